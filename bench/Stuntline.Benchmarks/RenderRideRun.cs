using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of a ride in a real window: the gameplay scene (1280×720 and quality 2 unless told), no frame cap,
/// the throttle held from the first tick. Options as <see cref="WindowRun"/>; the quality is set before the level
/// is built, so its scenery follows it. Against c862ba3 under Xvfb (llvmpipe), 8 s runs alternating with it, two
/// rounds, load 6-9 on a shared machine (Dec 2026): 1920x1080 quality 2 175.4 / 170.1 fps (p99 7.93 / 7.58 ms)
/// against 130.4 / 131.2 fps (p99 9.78 / 10.41 ms), ratio 1.30-1.35; quality 0 198.5 / 198.1 fps against
/// 120.6 / 113.2. 1280x720 quality 2 264.7 / 248.1 fps (p99 5.30 / 6.18 ms) against 205.9 / 196.9 fps (p99 5.79 /
/// 6.42 ms), ratio 1.26-1.29; quality 0 288.7 / 290.3 fps against 152.0 / 165.8. Quality 0 runs 1.13-1.15 times
/// as fast as quality 2. The same builds swing by half between quiet and busy minutes: only ratios from one
/// alternating run mean anything.
/// </summary>
public static class RenderRideRun
{
    public const string Command = "render-ride";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, args);
        if (run == null)
        {
            return 2;
        }

        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        // The quality is known before the level is built: it decides how much scenery there is.
        engine.RenderSettings.QualityLevel = run.Quality;
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.AddSubsystem(new HoldThrottle());
        engine.LoadSceneNow(SceneIndex.Gameplay);
        int code = run.Measure(engine, "gameplay ride");
        foreach (var e in log.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                Console.Error.WriteLine($"{Command}: logged error: {e.Text}");
            }
        }

        return code;
    }

    /// <summary>Holds W every tick, as a player riding flat out would.</summary>
    private sealed class HoldThrottle : EngineSubsystem
    {
        protected internal override void OnTickStart() => Engine.Input().SetVirtualKey(KeyCode.W, true);
    }
}
