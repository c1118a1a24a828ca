using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of the physics demo in a real window: 1280×720, fog on, quality 2, no frame cap.
/// Run it under xvfb-run for a software-rendered figure; options as <see cref="WindowRun"/>.
/// </summary>
public static class RenderDemoRun
{
    public const string Command = "render-demo";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, args);
        if (run == null)
        {
            return 2;
        }

        using var engine = new GameEngine();
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(PhysicsDemoScene.SceneName);
        return run.Measure(engine, "physics demo");
    }
}
