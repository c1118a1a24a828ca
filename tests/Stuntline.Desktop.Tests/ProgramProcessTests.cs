/*
 * Starts the built program as separate processes and checks what can only be seen from outside:
 * exit codes, error output, and the files left behind. Start launches a child and records it,
 * WaitForLog polls the child's log until it has reached a known point, and Dispose ends whatever
 * still runs. The preferences store and the logs live in a temporary folder made for each test,
 * which lets two children share one store on purpose.
 */
using System.Diagnostics;
using Stuntline.Engine;

namespace Stuntline.Desktop.Tests;

/// <summary>The built program run as a child process, as a player or a script would start it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// Upper limit for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-proc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every child Start launches, so that Dispose can end those a failed assertion left running.
    /// </summary>
    private readonly List<Process> children = new();

    public ProgramProcessTests() => Directory.CreateDirectory(dir);

    private string PrefsPath => Path.Combine(dir, "prefs.db");

    private string LogPath => Path.Combine(dir, "stuntline.log");

    /// <summary>
    /// Children go before the folder, since a live one may still hold files in it. Kill only
    /// requests the end, hence the wait after it.
    /// </summary>
    public void Dispose()
    {
        foreach (var child in children)
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            child.Dispose();
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_killed_game_loses_none_of_its_writes()
    {
        var first = Start("--headless", "--offline", "--prefs", PrefsPath, "--log", LogPath);

        // The start-up scene writes the first-run defaults before the menu loads.
        WaitForLog(first, "Scene 1 (");
        // Kill gives the program no chance to shut down in order, so only what it had already
        // written can be found afterwards. The wait makes sure the process has let go of the store
        // before the test opens it.
        first.Kill();
        first.WaitForExit();

        // This log belongs to the test and is handed to the store, so the error count at the end
        // concerns reopening the file, not the killed game's own log.
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.Open(PrefsPath, log);
        Assert.Equal(1, store.GetInt("firsttime"));
        Assert.Equal("Hunter", store.GetString("username"));
        Assert.Equal(500, store.GetInt("golds"));
        Assert.True(store.HasKey("gfxGraphics"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_second_game_on_the_same_store_refuses_to_start_and_the_first_runs_on()
    {
        var first = Start("--headless", "--offline", "--prefs", PrefsPath, "--log", LogPath);
        WaitForLog(first, "Scene 1 (");

        // The second game logs to its own file, leaving the first one's log alone.
        var second = Start("--headless", "--offline", "--seconds", "1", "--prefs", PrefsPath, "--log", Path.Combine(dir, "second.log"));
        // Read to the end before waiting, so the child cannot stall on a full error pipe.
        string error = second.StandardError.ReadToEnd();
        Assert.True(second.WaitForExit(Patience), "the second game did not stop");

        // A refusal is exit code 3 with exactly one non-empty line of error output. The first game
        // must still be running, and the store in use must not have been set aside as a corrupt
        // one.
        Assert.Equal(3, second.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is in use by another Stuntline process", line, StringComparison.Ordinal);
        Assert.False(first.HasExited);
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [WindowFact]
    public void The_window_without_a_sound_card_shows_one_audio_line_at_most()
    {
        var game = Start("--offline", "--seconds", "1", "--prefs", PrefsPath, "--log", LogPath);
        string error = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(Patience), "the game did not stop");

        Assert.Equal(0, game.ExitCode);

        // Neither ALSA's own lookups nor raylib's audio trace: only the game's warning, when there is no device.
        Assert.DoesNotContain("ALSA lib", error, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", error, StringComparison.Ordinal);
        // At most one line, so the test holds on machines with and without a sound device.
        Assert.True(error.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, error);
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own path, so the child runs on the same
    /// host as the tests; when it is unset or empty, "dotnet" is looked up on the path.
    /// </summary>
    private static string HostPath() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(HostPath())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Runs the program's assembly from the tests' output folder. ArgumentList quotes each
        // argument itself, so paths with spaces stay whole.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "stuntline.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");

        // Drain stdout so a chatty child never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        children.Add(process);
        return process;
    }

    /// <summary>
    /// Returns once the text is in the log. The exit check comes first in each round, so a child
    /// that has ended fails the test at once with its error output, even if its log holds the text.
    /// </summary>
    private void WaitForLog(Process child, string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (child.HasExited)
            {
                Assert.Fail($"the game exited with {child.ExitCode} before the log showed \"{text}\": {child.StandardError.ReadToEnd()}");
            }

            if (File.Exists(LogPath))
            {
                // The child still has the log open for writing, so the file is opened with sharing
                // that permits it.
                using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(stream);
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }

            Thread.Sleep(20);
        }

        Assert.Fail($"the log never showed \"{text}\"");
    }
}
