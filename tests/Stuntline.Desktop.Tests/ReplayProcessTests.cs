/*
 * Starts the built stuntline.dll through the dotnet host and judges it from outside: exit code,
 * standard output, error output, the store and the replay files. Run starts a child, waits for it
 * and returns its text, while the signal test starts its own so that it can act during the ride.
 * Tests fill the store through OpenStore before the child starts and read it again after it has
 * exited. Result turns the single line of output into JSON, so any further line on standard output
 * fails the test.
 */
using System.Diagnostics;
using System.Text.Json;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The real game run headless as a child process with --level, --record and --replay: the store it
/// leaves, the replay it writes and the one line it prints (and nothing else) on standard output.
/// </summary>
public sealed class ReplayProcessTests : IDisposable
{
    /// <summary>
    /// Used separately for the start of a ride and for the end of a process. It only bounds a hang;
    /// a normal run ends long before.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-replay-proc-" + Guid.NewGuid().ToString("N"));

    public ReplayProcessTests() => Directory.CreateDirectory(dir);

    private string PrefsPath => Path.Combine(dir, "prefs.db");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Stored values count from 0: level 2:5 gives modeindex 1 and 4 for both the spawner and the
    /// level number. In the locked row, 3:7, the spawner goes to 6 but the level number keeps the 2
    /// it had before. The first row shows the number also going down, from 6 to 0.
    /// </summary>
    public static TheoryData<string, (string Key, int Value)[], int, int, int, bool> Levels => new()
    {
        // level, keys before, then "modeindex", the spawner and the level number after, and whether it was locked
        { "1:1", [("LevelNumberUIMode1", 6)], 0, 0, 0, false },
        { "2:5", [("LEVELM204", 1)], 1, 4, 4, false },
        { "3:7", [("LevelNumberUIMode3", 2), ("LEVELM306", 2)], 2, 6, 2, true },
        { "1:10", [("LEVEL09", 1), ("LEVEL10", 1)], 0, 9, 9, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_is_stored_as_the_level_selection_stores_it_and_a_locked_one_is_ridden_with_a_warning(
        string level, (string Key, int Value)[] before, int mode, int spawner, int number, bool locked)
    {
        // The block closes the store before the child process opens the same file.
        using (var store = OpenStore())
        {
            foreach (var (key, value) in before)
            {
                store.SetInt(key, value);
            }
        }

        var (code, output, error) = Run("--headless", "--offline", "--level", level, "--seconds", "0.5");

        Assert.Equal(0, code);
        using var prefs = OpenStore();
        // The mode picks the key names, so mode 1 reads Mode2Spawner and LevelNumberUIMode2.
        string[] spawners = ["Mode1Spawner", "Mode2Spawner", "Mode3Spawner"];
        string[] numbers = ["LevelNumberUIMode1", "LevelNumberUIMode2", "LevelNumberUIMode3"];
        string[] keys = [spawners[mode], numbers[mode]];
        Assert.Equal((mode, spawner, number), (prefs.GetInt("modeindex"), prefs.GetInt(keys[0]), prefs.GetInt(keys[1])));
        // Comparing with the flag checks both directions: a locked level must warn and an open one
        // must not.
        Assert.Equal(locked, error.Contains($"warning: Level {level} is locked", StringComparison.Ordinal));
        Assert.Contains("Scene 2 (gameplay) loaded.", error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(Assert.Single(Lines(output)));
        Assert.Equal(level, json.RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void A_ride_out_of_time_prints_exactly_its_result_line()
    {
        var (code, output, error) = Run("--headless", "--offline", "--level", "2:4", "--seconds", "2");

        Assert.Equal(0, code);
        // Compares the whole output, so the order of the fields, the null values and the absence
        // of other text are all fixed. Two seconds at 60 ticks a second give the 120 ticks.
        Assert.Equal("{\"finished\":false,\"finishTime\":null,\"medal\":null,\"best\":null,\"newBest\":false,\"score\":0,\"crashes\":0,\"goldPaid\":0,\"unlockKeys\":[],\"level\":\"2:4\",\"ghost\":null,\"ticks\":120,\"divergedAt\":null,\"saved\":true}\n", output.ReplaceLineEndings("\n"));
        Assert.Contains("Scene 2 (gameplay) loaded.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_holds_the_ride_and_plays_back_to_the_same_result_until_its_frames_and_the_grace_run_out()
    {
        // Rider 2 and bike 1 differ from the script's 0 and 3, so the setup read from the new
        // recording below can only have come from the replay and not from the store.
        using (var store = OpenStore())
        {
            store.SetInt("playerindex", 2);
            store.SetInt("Playerbikes", 1);
        }

        var held = new InputFrame { Keys = InputFrame.MaskOf(KeyCode.W), TiltXSteps = 89 };
        var leaning = held with { Keys = held.Keys | InputFrame.MaskOf(KeyCode.A) };
        var script = Path.Combine(dir, "script.stlreplay");
        // 300 + 40 + 500 makes 840 frames, 14 seconds of riding with a short lean in the first
        // half.
        new RideSetup(1, 2, Rider: 0, Bike: 3, Seed: 777)
            .ToReplay([.. Enumerable.Repeat(held, 300), .. Enumerable.Repeat(leaning, 40), .. Enumerable.Repeat(held, 500)], string.Empty, "scripted")
            .Save(script);

        // Played back and recorded again in one run: the new file must hold the very same ride.
        var again = Path.Combine(dir, "again.stlreplay");
        var first = Run("--headless", "--offline", "--replay", script, "--record", again);
        // This run and the next name stores of their own, so each starts without the best run or
        // settings that the first may have left.
        var second = Run("--headless", "--offline", "--replay", again, "--prefs", Path.Combine(dir, "other.db"));
        var cut = Run("--headless", "--offline", "--replay", again, "--seconds", "3", "--prefs", Path.Combine(dir, "third.db"));

        Assert.Equal((0, 0, 0), (first.Code, second.Code, cut.Code));
        var recorded = ReplayFile.Load(again);
        Assert.Equal(new RideSetup(1, 2, 0, 3, 777), RideSetup.FromReplay(recorded));
        Assert.False(string.IsNullOrEmpty(recorded.GameVersion));
        // After the 840 scripted frames the ride goes on for a grace of 480 ticks, 8 seconds, and
        // the recording includes them: 1320 in all.
        Assert.Equal(840 + 480, recorded.TickCount);
        Assert.Equal((840 + 480) / ReplayFile.PoseInterval, recorded.PoseHashes.Count);
        Assert.Equal(ReplayFile.Load(script).Frames, recorded.Frames.Take(840));
        // During the grace there is no input left to play, so the recorded frames are empty ones.
        Assert.All(recorded.Frames.Skip(840), f => Assert.Equal(default, f));

        var a = Result(first.Output);
        var b = Result(second.Output);
        Assert.Equal(840 + 480, a.GetProperty("ticks").GetInt32());
        // The second run plays all 1320 recorded frames and then adds its own grace, which gives
        // 1800. That is why "ticks" is not among the fields compared below.
        Assert.Equal(840 + 480 + 480, b.GetProperty("ticks").GetInt32());
        foreach (var field in new[] { "finished", "finishTime", "score", "crashes", "goldPaid", "unlockKeys", "level" })
        {
            Assert.Equal(a.GetProperty(field).GetRawText(), b.GetProperty(field).GetRawText());
        }

        // Three seconds are 180 ticks, well inside the recording, so the time limit must end a
        // playback before its frames do.
        Assert.Equal(180, Result(cut.Output).GetProperty("ticks").GetInt32());
        Assert.Equal(JsonValueKind.Null, b.GetProperty("divergedAt").ValueKind);
        Assert.Contains("Replay of 1320 ticks saved to", first.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_recording_keeps_the_fixed_seed_and_the_stored_rider_and_bike()
    {
        using (var store = OpenStore())
        {
            store.SetInt("playerindex", 1);
            store.SetInt("Playerbikes", 2);
        }

        // The folder "sub" does not exist yet, so saving the recording has to create it.
        var path = Path.Combine(dir, "sub", "ride.stlreplay");
        var (code, _, _) = Run("--headless", "--offline", "--level", "3:2", "--seconds", "1.5", "--record", path);

        Assert.Equal(0, code);
        var replay = ReplayFile.Load(path);
        // No seed is given on the command line, so 12345 is the fixed one of a headless run. Rider
        // 1 and bike 2 come from the store, and 1.5 seconds make 90 ticks.
        Assert.Equal((new RideSetup(3, 2, 1, 2, 12345), 90), (RideSetup.FromReplay(replay), replay.TickCount));
        Assert.Contains("headless", replay.Note, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends a real signal to a running game, once for each kind. No --seconds is given, so no time
    /// limit can end the ride before the signal does. On other systems than Linux the test returns
    /// at once and counts as passed.
    /// </summary>
    [Theory]
    [InlineData("INT")]
    [InlineData("QUIT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_stop_signal_ends_a_headless_recording_cleanly_with_the_recording_and_the_result_line(string signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A signal ignored when a process starts stays ignored in the processes it starts, and the runtime leaves an
        // inherited SIGINT, SIGQUIT or SIGHUP ignored (a script's background job ignores the first two, nohup the last).
        // Where this test run was started so, the game would rightly never see the signal: give it the stop signals at
        // their defaults, as a player's terminal does. env execs the game, so its id is the game's.
        var recording = Path.Combine(dir, "ride.stlreplay");
        var start = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,QUIT,TERM,HUP", HostPath(), "exec", Path.Combine(AppContext.BaseDirectory, "stuntline.dll"), "--headless", "--offline", "--level", "1:2", "--record", recording, "--prefs", PrefsPath, "--log", Path.Combine(dir, "stuntline.log") })
        {
            start.ArgumentList.Add(a);
        }

        // The error output is read on another thread, which sets this event when the gameplay
        // scene has loaded; the test waits for it so as not to signal a game that is still
        // starting.
        using var riding = new ManualResetEventSlim();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Scene 2 (gameplay) loaded.", StringComparison.Ordinal) == true)
            {
                riding.Set();
            }
        };
        process.BeginErrorReadLine();
        // Reading starts before any waiting, so the child cannot block on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(riding.Wait(Patience), "the ride did not start");

            // Let it ride a moment. On a busy machine the signal may still come before the first tick: then the
            // recording is empty, and it must still agree with the result line.
            Thread.Sleep(200);
            using (var kill = Process.Start("kill", $"-{signal} {process.Id}"))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(Patience), $"SIG{signal} did not end the run");
        }
        finally
        {
            // Reached with a live process only when a wait or an assertion above failed; without
            // the kill the game would outlive the test and keep using the folder.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        await process.WaitForExitAsync();
        string line = await output;
        // All four signals must give the same code, 130, the usual 128 + 2 of an interrupt, and
        // not one code for each signal.
        Assert.Equal(130, process.ExitCode);
        Assert.Equal("1:2", Result(line).GetProperty("level").GetString());
        var saved = ReplayFile.Load(recording);
        Assert.Equal(new RideSetup(1, 2).LevelName, RideSetup.FromReplay(saved).LevelName);
        // The result line and the file must count the same ticks, wherever in the ride the signal
        // fell.
        Assert.Equal(Result(line).GetProperty("ticks").GetInt64(), saved.TickCount);
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from it.
    /// </summary>
    private static JsonElement Result(string output) => JsonDocument.Parse(Assert.Single(Lines(output))).RootElement;

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The dotnet command line sets this variable for the processes it starts, so the child runs on
    /// the same host as the tests. If it is missing or empty, "dotnet" is looked up on the path.
    /// </summary>
    private static string HostPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private PrefsStore OpenStore() => PrefsStore.Open(PrefsPath, new EngineLog(null, writeToConsole: false));

    /// <summary>
    /// Runs the game to its end and returns its exit code and both outputs. It adds the test's
    /// store unless the caller names one, so --prefs appears only once, and always adds the log.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(HostPath())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "stuntline.dll"));
        bool ownStore = args.Contains("--prefs");
        foreach (var a in args.Concat(ownStore ? [] : ["--prefs", PrefsPath]).Concat(["--log", Path.Combine(dir, "stuntline.log")]))
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        // Both pipes are drained at the same time. Reading one to its end first could hang the
        // pair, with the child blocked on the other when that is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"stuntline {string.Join(' ', args)} did not end within {Patience}");
        }

        process.WaitForExit();
        // Result blocks until each pipe has reached its end, so the text is complete.
        return (process.ExitCode, output.Result, error.Result);
    }
}
