using System.Globalization;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of the physics demo in a real window: 1280×720, fog on, quality 2, no frame cap. A window
/// run does not fit BenchmarkDotNet's repeated calls, so this is a plain run that prints its figures.
/// Run it under xvfb-run for a software-rendered figure; options: --seconds N, --screenshot FILE.
/// </summary>
public static class RenderDemoRun
{
    public const string Command = "render-demo";

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        double seconds = 10;
        string? screenshot = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Count && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0)
            {
                seconds = s;
                i++;
            }
            else if (args[i] == "--screenshot" && i + 1 < args.Count)
            {
                screenshot = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"{Command}: unknown argument '{args[i]}' (options: --seconds N, --screenshot FILE)");
                return 2;
            }
        }

        using var engine = new GameEngine();
        engine.RenderSettings.QualityLevel = 2;
        GameSetup.Register(engine);
        engine.LoadSceneNow(PhysicsDemoScene.SceneName);
        var settings = engine.RenderSettings;
        var stats = new RendererFrameStats();
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "Stuntline physics demo",
            Uncapped = true,
            Stats = stats,
            QuitAfterSeconds = seconds,
            ScreenshotPath = screenshot,
            ScreenshotAtSeconds = Math.Min(2, seconds),
        });

        if (code != 0)
        {
            Console.Error.WriteLine($"{Command}: the window run failed with code {code}.");
            return code;
        }

        var world = RenderWorld.Of(engine);
        Console.WriteLine(FormattableString.Invariant($"physics demo at 1280x720, quality {settings.QualityLevel}, fog {(settings.Fog ? "on" : "off")}, uncapped, {seconds:F1} s of game time"));
        Console.WriteLine(FormattableString.Invariant($"scene: {engine.Physics().BodyCount} bodies, {world.Renderers.Count} renderers, {world.ParticleSystems.Count} particle systems"));
        Console.WriteLine(FormattableString.Invariant($"frames: {stats.Frames}"));
        Console.WriteLine(FormattableString.Invariant($"fps: {stats.AverageFps:F1}"));
        Console.WriteLine(FormattableString.Invariant($"median frame: {stats.PercentileMs(0.5):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"p99 frame: {stats.PercentileMs(0.99):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"ticks: {stats.Ticks}, frames that dropped ticks: {stats.DroppedTickFrames}, draws in the last frame: {stats.LastDrawCalls}, world drawn at {stats.WorldSize.Width}x{stats.WorldSize.Height}"));
        return 0;
    }
}
