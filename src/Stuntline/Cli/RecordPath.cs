using Stuntline.Engine;

namespace Stuntline.Cli;

/// <summary>
/// The checks a --record path gets before the ride starts, so that a ride is never ridden to be lost
/// at the end, and a recording never lands on the store or the log.
/// </summary>
internal static class RecordPath
{
    private static readonly string[] StoreSidecars = ["", "-wal", "-shm", "-journal"];

    /// <summary>Why the recording could not be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? Problem(string path, string storePath, string logPath)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "--record needs a file name.";
        }

        string full;
        try
        {
            full = Resolved(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return $"--record {path} is not a usable path ({e.Message}).";
        }

        string store = Resolved(storePath);
        if (StoreSidecars.Any(s => Same(full, store + s)))
        {
            return $"--record {path} is the preferences store; the recording needs a file of its own.";
        }

        if (Same(full, Resolved(logPath)))
        {
            return $"--record {path} is the log file; the recording needs a file of its own.";
        }

        if (Directory.Exists(full))
        {
            return $"--record {path} is a folder; give the recording a file name.";
        }

        if (File.Exists(full))
        {
            if (PlainFile.Problem(full) is { } problem)
            {
                return $"--record {path} {problem}.";
            }

            return Try(path, () => new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose());
        }

        // The file is made at the end, with any folders missing on the way: try the nearest folder that exists.
        string? folder = Path.GetDirectoryName(full);
        while (folder != null && !Directory.Exists(folder))
        {
            if (File.Exists(folder))
            {
                return $"--record {path} cannot be written ({folder} is a file, not a folder).";
            }

            folder = Path.GetDirectoryName(folder);
        }

        if (folder == null)
        {
            return $"--record {path} cannot be written (no folder of it exists).";
        }

        // The error names the path given, never the probe's own name.
        string probe = Path.Combine(folder, $".stuntline-record-check-{Environment.ProcessId}");
        return Try(path, () => new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose()) is null
            ? null
            : $"--record {path} cannot be written (no file can be made in {folder}).";
    }

    private static string? Try(string path, Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--record {path} cannot be written ({e.Message}).";
        }
    }

    // The full path, through a link at the end of it: two names of one file are one file.
    private static string Resolved(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            return File.Exists(full) && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target ? target.FullName : full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    private static bool Same(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
