/*
 * Calls Program.Run in process with a saved-key store and a log inside a temporary folder, then
 * judges each run by its exit code, its output, the log text and what the store holds. Small
 * components in the registered scenes write their findings into the store while the engine ticks.
 * The tests open the store again after the run to read them, which works only once the run has let
 * go of it. Exit code 0 is a normal end, 1 a failed run and 3 a store already in use.
 */
using Stuntline.Engine;

namespace Stuntline.Desktop.Tests;

/// <summary>The program's whole flow, in process, on scenes of the test's own that report into the store.</summary>
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets a folder, store and log of its
    /// own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-launch-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Serves only the stores that the tests open themselves; the program writes its own log to
    /// LogPath.
    /// </summary>
    private readonly EngineLog log = new(null, writeToConsole: false);

    public LauncherTests() => Directory.CreateDirectory(dir);

    private string PrefsPath => Path.Combine(dir, "data", "prefs.db");

    private string LogPath => Path.Combine(dir, "data", "stuntline.log");

    /// <summary>
    /// Deletes the whole folder, so stores opened by a test must be closed and any disk mounted
    /// inside it unmounted by now.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// No arguments open scene 0 and --play opens scene 2. "Menu" finds the scene registered as
    /// "menu", so the case of the name does not matter.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "--play" }, 2)]
    [InlineData(new[] { "--scene", "physicsdemo" }, 7)]
    [InlineData(new[] { "--scene", "Menu" }, 1)]
    public void A_headless_run_opens_the_chosen_scene_and_ticks_for_exactly_the_seconds_given(string[] extra, int scene)
    {
        var (code, _, error) = Run(extra.Concat(["--headless", "--seconds", "1"]).ToArray(), ReportingScenes);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        using var prefs = OpenStore();
        // The default of -1 tells a stored scene 0 from a run that stored nothing.
        Assert.Equal(scene, prefs.GetInt("scene", -1));
        // One second is 60 ticks, and Reporter adds one for each.
        Assert.Equal(60, prefs.GetInt("ticks"));
        Assert.Contains($"Scene {scene} (", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_device_is_the_real_one_and_quitting_from_the_game_ends_the_run(bool offline)
    {
        var args = new List<string> { "--headless", "--play" };
        if (offline)
        {
            args.Add("--offline");
        }

        // No time limit: only the game's own quit at tick 10 ends this run.
        var (code, _, _) = Run([.. args], scenes => Register(scenes, quitAtTick: 10));

        Assert.Equal(0, code);
        using var prefs = OpenStore();
        Assert.Equal(10, prefs.GetInt("ticks"));
        Assert.InRange(prefs.GetInt("memory"), 64, int.MaxValue);
        // Without --offline the answer depends on the machine, so it is checked only when the
        // switch must force it to 0.
        if (offline)
        {
            Assert.Equal(0, prefs.GetInt("online", -1));
        }
    }

    [Fact]
    public void Without_a_start_up_scene_the_run_fails_with_the_engines_error()
    {
        // Registers nothing, so there is no scene 0 for the run to open.
        var (code, _, _) = Run(["--headless", "--seconds", "1"], _ => { });

        Assert.Equal(1, code);
        Assert.Contains("Scene with build index 0 couldn't be loaded", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_in_use_stops_the_second_launch_with_exit_code_3()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // Held open until the method ends, so the launch below finds the store taken.
        using var holder = PrefsStore.Open(PrefsPath, log);

        var (code, _, _) = Run(["--headless", "--seconds", "1"], ReportingScenes);

        Assert.Equal(3, code);
        Assert.Contains("is in use by another Stuntline process", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_that_fails_its_check_stops_a_headless_run_with_exit_1_and_one_line()
    {
        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        // The level has ground and a spawn but no finish, which is what the check must complain
        // of. The file name matches --level 1:3.
        File.WriteAllText(Path.Combine(levels, "m1-l03.level"), "name: Cut\ntheme: greenland\nground 0,0 100,0\nspawn x=5\n");

        var (code, output, _) = Run(["--headless", "--level", "1:3", "--seconds", "5"], engine =>
        {
            Stuntline.Game.GameSetup.Register(engine);
            // The folder is set while this engine is the current one, so that its run reads the
            // test's level and not the game's own.
            using (engine.MakeCurrent())
            {
                Stuntline.Game.Levels.LevelSlot.LevelsFolder = levels;
            }
        });

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, output);
        // Assert.Single below fails if the file is named on more than one line, so the fault has
        // to be reported just once.
        var logged = File.ReadAllLines(LogPath).Where(l => l.Contains("m1-l03.level", StringComparison.Ordinal)).ToList();
        Assert.Matches(@"The level file m1-l03\.level cannot be ridden: m1-l03\.level: finish: ", Assert.Single(logged));
        Assert.DoesNotContain("Exception", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs root because it mounts a small disk of 256 KB to fill. The store lies on that disk and
    /// the log outside it, so the failure can still be logged when the disk is full.
    /// </summary>
    [RootFact]
    public void Progress_a_full_disk_kept_from_the_store_fails_the_run_and_is_named()
    {
        var disk = Path.Combine(dir, "disk");
        Directory.CreateDirectory(disk);
        Sh("mount", $"-t tmpfs -o size=256k tmpfs {disk}");
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            var store = Path.Combine(disk, "prefs.db");
            int code = Program.Run(["--headless", "--level", "1:1", "--seconds", "1", "--prefs", store, "--log", LogPath], output, error, engine =>
            {
                Register(engine, quitAtTick: 0);
                // Registers index 2 a second time, after Register, so the ride opens the filler's
                // scene in place of the reporter's.
                engine.RegisterScene(2, "gameplay", e => e.CreateObject("filler").AddComponent<DiskFiller>().Folder = disk);
            });

            Assert.Equal(1, code);
            var line = output.ToString().Trim();
            // The gold is counted from memory, 0 + 1000, though the store could not take it; the
            // saved flag is what reports the loss.
            Assert.Contains("\"goldPaid\":1000", line, StringComparison.Ordinal);
            Assert.EndsWith("\"saved\":false}", line, StringComparison.Ordinal);
            var logged = File.ReadAllText(LogPath);
            Assert.Contains("they are kept in memory and saved with the next write that succeeds", logged, StringComparison.Ordinal);
            Assert.Contains("before closing; these changes are lost: \"LEVEL01\", \"golds\".", logged, StringComparison.Ordinal);

            // With room again, the store holds what was saved before the disk filled, and nothing half-written.
            File.Delete(Path.Combine(disk, "filler"));
            using var reopened = PrefsStore.Open(store, log);
            // Gold and the unlock read as 0 because they came after the disk filled, and the store
            // opens again without an error in the test's log.
            Assert.Equal((0, 0, 0), (reopened.GetInt("golds"), reopened.GetInt("LEVEL01"), log.Count(LogLevel.Error)));
            // With a default of -1, a 0 here proves that this key was written before the disk
            // filled.
            Assert.Equal(0, reopened.GetInt("Mode1Spawner", -1));
        }
        finally
        {
            // Unmounts even when an assertion fails, since Dispose could not delete a folder that
            // is still a mount point.
            Sh("umount", disk);
        }
    }

    /// <summary>
    /// The two cases break different things. With the journal blocked, none of the keys can be
    /// saved and all four are listed as lost; with the wrong records table, it is the best run that
    /// cannot be kept.
    /// </summary>
    [Theory]
    [InlineData("a journal that is a link", "cannot be written", "before closing; these changes are lost: \"LEVEL01\", \"LevelNumberUIMode1\", \"Mode1Spawner\", \"golds\"")]
    [InlineData("a records table of the wrong shape", "cannot be saved to", "it is kept for this run only")]
    public void A_store_that_cannot_keep_what_the_ride_earned_says_so_and_fails_the_run(string kind, string opening, string lost)
    {
        // Creates a sound store first, so that each case spoils one that already exists.
        OpenStore().Dispose();
        if (kind == "a journal that is a link")
        {
            File.CreateSymbolicLink(PrefsPath + "-wal", Path.Combine(dir, "elsewhere"));
        }
        else
        {
            // Pooling is off so that closing the connection really releases the file before the
            // program opens it.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PrefsPath};Pooling=False");
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "CREATE TABLE records (x);";
            command.ExecuteNonQuery();
        }

        var (code, output, _) = Run(["--headless", "--level", "1:1", "--seconds", "1"], engine =>
        {
            Register(engine, quitAtTick: 0);
            engine.RegisterScene(2, "gameplay", e => e.CreateObject("earner").AddComponent<Earner>());
        });

        Assert.Equal(1, code);
        Assert.EndsWith("\"saved\":false}", output.Trim(), StringComparison.Ordinal);
        var logged = File.ReadAllText(LogPath);
        Assert.Contains(opening, logged, StringComparison.Ordinal);
        Assert.Contains(lost, logged, StringComparison.Ordinal);
    }

    private static void Sh(string program, string arguments)
    {
        using var p = System.Diagnostics.Process.Start(program, arguments);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void ReportingScenes(GameEngine engine) => Register(engine, quitAtTick: 0);

    /// <summary>
    /// Registers four scenes that each hold one Reporter. A quitAtTick of 0 means the scene does
    /// not end the run, so a time limit has to.
    /// </summary>
    private static void Register(GameEngine engine, long quitAtTick)
    {
        void Scene(int index, string name) => engine.RegisterScene(index, name, e =>
        {
            var reporter = e.CreateObject("reporter").AddComponent<Reporter>();
            // Set after AddComponent has returned, so this relies on Start running later, when the
            // scene's values are in place.
            reporter.SceneIndex = index;
            reporter.QuitAtTick = quitAtTick;
        });

        Scene(0, "startup");
        Scene(1, "menu");
        Scene(2, "gameplay");
        Scene(7, "physicsdemo");
    }

    private PrefsStore OpenStore()
    {
        var store = PrefsStore.Open(PrefsPath, log);
        // Values read from a store that is not backed by its file would say nothing about what the
        // run saved.
        Assert.True(store.IsPersistent);
        return store;
    }

    private (int Code, string Output, string Error) Run(string[] args, Action<GameEngine> register)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = Program.Run([.. args, "--prefs", PrefsPath, "--log", LogPath], output, error, register);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Fills the disk under the store a few ticks into the ride, then earns what a finish would.</summary>
    private sealed class DiskFiller : Component
    {
        public string Folder = string.Empty;

        protected override void Update()
        {
            // Waits for tick 5, so what the start of the ride saves reaches the disk before it is
            // filled.
            if (Time.TickCount != 5)
            {
                return;
            }

            try
            {
                using var filler = File.Create(Path.Combine(Folder, "filler"));
                var block = new byte[4096];
                while (true)
                {
                    filler.Write(block);
                    // Pushes each block out at once, so a full disk shows up here as an
                    // IOException and ends the loop. The file stays behind and keeps the disk full
                    // for the writes below.
                    filler.Flush();
                }
            }
            catch (IOException)
            {
                // The disk is full.
            }

            using (Engine.Prefs.Batch())
            {
                Engine.Prefs.SetInt("LEVEL01", 1);
                Engine.Prefs.SetInt("golds", Engine.Prefs.GetInt("golds") + 1000);
            }
        }
    }

    /// <summary>Earns what a finish would a few ticks into the ride: an unlock key, gold and a best run.</summary>
    private sealed class Earner : Component
    {
        protected override void Update()
        {
            if (Time.TickCount == 5)
            {
                using (Engine.Prefs.Batch())
                {
                    Engine.Prefs.SetInt("LEVEL01", 1);
                    Engine.Prefs.SetInt("golds", Engine.Prefs.GetInt("golds") + 1000);
                }

                // Stored apart from the batch above, so the run can save the keys and still fail
                // on the record.
                Engine.Prefs.PutRecord("best", "1:1", [1, 2, 3]);
            }
        }
    }

    private sealed class Reporter : Component
    {
        public int SceneIndex;
        public long QuitAtTick;

        protected override void Start()
        {
            Engine.Prefs.SetInt("scene", SceneIndex);
            Engine.Prefs.SetInt("memory", Engine.Device.SystemMemoryMB);
            Engine.Prefs.SetInt("online", Engine.Device.IsInternetReachable ? 1 : 0);
        }

        protected override void Update()
        {
            // Adds to the stored number, so the count is right only for a store that starts
            // without one.
            Engine.Prefs.SetInt("ticks", Engine.Prefs.GetInt("ticks") + 1);
            // With a QuitAtTick of 10 the test expects exactly 10 stored ticks, so the first
            // Update comes at tick 1 and none follows the quit.
            if (QuitAtTick > 0 && Time.TickCount == QuitAtTick)
            {
                Engine.Device.Quit();
            }
        }
    }
}
