using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of a ride in a real window: the gameplay scene (1280×720 and quality 2 unless told), no frame cap,
/// the throttle held from the first tick. Options as <see cref="WindowRun"/>.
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
