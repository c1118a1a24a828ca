using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// The floor under every window figure: a window with nothing in it (no scene, no camera, no UI), so a
/// frame is one clear and the present. On a software GL the present is the copy of the frame to the X
/// server, which no change to what is drawn can remove. Options as <see cref="WindowRun"/>.
/// </summary>
public static class RenderFloorRun
{
    public const string Command = "render-floor";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, args);
        if (run == null)
        {
            return 2;
        }

        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog(null, writeToConsole: false) });
        return run.Measure(engine, "empty window");
    }
}
