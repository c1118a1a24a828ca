using System.Globalization;
using System.Reflection;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Cli;

/// <summary>Builds the engine for a set of launch options and runs it in a window or headless.</summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitStoreInUse = 3;

    /// <summary>Seconds a playback runs on after its last frame, for the finish sequence to play out.</summary>
    public const double ReplayGraceSeconds = 8;

    /// <summary>The version of the game, as replays record it.</summary>
    public static string GameVersion { get; } =
        typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Launcher).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Runs the game; returns the process exit code. <paramref name="error"/> takes one-line usage errors.</summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error) => Run(options, output, error, GameSetup.Register);

    /// <summary>Runs with the scenes that <paramref name="register"/> adds (tests give their own).</summary>
    internal static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<GameEngine> register)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        if (options.CheckLevels)
        {
            return CheckLevels(options.CheckLevelsFolder, output, error);
        }

        // A log that can never be written (a named pipe would even hold the game at its first line).
        if (options.LogPath is { } logPath && EngineLog.LogFileProblem(logPath) is { } logProblem)
        {
            error.WriteLine($"stuntline: --log {logPath} {logProblem}; give a file for the log.");
            return ExitUsage;
        }

        // Checked before the ride, which would otherwise be ridden to be lost (or written over the store) at the end.
        if (options.RecordPath is { } recordPath
            && RecordPath.Problem(recordPath, options.PrefsPath ?? PrefsStore.DefaultPath(), options.LogPath ?? PrefsStore.DefaultLogPath()) is { } recordProblem)
        {
            error.WriteLine($"stuntline: {recordProblem}");
            return ExitUsage;
        }

        ReplayFile? replay = null;
        RideSetup? recorded = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = ReplayFile.Load(replayPath);
                recorded = RideSetup.FromReplay(replay, replayPath);
            }
            catch (ReplayFormatException e)
            {
                error.WriteLine($"stuntline: {e.Message}");
                return ExitUsage;
            }

            if (options.LevelFilePath == null && ReplayProblem(recorded, replayPath, options.Level) is { } problem)
            {
                error.WriteLine($"stuntline: {problem}");
                return ExitUsage;
            }
        }

        var ride = options.Level ?? recorded;
        LevelFile? levelFile = null;
        string? levelText = null;
        if (options.LevelFilePath is { } levelPath)
        {
            // Checked before anything opens: a level that cannot be ridden is never ridden.
            var read = LevelCatalog.LoadFile(levelPath);
            if (read.Level == null)
            {
                error.WriteLine(LevelSlot.FailureLine(Path.GetFileName(levelPath), read.Errors));
                return ExitFailure;
            }

            levelFile = read.Level;
            levelText = File.ReadAllText(levelPath).TrimStart('\uFEFF');
        }

        if (options.EditPath is { } editPath && (PlainFile.Problem(editPath) ?? (File.Exists(editPath) ? null : "does not exist")) is { } editProblem)
        {
            error.WriteLine($"stuntline: --edit: {editPath} {editProblem}.");
            return ExitUsage;
        }

        var run = new LaunchRun(options, replay, recorded, ride, output, error, register) { LevelFile = levelFile, LevelText = levelText };

        // A run that prints a result line keeps standard output for that line alone: whatever the
        // log (or anything else) writes to the console goes to standard error meanwhile.
        if (!run.PrintsResultLine)
        {
            return run.Execute();
        }

        var console = Console.Out;
        Console.SetOut(Console.Error);
        try
        {
            return run.Execute();
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    private static int CheckLevels(string? folder, TextWriter output, TextWriter error)
    {
        string dir = folder ?? LevelCatalog.ContentDirectory;
        var errors = LevelCatalog.CheckAll(dir).ToList();
        if (folder == null)
        {
            // The shipped levels' reference rides must earn gold; a folder of one's own has none to play.
            errors.AddRange(ReferenceRides.CheckGold(dir, ReferenceRides.ContentDirectory));
        }

        foreach (var e in errors)
        {
            error.WriteLine(e.ToString());
        }

        int files = LevelCatalog.FindFiles(dir).Count;
        string found = errors.Count switch
        {
            0 => "no errors",
            1 => "1 error",
            _ => string.Create(CultureInfo.InvariantCulture, $"{errors.Count} errors"),
        };
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files} level files checked in {dir}: {found}."));
        return errors.Count == 0 ? ExitOk : ExitFailure;
    }

    /// <summary>The release part of a version ("1.0.0" of "1.0.0+abc123"): builds of one release ride alike.</summary>
    private static string ReleaseOf(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    private static string? ReplayProblem(RideSetup own, string path, RideSetup? level)
    {
        if (!own.LevelExists)
        {
            return $"The replay file {path} is a ride of level {own.LevelName}, which does not exist.";
        }

        if (level is { } given && given.LevelName != own.LevelName)
        {
            return $"--level {given.LevelName} does not match the replay file {path}, a ride of level {own.LevelName}.";
        }

        if (!own.RiderExists || !own.BikeExists)
        {
            return string.Create(
                CultureInfo.InvariantCulture,
                $"The replay file {path} names rider {own.Rider} and bike {own.Bike}; there are riders 0 to {RideSetup.Riders - 1} and bikes 0 to {RideSetup.Bikes - 1}.");
        }

        return null;
    }

    /// <summary>One launch of the game, from opening the log and the store to the last line printed.</summary>
    private sealed class LaunchRun(LaunchOptions options, ReplayFile? replay, RideSetup? recorded, RideSetup? ride, TextWriter output, TextWriter error, Action<GameEngine> register)
    {
        private ReplayRecorder? recorder;
        private StopSignals? stopSignals;
        private (RideSetup Ride, string Note)? recordedHeader;

        public bool PrintsResultLine => (options.Headless && (ride != null || LevelFile != null)) || options.Benchmark;

        /// <summary>The level file of --level-file, read and checked, and its text.</summary>
        public LevelFile? LevelFile { get; init; }

        public string? LevelText { get; init; }

        public int Execute()
        {
            using var log = new EngineLog(options.LogPath ?? PrefsStore.DefaultLogPath(), writeToConsole: true);
            PrefsStore prefs;
            try
            {
                prefs = PrefsStore.Open(options.PrefsPath ?? PrefsStore.DefaultPath(), log, PrefKeys.All);
            }
            catch (PrefsStoreInUseException e)
            {
                // Two games on one store would overwrite each other's balances: the second one stops here.
                log.Error(e.Message);
                return ExitStoreInUse;
            }

            if (options.ExportBest is { } best)
            {
                using (prefs)
                {
                    return ExportBest(prefs, log, best, options.ExportBestPath!);
                }
            }

            // Nobody hears a headless run: its sounds are never made (the ride does not depend on them).
            SoundBank.MakeInBackground = !options.Headless;
            GameEngine? engine = null;
            using var device = new SystemDeviceServices(log, () => engine?.RequestQuit(), options.Offline);

            // From here on a stop signal ends the run between ticks (in the window too), never midway.
            // Headless the loop watches the signal itself (and ends with 130); the window is asked to quit.
            using var signals = new StopSignals(options.Headless ? null : () => engine?.RequestQuit());
            stopSignals = signals;
            engine = new GameEngine(new EngineOptions { Log = log, Device = device, Prefs = prefs, RandomSeed = Seed() });
            if (signals.Stopped && !options.Headless)
            {
                engine.RequestQuit();
            }

            try
            {
                register(engine);
                engine.Ads().Use(AdChoice.For(options, engine));
                if (options.SceneName is { } name && !engine.HasScene(name))
                {
                    error.WriteLine($"stuntline: there is no scene named '{name}'.");
                    return ExitUsage;
                }

                int code = Play(engine);
                engine.GetSubsystem<OwnChoiceKeeper>()?.Restore();
                code = SaveRecording(engine) ? code : ExitFailure;
                prefs.Dispose();

                // Progress that never reached the file is a failed run, whatever the game did: a write
                // that failed, a record kept for this run only, or a store that lived in memory instead of
                // its file (a run that wrote nothing there has lost nothing).
                bool lost = prefs.FilePath != null || prefs.UnsavedKeys.Count > 0 || prefs.HasUnsavedRecords;
                return code == ExitOk && !prefs.IsSaved && lost ? ExitFailure : code;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"Stuntline stopped on an unexpected error: {e}");
                SaveRecording(engine);
                return ExitFailure;
            }
            finally
            {
                // Closes the store too (a second call does nothing): writes held back by a failure get
                // their last try here, and what still fails is logged by name.
                engine.Dispose();
            }
        }

        // Replays carry their seed; a window ride draws a new one each launch; headless rides stay repeatable.
        private int Seed() => replay?.Seed
            ?? (options.Headless ? new EngineOptions().RandomSeed : unchecked((int)DateTime.UtcNow.Ticks ^ (int)(DateTime.UtcNow.Ticks >> 32)));

        private int Play(GameEngine engine)
        {
            if (replay != null && ReleaseOf(replay.GameVersion) != ReleaseOf(GameVersion))
            {
                engine.Log.Warning($"The replay file {options.ReplayPath} was recorded by Stuntline {replay.GameVersion}; this is {GameVersion}, so the ride may differ.");
            }

            var report = options.Headless && (ride != null || LevelFile != null) ? engine.AddSubsystem(new RideReport()) : null;
            var badLevel = options.Headless ? engine.AddSubsystem(new BadLevelStop()) : null;

            // A level's reference ride is ridden again on a thread of its own for its ghost: only where a player watches.
            if (RunRecorder.Of(engine) is { } runs)
            {
                runs.ReferenceGhosts = !options.Headless && !options.Benchmark;
            }

            ReplayPlayer? player = null;
            if (replay != null)
            {
                player = engine.AddSubsystem(new ReplayPlayer(replay, GameSetup.GameplayScene));
                if (options.Headless || options.Benchmark)
                {
                    player.QuitAfterRunOutSeconds = ReplayGraceSeconds;
                }
            }

            if (options.RecordPath != null)
            {
                recorder = engine.AddSubsystem(new ReplayRecorder(GameSetup.GameplayScene));
                recorder.Started += r => recordedHeader = HeaderOf(engine, r);
            }

            // A replay rides its level as it was recorded, as an open level, so its unlock key is the
            // level's own even on a fresh store.
            using (engine.Prefs.Batch())
            {
                if (ride is { } level && !level.SelectLevel(engine.Prefs, open: replay != null))
                {
                    int number = RideSetup.Stored(engine.Prefs).LevelNumber;
                    engine.Log.Warning($"Level {level.LevelName} is locked ({level.OpenedBy} is not set): riding it anyway, with the level number left at {number + 1}.");
                }

                if (recorded != null)
                {
                    // The replay's rider and bike for its ride; the player's own come back after it.
                    OwnChoiceKeeper.Keep(engine);
                    recorded.SelectRiderAndBike(engine.Prefs);
                }
            }

            if (LevelFile != null)
            {
                Stuntline.Game.Editor.UserLevelRide.Begin(engine, LevelFile, LevelText!, null, testRide: false);
                engine.LoadSceneNow(GameSetup.GameplayScene);
            }
            else if (options.EditPath is { } editPath)
            {
                Stuntline.Game.Editor.EditorSession.Of(engine).PendingOpen = editPath;
                engine.LoadSceneNow(Stuntline.Game.Editor.EditorScene.SceneName);
            }
            else if (ride != null || options.Play)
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

            engine.Log.Message(string.Create(CultureInfo.InvariantCulture, $"Scene {engine.ActiveSceneIndex} open {WindowHost.SecondsSinceLaunch():0.000} s after launch."));

            if (options.Headless)
            {
                int code = RunHeadless(engine);
                if (badLevel?.Failed != null)
                {
                    // No result line: the run rode nothing.
                    return ExitFailure;
                }

                if (report != null)
                {
                    // Last try at writes a full disk held back, so the line tells whether they are kept.
                    engine.Prefs.Save();
                    output.WriteLine(report.ToJson());
                }

                return code;
            }

            if (options.Benchmark)
            {
                RouteRaylibLogToConsole();
            }

            var stats = options.Benchmark ? new RendererFrameStats(1 << 20) : null;
            var meter = stats != null ? engine.AddSubsystem(new FrameAllocationMeter(stats)) : null;
            // A stop signal closes the window as a quit from the game would (the flag is read between frames).
            var signals = stopSignals!;
            var defaults = new WindowOptions();
            int result = WindowHost.Run(engine, new WindowOptions
            {
                Width = options.WindowSize?.Width ?? defaults.Width,
                Height = options.WindowSize?.Height ?? defaults.Height,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAtSeconds = options.ScreenshotAtSeconds,
                QuitAfterSeconds = options.Seconds,
                Uncapped = options.Benchmark,
                Stats = stats,
            });
            if (signals.Stopped && result == ExitOk)
            {
                result = HeadlessHost.InterruptedExitCode;
            }

            if (stats != null && meter != null)
            {
                output.WriteLine(meter.ToJson());
            }

            return result;
        }

        // raylib prints its own warnings with printf, past Console.Out: through the managed console they
        // follow the redirect to standard error and leave the figures line alone on standard output.
        private static unsafe void RouteRaylibLogToConsole() => Raylib_cs.Raylib.SetTraceLogCallback(&Raylib_cs.Logging.LogConsole);

        private int RunHeadless(GameEngine engine)
        {
            // Stop between ticks so the store, the log and a recording close cleanly.
            return HeadlessHost.Run(engine, options.Seconds, stopSignals!.Token);
        }

        private (RideSetup, string) HeaderOf(GameEngine engine, ReplayRecorder r) =>
            (RideSetup.FromStore(engine.Prefs, r.Seed),
             string.Create(CultureInfo.InvariantCulture, $"recorded {(options.Headless ? "headless" : "in the window")} on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"));

        /// <summary>Writes the level's best run as a replay file: 0 when written, 1 when there is none or it cannot be written.</summary>
        private int ExportBest(PrefsStore prefs, EngineLog log, RideSetup level, string path)
        {
            string full = Path.GetFullPath(path);
            if (string.Equals(full, prefs.FilePath, StringComparison.Ordinal) || string.Equals(full, log.FilePath, StringComparison.Ordinal))
            {
                error.WriteLine($"stuntline: --export-best {path} names the preferences store or the log; give another file.");
                return ExitUsage;
            }

            var record = RideRecords.Load(prefs, log, level.Mode, level.Level);
            if (record == null)
            {
                error.WriteLine($"stuntline: there is no best run of level {level.LevelName} in {prefs.FilePath ?? "the store"}: finish the level first.");
                return ExitFailure;
            }

            try
            {
                record.Replay.Save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                error.WriteLine($"stuntline: the best run of level {level.LevelName} cannot be written to {path} ({e.Message}).");
                return ExitFailure;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Best run of level {level.LevelName} ({record.Seconds:0.00} s, {record.Crashes} crashes) written to {path}."));
            return ExitOk;
        }

        /// <summary>Writes the recording, if one was asked for; false when it could not be written.</summary>
        private bool SaveRecording(GameEngine engine)
        {
            if (recorder == null || options.RecordPath is not { } path)
            {
                return true;
            }

            var r = recorder;
            recorder = null;
            if (!r.IsRecording || recordedHeader is not { } header)
            {
                engine.Log.Warning($"Nothing was recorded to {path}: the gameplay scene never opened.");
                return true;
            }

            var file = header.Ride.ToReplay(r, GameVersion, header.Note);
            try
            {
                file.Save(path);
                engine.Log.Message(string.Create(CultureInfo.InvariantCulture, $"Replay of {file.TickCount} ticks saved to {path}."));
                if (r.TicksNotKept > 0)
                {
                    // A replay holds 10 hours; the rest of a longer ride is not in it, which is worth a word.
                    engine.Log.Warning(string.Create(
                        CultureInfo.InvariantCulture,
                        $"The ride ran {file.TickCount + r.TicksNotKept} ticks; a replay holds at most {ReplayFile.MaxTicks} ({ReplayFile.MaxTicks / 216000.0:0.#} hours), so {path} keeps the first {file.TickCount} and the last {r.TicksNotKept} are not recorded."));
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                engine.Log.Error($"The replay could not be saved to {path} ({e.Message}).");
                return false;
            }
        }
    }
}
