namespace Stuntline.Engine;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log: console, an optional file, and an in-memory list that tests read.</summary>
public sealed class EngineLog : IDisposable
{
    private const int MaxKeptEntries = 20000;
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();
    private StreamWriter? file;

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
        lock (gate)
        {
            Keep(level, text);
            if (file == null)
            {
                return;
            }

            try
            {
                file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Line(level, text)}");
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

    private static string Line(LogLevel level, string text) => level switch
    {
        LogLevel.Warning => "warning: " + text,
        LogLevel.Error => "error: " + text,
        _ => text,
    };

    private void Keep(LogLevel level, string text)
    {
        if (entries.Count >= MaxKeptEntries)
        {
            entries.RemoveRange(0, MaxKeptEntries / 2);
        }

        entries.Add(new LogEntry(level, text));
        if (WriteToConsole)
        {
            (level == LogLevel.Message ? Console.Out : Console.Error).WriteLine(Line(level, text));
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            return entries.Exists(e => e.Text == text && (level == null || e.Level == level));
        }
    }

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

            file = null;
        }
    }
}
