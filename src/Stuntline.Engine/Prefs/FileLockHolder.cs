using System.Runtime.InteropServices;

namespace Stuntline.Engine;

/// <summary>
/// Who holds a lock on a file, where the system can tell (Linux: the POSIX record locks SQLite takes,
/// asked with fcntl F_GETLK, and the holder's command line in /proc). Used only to word a refusal.
/// </summary>
internal static class FileLockHolder
{
    private const int FGetLk = 5;
    private const short FWrLck = 1;
    private const short FUnLck = 2;

    /// <summary>The process holding a lock on any of the files, or null when none is found or the system cannot say.</summary>
    public static (int Pid, string Name, bool IsStuntline)? Find(params string[] files)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
        {
            return null;
        }

        foreach (var file in files)
        {
            if (LockingPid(file) is { } pid)
            {
                return Describe(pid);
            }
        }

        return null;
    }

    internal static (int Pid, string Name, bool IsStuntline) Describe(int pid)
    {
        string name = string.Empty;
        bool stuntline = false;
        try
        {
            name = File.ReadAllText($"/proc/{pid}/comm").Trim();
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);

            // The program itself, or the dotnet host running its assembly; its first two words say which.
            stuntline = args.Take(3).Any(a => Path.GetFileNameWithoutExtension(a).Equals("stuntline", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or not ours to read: the pid alone has to do.
        }

        return (pid, name.Length > 0 ? name : "unknown", stuntline);
    }

    // Only this process's locks are invisible to F_GETLK, so it is asked after our own connection closed:
    // opening and closing the file here then releases nothing of ours.
    private static int? LockingPid(string file)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            var query = new Flock { Type = FWrLck, Whence = 0, Start = 0, Length = 0 };
            if (Fcntl((int)handle.DangerousGetHandle(), FGetLk, ref query) != 0 || query.Type == FUnLck || query.Pid <= 0)
            {
                return null;
            }

            return query.Pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fcntl(int fd, int command, ref Flock lockInfo);

    // struct flock on 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    private struct Flock
    {
        public short Type;
        public short Whence;
        public long Start;
        public long Length;
        public int Pid;
    }
}
