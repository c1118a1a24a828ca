using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Runs the engine in a native window: fixed ticks from accumulated wall time, one render per frame.</summary>
public static class WindowHost
{
    /// <summary>Runs until the window closes, the game quits or the time limit passes; returns the exit code.</summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.Log.Error("The window host is not available in this build.");
        return 1;
    }
}
