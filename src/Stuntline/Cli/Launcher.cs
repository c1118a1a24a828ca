using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Cli;

/// <summary>Builds the engine for a set of launch options and runs it in a window or headless.</summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitStoreInUse = 3;

    /// <summary>Runs the game; returns the process exit code. <paramref name="error"/> takes one-line usage errors.</summary>
    public static int Run(LaunchOptions options, TextWriter error) => Run(options, error, GameSetup.Register);

    /// <summary>Runs with the scenes that <paramref name="register"/> adds (tests give their own).</summary>
    internal static int Run(LaunchOptions options, TextWriter error, Action<GameEngine> register)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);

        using var log = new EngineLog(options.LogPath ?? PrefsStore.DefaultLogPath(), writeToConsole: true);
        PrefsStore prefs;
        try
        {
            prefs = PrefsStore.Open(options.PrefsPath ?? PrefsStore.DefaultPath(), log);
        }
        catch (PrefsStoreInUseException e)
        {
            // Two games on one store would overwrite each other's balances: the second one stops here.
            log.Error(e.Message);
            return ExitStoreInUse;
        }

        GameEngine? engine = null;
        using var device = new SystemDeviceServices(log, () => engine?.RequestQuit(), options.Offline);
        engine = new GameEngine(new EngineOptions { Log = log, Device = device, Prefs = prefs });
        try
        {
            register(engine);
            if (options.SceneName is { } name && !engine.HasScene(name))
            {
                error.WriteLine($"stuntline: there is no scene named '{name}'.");
                return ExitUsage;
            }

            if (options.Play)
            {
                engine.LoadSceneNow(GameSetup.GameplayScene);
            }
            else if (options.SceneName is { } chosen)
            {
                engine.LoadSceneNow(chosen);
            }
            else
            {
                engine.LoadSceneNow(GameSetup.StartupScene);
            }

            if (engine.SceneLoadCount == 0)
            {
                // The engine has logged which scene is missing.
                return ExitFailure;
            }

            return options.Headless ? RunHeadless(engine, options) : RunWindow(engine, options);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Stuntline stopped on an unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            // Closes the store too; every write is already on disk, this only releases the file.
            engine.Dispose();
        }
    }

    private static int RunHeadless(GameEngine engine, LaunchOptions options)
    {
        using var interrupt = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Stop between ticks so the store and the log close cleanly.
            e.Cancel = true;
            interrupt.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return HeadlessHost.Run(engine, options.Seconds, interrupt.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int RunWindow(GameEngine engine, LaunchOptions options) => WindowHost.Run(engine, new WindowOptions
    {
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotAtSeconds = options.ScreenshotAtSeconds,
        QuitAfterSeconds = options.Seconds,
    });
}
