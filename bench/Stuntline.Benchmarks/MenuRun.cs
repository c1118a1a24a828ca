using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// Frame rate of the menu in a real window: the menu scene as a returning player sees it (name, gold,
/// a few levels finished), main menu on show at 1920×1080, quality 2, no frame cap, the bike stand
/// turning and the menu music playing, nothing pressed. Options as <see cref="WindowRun"/>.
/// </summary>
public static class MenuRun
{
    public const string Command = "render-menu";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, ["--size", "1920x1080", .. args]);
        if (run == null)
        {
            return 2;
        }

        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        var prefs = engine.Prefs;
        prefs.SetString(PrefKeys.username, "Hunter");
        prefs.SetInt(PrefKeys.golds, 12500);
        prefs.SetInt(PrefKeys.gfxGraphics, run.Quality);
        prefs.SetInt("LEVEL01", 1);
        prefs.SetInt("LEVEL02", 1);
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(SceneIndex.Menu);
        int code = run.Measure(engine, "menu");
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
