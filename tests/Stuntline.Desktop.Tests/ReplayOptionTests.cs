/*
 * Runs Program.Run inside the test process with string writers for output and error, then checks
 * exit codes, printed lines and what is left on disk. Most tests go through the private Run
 * helper, which adds a --prefs and a --log path under a temporary folder, so an untouched store
 * shows that a command line was refused early. xUnit builds a new instance for each case, which
 * gives it an empty folder that Dispose removes. Static tables feed the theories; as they cannot
 * know that folder, they hold placeholders that the tests fill in. Tests that ride share one store
 * across several Run calls, so their order matters.
 */
using Stuntline.Cli;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Tests;

/// <summary>The level, replay, check and benchmark options, in process: parsing and every refusal before the game runs.</summary>
public sealed class ReplayOptionTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case a folder of its own, so cases that run at the same time cannot
    /// see each other's store, log or replays.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayOptionTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The constructor does not make the "data" folder. If it or the store file is missing after a
    /// run, nothing was opened there; a test that needs the folder beforehand has to create it.
    /// </summary>
    private string PrefsPath => Path.Combine(dir, "data", "prefs.db");

    /// <summary>
    /// Each row holds the arguments and a fragment the error line must contain. The level rows step
    /// just outside modes 1 to 3 and levels 1 to 10, then try signs, spaces, fractions and missing
    /// or extra parts. Run appends --prefs and --log, so a row ending in a bare "--level" really
    /// continues with "--prefs". At 60 ticks a second the limit of 150000000000000000 seconds makes
    /// 9e18 ticks, just under the largest long of about 9.22e18, so a higher limit soon overflows a
    /// tick count.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--level", "0:1"], "'0:1' is not a level" },
        { ["--level", "4:1"], "'4:1' is not a level" },
        { ["--level", "1:0"], "'1:0' is not a level" },
        { ["--level", "1:11"], "'1:11' is not a level" },
        { ["--level", "3"], "'3' is not a level" },
        { ["--level", "1:"], "'1:' is not a level" },
        { ["--level", ":2"], "':2' is not a level" },
        { ["--level", "a:b"], "'a:b' is not a level" },
        { ["--level", "1:3:2"], "'1:3:2' is not a level" },
        { ["--level", "-1:2"], "'-1:2' is not a level" },
        { ["--level", "+1:2"], "'+1:2' is not a level" },
        { ["--level", "1.0:2"], "'1.0:2' is not a level" },
        { ["--level", " 1:2"], "' 1:2' is not a level" },
        { ["--level"], "stuntline: " },
        { ["--level", "1:3", "--play"], "--level opens the gameplay scene" },
        { ["--level", "1:3", "--scene", "menu"], "--level opens the gameplay scene" },
        { ["--replay", "r.stl", "--play"], "--replay opens the gameplay scene" },
        { ["--benchmark"], "--benchmark needs --replay" },
        { ["--benchmark", "--replay", "r.stl", "--headless"], "--benchmark measures the window" },
        { ["--check-levels", "--level", "1:1"], "--check-levels only checks the level files" },
        { ["--check-levels", "some/folder", "--replay", "r.stl"], "--check-levels only checks the level files" },
        { ["--export-best", "1:1"], "stuntline: " },
        { ["--export-best", "0:1", "best.stlreplay"], "--export-best: '0:1' is not a level" },
        { ["--export-best", "1:1", "best.stlreplay", "--headless"], "--export-best only writes a replay file" },
        { ["--seconds", "1e308"], "'1e308' is more seconds than a run can count (at most 150000000000000000)." },
        { ["--seconds", "9223372036854775807"], "'9223372036854775807' is more seconds than a run can count" },
        { ["--screenshot", "s.png", "--screenshot-at", "1e300"], "'1e300' is more seconds than a run can count" },
        { ["--record", "--headless", "--level", "1:1"], "--record needs a value; '--headless' is an option." },
        { ["--level", "--headless"], "--level needs a value; '--headless' is an option." },
        { ["--seconds", "--offline"], "--seconds needs a value; '--offline' is an option." },
        { ["--screenshot", "--seconds", "3"], "--screenshot needs a value; '--seconds' is an option." },
    };

    /// <summary>
    /// Calls Program.Run directly because the Run helper would add a second --prefs with a proper
    /// value. Here "--log" stands where the value of --prefs belongs, and the error must blame
    /// --prefs instead of taking "--log" as a file name.
    /// </summary>
    [Fact]
    public void A_path_option_followed_by_another_option_names_the_option_that_has_no_value()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        int code = Program.Run(["--prefs", "--log", Path.Combine(dir, "l.log"), "--headless", "--seconds", "1"], output, error);

        Assert.Equal(2, code);
        Assert.Equal("stuntline: --prefs needs a value; '--log' is an option. (see --help)", Assert.Single(Lines(error.ToString())));
        // The log path points straight into this folder, which started empty, so any entry would
        // mean that the run had begun opening files before it refused the arguments.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_fails_with_one_line_and_exit_code_2(string[] args, string says)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        // Assert.Single fails on zero lines as well as on two, so a usage text or a stack trace
        // after the message would break the test.
        var line = Assert.Single(Lines(error));
        Assert.StartsWith("stuntline: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        // Run passes PrefsPath as --prefs, so a store opened too early would show up at exactly
        // this path.
        Assert.False(File.Exists(PrefsPath), "a refused command line must not open the store");
    }

    /// <summary>
    /// Each row pairs a --record value, with placeholders in braces, with a fragment of the
    /// expected error. It is a method because one row depends on the operating system. The
    /// "{dir}/plain/sub" row fails for every user, since "plain" is a regular file and no folder
    /// can be made below it.
    /// </summary>
    public static TheoryData<string, string> BadRecordPaths()
    {
        var data = new TheoryData<string, string>
        {
            { "", "--record needs a file name." },
            { "{store}", "is the preferences store; the recording needs a file of its own." },
            { "{store}-wal", "is the preferences store" },
            { "{link to store}", "is the preferences store" },
            { "{log}", "is the log file; the recording needs a file of its own." },
            { "{dir}", "is a folder; give the recording a file name." },
            { "{dir}/plain/sub/ride.stlreplay", "cannot be written (" },
        };
        if (OperatingSystem.IsLinux())
        {
            // A folder that exists but takes no new file, even for root.
            data.Add("/proc/self/ride.stlreplay", "cannot be written (");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadRecordPaths))]
    public void A_record_path_that_cannot_take_the_recording_is_refused_before_the_ride(string given, string says)
    {
        // The store, the link to it and the plain file must really exist, because the refusals
        // under test depend on what the path leads to: "store-link" has a different name from the
        // store but ends at the same file.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "plain"), "x");
        File.WriteAllText(PrefsPath, string.Empty);
        File.CreateSymbolicLink(Path.Combine(dir, "store-link"), PrefsPath);
        // The braces keep the placeholders apart: "{store}" does not occur inside "{link to
        // store}", so the order of the replacements does not matter. "{store}-wal" becomes the
        // store's path with "-wal" at its end.
        string path = given.Replace("{store}", PrefsPath, StringComparison.Ordinal)
            .Replace("{link to store}", Path.Combine(dir, "store-link"), StringComparison.Ordinal)
            .Replace("{log}", Path.Combine(dir, "data", "l.log"), StringComparison.Ordinal)
            .Replace("{dir}", dir, StringComparison.Ordinal);

        var (code, output, error) = Run("--headless", "--level", "1:1", "--seconds", "1", "--record", path);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        var line = Assert.Single(Lines(error));
        Assert.StartsWith("stuntline: --record", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        // The test made this file itself, so its existence proves nothing. It was written empty,
        // and a length still at 0 shows that the refused run put nothing into it.
        Assert.Equal(0, new FileInfo(PrefsPath).Length);
    }

    /// <summary>
    /// Each row names only the properties that differ from a default LaunchOptions. The whole
    /// object is compared, so an option that also changed some other property would fail its row.
    /// "03:01" shows that leading zeros are accepted and give the same level as "3:1".
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { ["--level", "2:10", "--headless"], new LaunchOptions { Level = new RideSetup(2, 10), Headless = true } },
        { ["--level", "03:01"], new LaunchOptions { Level = new RideSetup(3, 1) } },
        { ["--level", "1:1", "--record", "r.stl", "--seconds", "30"], new LaunchOptions { Level = new RideSetup(1, 1), RecordPath = "r.stl", Seconds = 30 } },
        { ["--replay", "r.stl", "--headless"], new LaunchOptions { ReplayPath = "r.stl", Headless = true } },
        { ["--replay", "r.stl", "--benchmark"], new LaunchOptions { ReplayPath = "r.stl", Benchmark = true } },
        { ["--check-levels"], new LaunchOptions { CheckLevels = true } },
        { ["--check-levels", "lv", "--headless"], new LaunchOptions { CheckLevels = true, CheckLevelsFolder = "lv", Headless = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Options_reach_the_launcher_as_given(string[] args, LaunchOptions expected)
    {
        // Only parses and converts, without Program.Run, so "r.stl" and "lv" need not exist and no
        // store or window is involved.
        var command = new LaunchCommand();
        var parsed = command.Root.Parse(args);

        // Checked before the conversion, so that a row the parser rejects is reported with its
        // parse errors and not as a difference in options.
        Assert.Empty(parsed.Errors);
        Assert.Equal(expected, command.ToLaunchOptions(parsed));
    }

    [Fact]
    public void Help_tells_each_new_option()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (var name in new[] { "--level", "--record", "--replay", "--check-levels", "--benchmark" })
        {
            // The name must start the line and be followed by a space, so a mention inside another
            // option's description does not count. The line must also be more than 30 characters
            // longer than the name: for "--level", 7 characters, at least 38.
            var line = Assert.Single(Lines(output), l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
            Assert.True(line.Trim().Length > name.Length + 30, $"no help text on: {line}");
        }
    }

    /// <summary>
    /// Goes from good to bad: first the shipped files, then a copy with one file spoiled and one
    /// removed. Both runs share one "data" path, so the single check at the end covers them both.
    /// </summary>
    [Fact]
    public void Checking_levels_exits_0_on_the_shipped_files_and_1_on_a_bad_folder_without_opening_a_store()
    {
        // The folder after --check-levels is optional, and Run puts --prefs right behind it. The
        // option must therefore fall back to the shipped levels and not take "--prefs" for its
        // folder.
        var (code, output, error) = Run("--check-levels");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        // 30 files are 3 modes with 10 levels each.
        Assert.Matches(@"^30 level files checked in .+: no errors\.$", Assert.Single(Lines(output)));

        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        // Starting from the shipped files, which have just passed, means that the errors below can
        // only come from the two changes made to the copy.
        foreach (var file in Directory.GetFiles(Stuntline.Game.Levels.LevelCatalog.ContentDirectory, "*.level"))
        {
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(levels, "m2-l04.level"), "this is not a level\n");
        File.Delete(Path.Combine(levels, "m3-l10.level"));

        (code, output, error) = Run("--check-levels", levels);

        Assert.Equal(1, code);
        var errors = Lines(error);
        Assert.Contains(errors, l => l.StartsWith("m2-l04.level", StringComparison.Ordinal));
        Assert.Contains("m3-l10.level: file: is missing (every mode has levels 01 to 10)", errors);
        // The files of mode 1 were copied unchanged, so an error on one of them would mean that a
        // fault in one file spills over to others.
        Assert.DoesNotContain(errors, l => l.StartsWith("m1-", StringComparison.Ordinal));
        // The missing file is not counted as checked, which leaves 29, but it does count as an
        // error. The total must equal the number of lines on the error output, so an error that
        // took two lines would break the sum.
        Assert.Equal($"29 level files checked in {levels}: {errors.Length} errors.", Assert.Single(Lines(output)));
        // Run puts the log in the same folder as the store, so testing for the folder covers both.
        Assert.False(Directory.Exists(Path.GetDirectoryName(PrefsPath)), "checking levels must not open the store or the log");
    }

    // {dir} is the test's folder, holding "fifo" (a named pipe) and "levels" (whose m1-l01.level is a folder).
    public static TheoryData<string, int, string> SpecialFiles => new()
    {
        { "--log {dir}/fifo --headless --seconds 1 --prefs {dir}/p.db", 2, "stuntline: --log {dir}/fifo is not a regular file (it is a named pipe); give a file for the log." },
        { "--log {dir} --headless --seconds 1 --prefs {dir}/p.db", 2, "stuntline: --log {dir} is a folder; give a file for the log." },
        { "--record /proc/r.rep --headless --seconds 1 --prefs {dir}/p.db --log {dir}/l.log", 2, "stuntline: --record /proc/r.rep cannot be written (no file can be made in /proc)." },
        { "--check-levels /dev/null", 1, "/dev/null: levels: is not a folder (it is a device)" },
        { "--check-levels {dir}/fifo", 1, "{dir}/fifo: levels: is not a folder (it is a named pipe)" },
        { "--check-levels {dir}/levels", 1, "m1-l01.level: file: is a folder, not a level file" },
    };

    /// <summary>
    /// Calls Program.Run directly, as the rows bring their own --prefs and --log or leave them out
    /// on purpose. The arguments are split at spaces after {dir} is filled in, so the temporary
    /// path must not contain one. It needs the mkfifo command, and the rows name /proc and
    /// /dev/null.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_special_file_given_for_a_path_is_refused_in_one_line_naming_it(string args, int exitCode, string line)
    {
        // The pipe must exist before the run. Opening a named pipe normally blocks until the other
        // end is opened too, so a run that opened it without looking at its type could hang here
        // instead of failing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "fifo")))
        {
            mkfifo.WaitForExit();
        }

        Directory.CreateDirectory(Path.Combine(dir, "levels", "m1-l01.level"));
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = Program.Run(args.Replace("{dir}", dir, StringComparison.Ordinal).Split(' '), output, error);

        Assert.Equal(exitCode, code);
        var lines = Lines(error.ToString());
        Assert.Contains(line.Replace("{dir}", dir, StringComparison.Ordinal), lines);
        // A refused command line, code 2, prints its one line and stops. A level check, code 1,
        // goes on and may list more: the "levels" folder here lacks all the other level files, and
        // each may be reported beside the expected line.
        if (exitCode == 2)
        {
            Assert.Single(lines);
        }

        Assert.DoesNotContain("Exception", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The steps build on one store: the export fails while the store is empty, riding the
    /// reference replay leaves a best run, the second export writes that run to a file, and the
    /// last ride plays the file.
    /// </summary>
    [Fact]
    public void The_best_run_exports_as_a_replay_that_rides_to_the_same_finish_time()
    {
        var reference = Path.Combine(AppContext.BaseDirectory, "content", "replays", "m1-l01.replay");
        var best = Path.Combine(dir, "best.stlreplay");
        var (code, output, error) = Run("--export-best", "1:1", best);
        // A missing best run is exit code 1, unlike the 2 of a bad command line, because the
        // arguments themselves are valid.
        Assert.Equal((1, string.Empty), (code, output));
        Assert.StartsWith("stuntline: there is no best run of level 1:1 in ", error, StringComparison.Ordinal);

        (code, output, _) = Run("--headless", "--replay", reference);
        Assert.Equal(0, code);
        var first = System.Text.Json.JsonDocument.Parse(Assert.Single(Lines(output))).RootElement;

        (code, output, _) = Run("--export-best", "1:1", best);
        Assert.Equal(0, code);
        Assert.StartsWith("Best run of level 1:1 (", Assert.Single(Lines(output)), StringComparison.Ordinal);

        (code, output, _) = Run("--headless", "--replay", best);
        Assert.Equal(0, code);
        var again = System.Text.Json.JsonDocument.Parse(Assert.Single(Lines(output))).RootElement;
        // The times are compared exactly, with no tolerance, since the same inputs must give the
        // same ride. GetDouble throws on a JSON null, so a ride that did not finish fails here
        // too.
        Assert.Equal(first.GetProperty("finishTime").GetDouble(), again.GetProperty("finishTime").GetDouble());
    }

    /// <summary>
    /// Gives the reference inputs to another rider and bike, so the replay disagrees with the store
    /// on both. The setup counts from 0: Rider 2 and Bike 3 are the "rider 3 on bike 4" of the
    /// note.
    /// </summary>
    [Fact]
    public void A_replay_rides_its_own_rider_and_bike_and_puts_the_players_back_after()
    {
        var reference = ReplayFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "replays", "m1-l01.replay"));
        var other = Path.Combine(dir, "bike4.stlreplay");
        new RideSetup(1, 1, Rider: 2, Bike: 3, Seed: reference.Seed).ToReplay(reference.Frames, "test", "rider 3 on bike 4").Save(other);
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // The store is written and closed before the game opens the same file, and opened again
        // only after the run has ended.
        using (var log = new EngineLog(null, writeToConsole: false))
        using (var store = PrefsStore.Open(PrefsPath, log))
        {
            // Rider 1 and bike 0 both differ from the replay's 2 and 3, so a value left behind by
            // the playback would show in the check after the run.
            store.SetInt(PrefKeys.playerindex, 1);
            store.SetInt(PrefKeys.Playerbikes, 0);
        }

        var (code, output, _) = Run("--headless", "--replay", other);
        Assert.Equal(0, code);
        var line = System.Text.Json.JsonDocument.Parse(Assert.Single(Lines(output))).RootElement;
        Assert.Equal("1:1", line.GetProperty("level").GetString());
        Assert.True(line.TryGetProperty("newBest", out _));
        using (var log = new EngineLog(null, writeToConsole: false))
        using (var store = PrefsStore.Open(PrefsPath, log))
        {
            Assert.Equal((1, 0), (store.GetInt(PrefKeys.playerindex), store.GetInt(PrefKeys.Playerbikes)));
            // The test never sets this key, so a value other than 0 would have been written by the
            // playback.
            Assert.Equal(0, store.GetInt("carlock4"));
        }
    }

    /// <summary>
    /// The first value picks the case in the switch of the test below and the second is the full
    /// message, with {0} for the path. "missing" has no case there, so its file is never written.
    /// </summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { "missing", "The replay file {0} does not exist." },
        { "truncated", "The replay file {0} is truncated: it ends inside its payload." },
        { "no such level", "The replay file {0} is a ride of level 4:2, which does not exist." },
        { "no such bike", "The replay file {0} names rider 1 and bike 4; there are riders 0 to 2 and bikes 0 to 3." },
        { "other level", "--level 1:3 does not match the replay file {0}, a ride of level 2:5." },
        { "no ride", "The replay file {0} is damaged: its header has no \"mode\"." },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_that_cannot_be_played_is_one_line_naming_the_file_and_exit_code_2(string fault, string message)
    {
        var path = Path.Combine(dir, "ride.stlreplay");
        // A valid ride of level 2:5 with ten frames of no input. Two faults start from it: one
        // cuts the file short, the other leaves it whole and asks for a different level.
        var good = new RideSetup(2, 5, Rider: 1).ToReplay(Enumerable.Repeat(default(InputFrame), 10), string.Empty, string.Empty);
        switch (fault)
        {
            case "truncated":
                good.Save(path);
                // Dropping the last 8 bytes leaves the start of the file readable, so the load
                // gets as far as the payload before it runs out.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^8]);
                break;
            case "no such level":
                // A setup outside the valid range can still be saved, so the refusal has to come
                // when the replay is read for playing. Bike 4 in the next case is likewise one
                // past the last bike, 3.
                new RideSetup(4, 2).ToReplay([], string.Empty, string.Empty).Save(path);
                break;
            case "no such bike":
                new RideSetup(1, 2, Rider: 1, Bike: 4).ToReplay([], string.Empty, string.Empty).Save(path);
                break;
            case "no ride":
                // Built from frames alone, without a RideSetup, so its header carries no "mode".
                new ReplayFile([]).Save(path);
                break;
            case "other level":
                good.Save(path);
                break;
        }

        string[] args = fault == "other level" ? ["--headless", "--replay", path, "--level", "1:3"] : ["--headless", "--replay", path];
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.Equal("stuntline: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, message, path), Assert.Single(Lines(error)));
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>
    /// Trimming also removes the carriage return of a Windows line end, and dropping empty entries
    /// keeps the final newline from counting as a line of its own.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Adds the store and log paths after the given arguments, so a caller must not pass --prefs or
    /// --log itself. Calls within one test share the store, which lets a later run see what an
    /// earlier one saved.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = Program.Run([.. args, "--prefs", PrefsPath, "--log", Path.Combine(dir, "data", "l.log")], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
