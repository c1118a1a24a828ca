using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// The floor under every window figure: a window with nothing in it (no scene, no camera, no UI), so a
/// frame is one clear and the present. On a software GL the present is the copy of the frame to the X
/// server, which no change to what is drawn can remove. Options as <see cref="WindowRun"/>. Under Xvfb (llvmpipe,
/// Dec 2026): 1920x1080 670.5 fps (p99 2.01 ms) and 1280x720 1095.8 fps (p99 1.27 ms) at load 6; 357-405 fps and
/// 488.5 fps at load 7-10.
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
