using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// A board run picked as the ghost on the level's panel in the real window, then raced: the ghost rides the
/// level's reference ride, the player the same ride started a fifth of a second later, so the ghost is drawn
/// just ahead of the rider and the first checkpoint shows a split. Screenshots to look at.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GhostWindowTests
{
    private const string Panel = "Canvas/Frame/Panels/LevelPanel/";

    // The player's ride starts this many ticks after the ghost's.
    private const int Delay = 12;

    private const double ShotAt = 15.0;

    private sealed class PickScript : EngineSubsystem
    {
        private int step;

        public double? SplitAt { get; private set; }

        public string? SplitShown { get; private set; }

        public string? Chosen { get; private set; }

        protected override void OnTickStart()
        {
            double t = Engine.Time.RealTime;
            if (step < 3 && MenuController.Instance is not { } menu)
            {
                return;
            }

            if (step == 0 && t > 0.3)
            {
                step = 1;
                MenuController.Instance!.ShowPanel(MenuController.Instance.CareerLevelSelection);
                Assert.True(Engine.Ui().Click("Canvas/Frame/Panels/CareerLevelSelection/Grid/Level01"));
            }
            else if (step == 1 && t > 0.5)
            {
                step = 2;
                Assert.True(Engine.Ui().Click(Panel + "Board/Rows/Row2/Race"));
                Chosen = Engine.FindIncludingInactive(Panel + "Ghost/Chosen")?.GetComponent<UIText>()?.Text;
            }
            else if (step == 2 && t > 0.7)
            {
                step = 3;
                Assert.True(Engine.Ui().Click(Panel + "Buttons/Ride"));
            }
            else if (step == 3 && Engine.ActiveSceneIndex == SceneIndex.Gameplay && RunRecorder.Of(Engine) is { } runs)
            {
                // As the program sets it for a window: the chosen ghost is ridden on a thread of its own.
                runs.ReferenceGhosts = true;
                step = 4;
            }
            else if (step == 4 && SplitAt == null && Engine.FindObjectOfType<GhostRider>() is { LastSplit: not null } ghost)
            {
                SplitAt = t;
                SplitShown = Engine.FindIncludingInactive("Canvas/GhostSplit")?.GetComponent<UIText>()?.Text;
                Assert.Equal(GhostKind.Board, ghost.Chosen);
            }
            else if (step == 4 && SplitAt is { } at && t > Math.Max(at + 0.5, ShotAt + 0.2))
            {
                // Seen the split and taken the screenshot: wherever the level puts its first checkpoint.
                step = 5;
                Engine.RequestQuit();
            }
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_board_run_picked_on_the_level_panel_is_drawn_and_raced_with_its_splits(int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, $"ghost-board-{width}x{height}.png");
        File.Delete(shot);
        var reference = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var late = new ReplayFile([.. Enumerable.Repeat(new InputFrame(), Delay), .. reference.Frames])
        {
            GameVersion = reference.GameVersion,
            Seed = reference.Seed,
            Fields = reference.Fields,
        };
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        RunBoard.Offer(engine.Prefs, log, new RideRecord(1, 1, 20, 0, 0, 0, 0, date, late, null, Medal.Gold));
        RunBoard.Offer(engine.Prefs, log, new RideRecord(1, 1, 40, 0, 0, 0, 0, date, reference, null, Medal.Silver));
        engine.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        var script = engine.AddSubsystem(new PickScript());
        engine.AddSubsystem(new ReplayPlayer(late, GameSetup.GameplayScene));
        engine.LoadSceneNow(SceneIndex.Menu);
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = ShotAt,

            // Time enough to reach the first checkpoint on any layout of the level; the script ends the run there.
            QuitAfterSeconds = 60,
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Racing run 2 of the board", script.Chosen, StringComparison.Ordinal);
        Assert.Equal("1:1 board 2", engine.Prefs.GetString(PrefKeys.ghostChoice));

        var ghost = engine.FindObjectOfType<GhostRider>()!;
        Assert.Equal("board 2", ghost.Raced);
        Assert.NotNull(script.SplitAt);
        // Behind the ghost by about the late start (the two rides need not match to the tick).
        Assert.InRange(ghost.LastSplit!.Value, 0.5 * Delay * EngineTime.TickSeconds, 2 * Delay * EngineTime.TickSeconds);
        Assert.StartsWith("+", script.SplitShown, StringComparison.Ordinal);
        Assert.True(engine.Find("GhostRun") != null, "the ghost is drawn");
        Assert.True(File.Exists(shot));
    }
}
