/*
 * Runs the game under the window host, opens a replay from the menu and checks its speed, its
 * progress and the brightness of the picture. WindowHost.Run returns only when the run is over, so
 * the clicks come from WatchScript, a subsystem that acts at set times inside the loop. The test
 * then inspects the engine's state and the screenshot the host saved.
 */
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>A reference ride watched from the menu's replays panel in the real window, at x4, with a screenshot to look at.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WatchWindowTests
{
    private sealed class WatchScript : EngineSubsystem
    {
        /// <summary>
        /// The next action: 0 opens the panel, 1 presses Watch, 2 raises the speed, 3 is done. It
        /// advances before the action runs, so no action is repeated.
        /// </summary>
        private int step;

        protected override void OnTickStart()
        {
            var menu = MenuController.Instance;
            double t = Engine.Time.RealTime;
            // Until the menu exists the script waits without using up a step.
            if (menu == null)
            {
                return;
            }

            if (step == 0 && t > 0.3)
            {
                step = 1;
                menu.ShowPanel(menu.ReplaysPanel);
            }
            else if (step == 1 && t > 0.5)
            {
                step = 2;
                Assert.True(Engine.Ui().Click("Canvas/Frame/Panels/ReplaysPanel/List/Row0/Watch"));
            }
            else if (step == 2 && t > 0.7)
            {
                step = 3;
                Assert.True(Engine.Ui().Click("WatchCanvas/Watch/Bar/Buttons/Faster"));
                // Two presses take the ride from x1 to x4.
                Assert.True(Engine.Ui().Click("WatchCanvas/Watch/Bar/Buttons/Faster"));
            }
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_ride_draws_under_the_bar_and_plays_at_four_times(int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, $"watch-{width}x{height}.png");
        // Removes an earlier run's picture, which could otherwise pass for this one. Delete does
        // nothing when the file is missing.
        File.Delete(shot);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.AddSubsystem(new WatchScript());
        engine.LoadSceneNow(SceneIndex.Menu);
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = 2.0,
            QuitAfterSeconds = 2.1,
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        var view = WatchView.Of(engine)!;
        Assert.True(view.IsWatching);
        Assert.Equal(4f, view.Speed);

        // The menu's ticks drive the ride: about 12 of them at x1, then 83 at x4.
        Assert.InRange(view.Session!.Tick, 330, 370);

        // The ride's bright sky and grass fill the middle of the picture, not the menu's dark shade.
        var image = Raylib.LoadImage(shot);
        try
        {
            double sum = 0;
            int n = 0;
            // Samples every 7th pixel in the band from a quarter to half of the height, rows 180
            // to 359 at 720.
            for (int y = image.Height / 4; y < image.Height / 2; y += 7)
            {
                for (int x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    sum += (c.R + c.G + c.B) / 3.0;
                    n++;
                }
            }

            Assert.True(sum / n > 90, $"the middle of the picture averages {sum / n:0} of 255");
        }
        finally
        {
            // The image's pixels are unmanaged memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
