using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of the garage in a real window: the menu scene with the garage on show at 1920×1080,
/// quality 2, no frame cap, the camera turning by itself round the bike. Options as <see cref="WindowRun"/>.
/// </summary>
public static class GarageRun
{
    public const string Command = "render-garage";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, ["--size", "1920x1080", .. args]);
        if (run == null)
        {
            return 2;
        }

        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        engine.RenderSettings.QualityLevel = 2;
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(SceneIndex.Menu);
        using (engine.MakeCurrent())
        {
            var menu = MenuController.Instance;
            if (menu?.CarSelection == null)
            {
                Console.Error.WriteLine($"{Command}: the menu has no garage panel.");
                return 1;
            }

            menu.ShowPanel(menu.CarSelection);
        }

        int code = run.Measure(engine, "garage");
        foreach (var e in log.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                Console.Error.WriteLine($"{Command}: logged error: {e.Text}");
            }
        }

        return code;
    }
}
