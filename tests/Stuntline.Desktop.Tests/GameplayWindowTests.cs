using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The real gameplay scene in the window, driven by a short script of held keys: each case saves a
/// screenshot of one moment of a ride (kept under the test output folder for people to look at).
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GameplayWindowTests
{
    /// <summary>Holds keys by a script: throttle from the start, lean back in the air after the first ramp.</summary>
    private sealed class RideScript : EngineSubsystem
    {
        public required string Kind { get; init; }

        public required double At { get; init; }

        public required int Width { get; init; }

        public required int Height { get; init; }

        /// <summary>Labels that do not fit, measured with the window's font at the moment of the picture.</summary>
        public List<string>? Slips { get; private set; }

        protected override void OnTickEnd()
        {
            if (Slips == null && Engine.Time.Time >= At - 0.05)
            {
                Slips = TextFitCheck.Problems(Engine, Width, Height, UiRenderer.TextMeasurer);
            }
        }

        protected override void OnTickStart()
        {
            var input = Engine.Input();
            var bike = Engine.FindObjectOfType<Motorcycle_Controller>();
            double t = Engine.Time.Time;
            input.SetVirtualTilt(0.7f);
            input.SetVirtualKey(KeyCode.W, t > 0.5);
            input.SetVirtualKey(KeyCode.A, Kind == "crash" && t > 3 && t < 6);

            // The finish line comes to the rider: a finish zone dropped round the torso.
            if (Kind == "finish" && !finished && t > 3 && bike != null)
            {
                finished = true;
                FinishZone.AtRider(Engine, bike);
            }
        }

        private bool finished;
    }

    [WindowTheory]
    [InlineData("ride", 4.0, 1920, 1080)]
    [InlineData("crash", 8.5, 1280, 720)]
    [InlineData("finish", 7.0, 1280, 720)]
    [InlineData("finish", 9.3, 1920, 1080)]
    [InlineData("finish", 9.3, 1024, 768)]
    [InlineData("finish", 9.3, 2560, 1080)]
    public void AMomentOfARideRenders(string kind, double at, int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, $"gameplay-{kind}-{at:0.0}-{width}x{height}.png");
        File.Delete(shot);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        var script = new RideScript { Kind = kind, At = at, Width = width, Height = height };
        engine.AddSubsystem(script);
        engine.LoadSceneNow(SceneIndex.Gameplay);
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = at,
            QuitAfterSeconds = at + 0.1,
        });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the screenshot should have been saved");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.NotNull(script.Slips);
        Assert.True(script.Slips.Count == 0, string.Join('\n', script.Slips));
    }
}
