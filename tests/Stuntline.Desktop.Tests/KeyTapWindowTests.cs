using System.Diagnostics;
using Stuntline.Desktop;
using Stuntline.Engine;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// Key taps far shorter than a frame (xdotool sends the press and the release back to back, so both
/// land in one poll of the window's events) still reach the ride's keys and F11.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class KeyTapWindowTests
{
    /// <summary>Taps keys from a child process once the window is up and counts the ticks that see them held.</summary>
    private sealed class TapScript : EngineSubsystem
    {
        public int EscapeTicks { get; private set; }

        public int SpaceDowns { get; private set; }

        public int FullscreenChanges { get; private set; }

        public string? Failure { get; private set; }

        private bool lastFullscreen;
        private long tick;

        protected override void OnTickStart()
        {
            tick++;
            if (tick == 30)
            {
                Tap("Escape");
            }
            else if (tick == 60)
            {
                Tap("space");
            }
            else if (tick == 90)
            {
                Tap("F11");
            }
            else if (tick == 150)
            {
                Tap("F11");
            }
        }

        protected override void OnTickEnd()
        {
            var input = Engine.Input();
            if (input.GetKey(KeyCode.Escape))
            {
                EscapeTicks++;
            }

            if (input.GetKeyDown(KeyCode.Space))
            {
                SpaceDowns++;
            }

            if (Engine.RenderSettings.Fullscreen != lastFullscreen)
            {
                lastFullscreen = Engine.RenderSettings.Fullscreen;
                FullscreenChanges++;
            }
        }

        private void Tap(string key)
        {
            using var xdotool = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", "^Stuntline$", "windowfocus", "--sync", "%1", "key", "--delay", "0", key]) { UseShellExecute = false });
            if (xdotool == null || !xdotool.WaitForExit(5000) || xdotool.ExitCode != 0)
            {
                Failure = $"xdotool could not tap {key}";
            }
        }
    }

    [WindowFact]
    public void A_tap_shorter_than_a_frame_is_held_for_one_tick_and_F11_toggles_on_each_tap()
    {
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        var script = new TapScript();
        engine.AddSubsystem(script);
        int code = WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 360, QuitAfterSeconds = 3.5 });

        Assert.Equal(0, code);
        Assert.Null(script.Failure);
        Assert.Equal(1, script.EscapeTicks);
        Assert.Equal(1, script.SpaceDowns);

        // On, then off again: no tap lost, so fullscreen is not left on.
        Assert.Equal(2, script.FullscreenChanges);
        Assert.False(engine.RenderSettings.Fullscreen);
    }
}
