/*
 * Runs the real menu scene in a window and lets a scripted subsystem press through the garage
 * while the engine ticks. Each script holds a step counter that moves on at set times, so an
 * action happens once and the next waits for the scene to settle. The test prepares the saved
 * keys, adds the script, loads the menu and hands control to WindowHost.Run, which returns when
 * the quit time is reached. The engine outlives that call, so the assertions can still read its
 * log, its saved keys and its live objects.
 */
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The garage in the real menu scene in the window: each case opens the garage, shows one bike and
/// rider (or a locked bike, or a drag) and saves a screenshot under the test output folder to look at.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GarageWindowTests
{
    /// <summary>Opens the garage, browses to the bike, picks the rider, then holds the camera or drags it.</summary>
    private sealed class GarageScript : EngineSubsystem
    {
        public required int Bike { get; init; }

        public required int Rider { get; init; }

        /// <summary>
        /// True presses the pointer and moves it across the view; false pins the camera to a fixed
        /// angle instead.
        /// </summary>
        public bool Drag { get; init; }

        /// <summary>
        /// True asks to buy the chosen bike with gold once it and the rider are picked; the test
        /// sets it for the locked cases.
        /// </summary>
        public bool Buy { get; init; }

        /// <summary>
        /// 0 waits to open the garage, 1 waits to pick, 2 means bike and rider are picked, and 3 to
        /// 30 count the moves of a drag.
        /// </summary>
        private int step;

        protected override void OnTickStart()
        {
            double t = Engine.Time.Time;
            var menu = MenuController.Instance;
            if (menu == null)
            {
                return;
            }

            if (step == 0 && t > 0.2)
            {
                step = 1;
                menu.ShowPanel(menu.CarSelection);
            }
            else if (step == 1 && t > 0.4)
            {
                step = 2;
                var garage = Engine.FindObjectOfType<GarageSelection>()!;
                // Steps forward until the wanted bike shows, so Bike must be an index that
                // NextVehicle reaches, or this loop does not end.
                while (garage.selectedIndex != Bike)
                {
                    garage.NextVehicle();
                }

                garage.SelectCharacters(Rider);
                if (Buy)
                {
                    garage.A_BuyCargold();
                }
            }

            var orbit = GarageOrbitCamera.Instance;
            // The tick that makes the pick passes this check too, so the camera is held or the
            // drag begun on that same tick.
            if (step < 2 || orbit == null)
            {
                return;
            }

            var ui = Engine.Ui();
            // Written again on each tick, so nothing that turns the camera in between can build up
            // before the picture.
            if (!Drag)
            {
                // A three-quarter view from the front for the picture.
                orbit.x = -40f;
                orbit.y = 10f;
                orbit.selfTurn = false;
                orbit.selfTurnTime = 0f;
            }
            else if (step == 2)
            {
                step = 3;
                ui.PointerDown(UiSystem.MousePointerId, ui.ScreenWidth * 0.5f, ui.ScreenHeight * 0.4f);
            }
            else if (step < 30)
            {
                // Runs from 4 to 30, which is 27 moves: the last is 60 pixels to the right of the
                // press and 9 less in y. The pointer is not released, so the picture shows a drag
                // still held.
                step++;
                ui.PointerMove(UiSystem.MousePointerId, (ui.ScreenWidth * 0.5f) + (step * 2), (ui.ScreenHeight * 0.4f) - (step * 0.3f));
            }
        }
    }

    /// <summary>
    /// Locked and drag are not combined in any case. The drag of bike 3 with rider 1 is saved as
    /// garage-drag-3-1-1280x720.png.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 0, false, false, 1920, 1080)]
    [InlineData(1, 1, false, false, 1280, 720)]
    [InlineData(2, 2, false, false, 1920, 1080)]
    [InlineData(3, 0, false, false, 1280, 720)]
    [InlineData(2, 0, true, false, 1920, 1080)]
    [InlineData(1, 0, true, false, 1280, 720)]
    [InlineData(3, 1, false, true, 1280, 720)]
    [InlineData(1, 2, false, true, 1920, 1080)]
    public void The_garage_shows_each_bike_and_rider(int bike, int rider, bool locked, bool drag, int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string name = locked ? "locked" : drag ? "drag" : "bike";
        string shot = Path.Combine(dir, $"garage-{name}-{bike}-{rider}-{width}x{height}.png");
        // An old picture must go first, or the check that the file exists would pass on one left
        // by an earlier run.
        File.Delete(shot);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        engine.Prefs.SetInt(PrefKeys.golds, 500);
        // A value of 1 means unlocked. The locked cases leave these keys unset, so the garage
        // meets a bike that has not been bought.
        if (!locked)
        {
            engine.Prefs.SetInt(PrefKeys.carlock2, 1);
            engine.Prefs.SetInt(PrefKeys.carlock3, 1);
            engine.Prefs.SetInt(PrefKeys.carlock4, 1);
            engine.Prefs.SetInt(PrefKeys.player2locking, 1);
            engine.Prefs.SetInt(PrefKeys.player3locking, 1);
        }

        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.AddSubsystem(new GarageScript { Bike = bike, Rider = rider, Drag = drag, Buy = locked });
        engine.LoadSceneNow(SceneIndex.Menu);
        // The pick comes just after 0.4 seconds and a drag needs 28 ticks, under half a second at
        // 60 ticks a second, so both are over before the picture at 1.2.
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = 1.2,
            QuitAfterSeconds = 1.3,
        });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the screenshot should have been saved");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(bike, engine.FindObjectOfType<GarageSelection>()!.selectedIndex);
        if (drag)
        {
            // The script switches selfTurn off itself only when it is not dragging, so here the
            // game must have done it in answer to the pointer.
            Assert.False(GarageOrbitCamera.Instance!.selfTurn);
        }
    }

    /// <summary>Opens the garage and, once the first video has loaded, asks for Nova's as a click on her cover's button would.</summary>
    private sealed class RiderVideoScript : EngineSubsystem
    {
        private int step;

        protected override void OnTickStart()
        {
            var menu = MenuController.Instance;
            if (menu == null)
            {
                return;
            }

            double t = Engine.Time.RealTime;
            if (step == 0 && t > 0.2)
            {
                step = 1;
                menu.ShowPanel(menu.CarSelection);
            }
            else if (step == 1 && t > 4)
            {
                step = 2;
                Assert.True(Engine.Ui().Click("Canvas/Frame/Panels/BikerGarage/RidersCard/Rider2Locked/WatchVideo"));
            }
        }
    }

    /// <summary>
    /// No unlock key is set beforehand, so the rider starts locked and only the video can open her.
    /// </summary>
    [WindowFact]
    public void A_house_video_watched_to_the_end_unlocks_and_selects_the_rider()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "garage-rider-video-1920x1080.png");
        File.Delete(shot);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        engine.Prefs.SetInt(AdConfig.ConsentKey, 1);
        GameSetup.Register(engine);
        engine.Ads().Use(HouseAdverts.Services(engine));
        engine.AddSubsystem(new RiderVideoScript());
        engine.LoadSceneNow(SceneIndex.Menu);
        // The click comes just after 4 seconds, which leaves about 13 for the video to play out
        // and the reward to be given before the picture.
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = 1920,
            Height = 1080,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = 17.5,
            QuitAfterSeconds = 17.6,
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1, engine.Prefs.GetInt(PrefKeys.player2locking));
        // Riders count from 0, so 1 is the second rider, the one whose locked cover was clicked.
        Assert.Equal(1, engine.Prefs.GetInt(PrefKeys.playerindex));
        Assert.Equal(0, engine.Prefs.GetInt(PrefKeys.golds));
    }
}
