/*
 * Exercises EngineLog through its entry list and through real files under a temporary folder.
 * xUnit builds a new instance for each test, so each one gets its own folder name, and Dispose
 * removes the folder afterwards if the test created it. Console output is switched off throughout.
 * The file tests cover a normal path, paths that must be refused at opening, and a device whose
 * writes fail later; in the refused and failing cases the log must keep its entries in memory.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ThreeLevelsAreKeptInOrderForTests()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        log.Message("Limited");
        log.Warning("careful");
        log.Error("broken");
        // Compares whole entries, so this relies on LogEntry having value equality as well as on
        // the order of the calls.
        Assert.Equal(
            new[] { new LogEntry(LogLevel.Message, "Limited"), new LogEntry(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "broken") },
            log.Entries);
        Assert.True(log.Contains("careful", LogLevel.Warning));
        Assert.False(log.Contains("careful", LogLevel.Error));
        Assert.True(log.Contains("Limited"));
        Assert.Equal(1, log.Count(LogLevel.Error));

        log.Clear();
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void WritesEveryLevelToTheFileWhenAPathIsGiven()
    {
        // Neither folder on this path exists yet, so the log has to create both before it can open
        // the file.
        string path = Path.Combine(dir, "nested", "stuntline.log");
        using (var log = new EngineLog(path, writeToConsole: false))
        {
            log.Message("This must be new Spawn Point");
            log.Warning("careful");
            log.Error("broken");
            Assert.Equal(path, log.FilePath);
        }

        // Read only after the using block has disposed the log, so that the lines are written out
        // and the file is released. Just the line endings are compared because a prefix comes
        // before each text; a plain message carries no level label.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" This must be new Spawn Point", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" warning: careful", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" error: broken", lines[2], StringComparison.Ordinal);

        // A second run appends rather than replacing the earlier one.
        using (var log = new EngineLog(path, writeToConsole: false))
        {
            log.Message("again");
        }

        Assert.Equal(4, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void AnUnwritableFileIsReportedAndTheLogCarriesOn()
    {
        Directory.CreateDirectory(dir);
        // A regular file stands where the log path needs a folder, so the log file cannot be
        // created there. FilePath must then be null, with one warning as the report.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        using var log = new EngineLog(Path.Combine(blocker, "stuntline.log"), writeToConsole: false);
        Assert.Null(log.FilePath);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        log.Message("still here");
        Assert.True(log.Contains("still here"));
    }

    [Fact]
    public void ANamedPipeOrAFolderIsNoLogFileWhileADeviceIs()
    {
        // A pipe with no reader would block the first write for good: it must be refused, not opened.
        Directory.CreateDirectory(dir);
        string fifo = Path.Combine(dir, "fifo");
        // Waiting for the process to exit makes sure the pipe exists before EngineLog examines the
        // path.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
        }

        foreach (var (path, problem) in new[] { (fifo, "is not a regular file (it is a named pipe)"), (dir, "is a folder") })
        {
            using var log = new EngineLog(path, writeToConsole: false);
            Assert.Null(log.FilePath);
            // Assert.Single also proves that the refusal is the log's only entry, then hands that
            // entry over for the text check.
            Assert.Equal($"Log file {path} {problem}; logging to the console only.", Assert.Single(log.Entries).Text);
        }

        using var discarded = new EngineLog("/dev/null", writeToConsole: false);
        Assert.Equal("/dev/null", discarded.FilePath);
        Assert.Empty(discarded.Entries);
    }

    [Fact]
    public void AFileThatFailsMidRunDoesNotThrowIntoTheGame()
    {
        // /dev/full takes the open but fails every write, like a full disk (Linux and macOS only).
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        using var log = new EngineLog("/dev/full", writeToConsole: false);
        log.Message("first");
        log.Message("second");
        Assert.True(log.Contains("second"));
        // Two messages meet the failing device but only one warning is allowed: the failure is
        // reported once, not for each line.
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }
}
