using System.Globalization;

namespace Stuntline.Engine;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

/// <summary>
/// Text is stored without the "warning: " or "error: " prefix, which is added only on output.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log: console, an optional file, and an in-memory list that tests read.</summary>
public sealed class EngineLog : IDisposable
{
    private const int MaxKeptEntries = 20000;

    // Room for the lines of a long session before the list grows, so that a line logged mid-ride allocates nothing.
    private readonly List<LogEntry> entries = new(1024);
    private readonly object gate = new();
    private StreamWriter? file;

    // The line written out, made here rather than as a new string each time; grown only for a longer line than any before.
    private char[] line = new char[256];

    public EngineLog(string? filePath = null, bool writeToConsole = true)
    {
        WriteToConsole = writeToConsole;
        if (filePath != null)
        {
            OpenFile(filePath);
        }
    }

    public bool WriteToConsole { get; set; }

    public string? FilePath { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // A copy, so a caller can enumerate it while others log; read it once per loop,
                // since each read copies the whole list.
                return entries.ToArray();
            }
        }
    }

    /// <summary>Why <paramref name="filePath"/> cannot take the log ("is a folder", "is not a regular file (it is a named pipe)"), or null.</summary>
    public static string? LogFileProblem(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (filePath.Length == 0 || (!File.Exists(filePath) && !Directory.Exists(filePath)))
        {
            return null;
        }

        var problem = PlainFile.Problem(filePath);
        return problem != null && problem.EndsWith("(it is a device)", StringComparison.Ordinal) ? null : problem;
    }

    public void OpenFile(string filePath)
    {
        // A named pipe with no reader would hold the game at its first line, and a socket or a folder
        // is no log either. A device (/dev/null, a terminal) takes text as a file does.
        if (LogFileProblem(filePath) is { } problem)
        {
            Warning($"Log file {filePath} {problem}; logging to the console only.");
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = filePath;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Log file {filePath} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public void Message(string text) => Write(LogLevel.Message, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            Keep(level, text);
            if (file == null)
            {
                return;
            }

            try
            {
                file.WriteLine(Stamped(level, text));
            }
            catch (IOException e)
            {
                // A full disk or a lost drive must not throw into whatever hook was logging.
                var failed = file;
                file = null;
                try
                {
                    failed.Dispose();
                }
                catch (IOException)
                {
                    // The buffered tail cannot be written either; it is still in the entries.
                }

                Keep(LogLevel.Warning, $"Log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
                FilePath = null;
            }
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => string.Empty,
    };

    /// <summary>The line as the console shows it: the level's prefix, then the text.</summary>
    private ReadOnlySpan<char> Line(LogLevel level, string text)
    {
        string prefix = Prefix(level);
        var buffer = Room(prefix.Length + text.Length);
        prefix.CopyTo(buffer);
        text.CopyTo(buffer.AsSpan(prefix.Length));
        return buffer.AsSpan(0, prefix.Length + text.Length);
    }

    /// <summary>The line as the file keeps it: the local time to the millisecond, a space, then the console's line.</summary>
    private ReadOnlySpan<char> Stamped(LogLevel level, string text)
    {
        const int StampLength = 24;
        string prefix = Prefix(level);
        var buffer = Room(StampLength + prefix.Length + text.Length);
        DateTime.Now.TryFormat(buffer, out int n, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        prefix.CopyTo(buffer.AsSpan(n));
        text.CopyTo(buffer.AsSpan(n + prefix.Length));
        return buffer.AsSpan(0, n + prefix.Length + text.Length);
    }

    private char[] Room(int length)
    {
        if (line.Length < length)
        {
            line = new char[Math.Max(length, line.Length * 2)];
        }

        return line;
    }

    /// <summary>
    /// Call only with the lock held.
    /// </summary>
    private void Keep(LogLevel level, string text)
    {
        if (entries.Count >= MaxKeptEntries)
        {
            // Drops the oldest half at once: at 20000 entries, 10000 go and the new one makes
            // 10001.
            entries.RemoveRange(0, MaxKeptEntries / 2);
        }

        entries.Add(new LogEntry(level, text));
        if (WriteToConsole)
        {
            (level == LogLevel.Message ? Console.Out : Console.Error).WriteLine(Line(level, text));
        }
    }

    /// <summary>
    /// Matches the whole text, case included: "disk" does not find "disk full". A null level
    /// matches any.
    /// </summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            return entries.Exists(e => e.Text == text && (level == null || e.Level == level));
        }
    }

    /// <summary>
    /// Counts kept entries only, not those already dropped or cleared.
    /// </summary>
    public int Count(LogLevel level)
    {
        lock (gate)
        {
            return entries.Count(e => e.Level == level);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // Closing a file that can no longer be written loses nothing the entries do not hold.
            }

            // Later writes still reach the entries, and a second dispose does nothing.
            file = null;
        }
    }
}
