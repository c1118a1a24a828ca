namespace Stuntline.Engine;

/// <summary>Runs the engine without a window, tick after tick as fast as the machine allows.</summary>
public static class HeadlessHost
{
    /// <summary>Exit code of a run stopped from outside (Ctrl+C), as shells report an interrupt.</summary>
    public const int InterruptedExitCode = 130;

    /// <summary>
    /// Ticks until the game quits or, when given, <paramref name="seconds"/> of simulated time have
    /// passed (counted in ticks of 1/60 s whatever the time scale). Returns the exit code.
    /// </summary>
    public static int Run(GameEngine engine, double? seconds = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(engine);
        long limit = seconds is { } s ? SecondsToTicks(s) : long.MaxValue;
        for (long ticks = 0; ticks < limit && !engine.QuitRequested; ticks++)
        {
            if (cancel.IsCancellationRequested)
            {
                return InterruptedExitCode;
            }

            engine.Tick();
        }

        return 0;
    }

    /// <summary>Whole ticks in a span of simulated seconds (nearest tick; never negative).</summary>
    public static long SecondsToTicks(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(Math.Max(0, seconds) * TicksPerSecond) : long.MaxValue;

    // Exactly 60: the float tick length would make long runs drift by a tick.
    private static readonly double TicksPerSecond = Math.Round(1.0 / EngineTime.TickSeconds);
}
