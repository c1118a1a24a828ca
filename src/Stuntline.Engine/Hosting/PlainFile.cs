using System.Runtime.InteropServices;

namespace Stuntline.Engine;

/// <summary>
/// Reading files the player names (levels, replays, stores): only regular files, and only up to a stated
/// size. A named pipe would block the game at open, a device such as /dev/zero never ends, and a folder
/// deserves to be called one rather than "access denied".
/// </summary>
public static class PlainFile
{
    // File types of POSIX's st_mode (the same values on every Unix).
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    // statx(2): a layout of its own that is the same on every Linux architecture, unlike struct stat.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    // struct stat on macOS (64-bit inodes): a 32-bit st_dev, then the 16-bit st_mode.
    private const int MacModeOffset = 4;

    private static bool callMissing;

    /// <summary>
    /// Why the path cannot be read as a plain file ("is a folder", "is not a regular file (a named pipe)"),
    /// or null when it is one or does not exist. Links are followed: a link to /dev/zero is as endless as
    /// /dev/zero. The type comes from the system's own stat call (statx on Linux, stat on macOS); on a
    /// system that has neither, only a folder is told apart.
    /// </summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return "is a folder";
        }

        if (OperatingSystem.IsWindows() || callMissing || TypeOf(path) is not { } type)
        {
            return null;
        }

        return type switch
        {
            Regular => null,
            Folder => "is a folder",
            Fifo => "is not a regular file (it is a named pipe)",
            CharDevice or BlockDevice => "is not a regular file (it is a device)",
            Socket => "is not a regular file (it is a socket)",
            _ => "is not a regular file",
        };
    }

    /// <summary>The path's file type bits, or null when it does not exist or the system cannot say.</summary>
    private static int? TypeOf(string path)
    {
        var status = new byte[256];
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        try
        {
            if (OperatingSystem.IsLinux())
            {
                return Statx(AtCurrentFolder, name, 0, StatxType, status) == 0 ? BitConverter.ToUInt16(status, StatxModeOffset) & TypeMask : null;
            }

            if (OperatingSystem.IsMacOS())
            {
                int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStat64(name, status) : MacStat(name, status);
                return result == 0 ? BitConverter.ToUInt16(status, MacModeOffset) & TypeMask : null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the call (statx came with glibc 2.28 and musl 1.2.5).
        }

        callMissing = true;
        return null;
    }

    /// <summary>The file's bytes, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="IOException">It is not a regular file, or it is longer; the message says which.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        if (Problem(path) is { } problem)
        {
            throw new IOException($"{path} {problem}");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

        // Read one byte past the bound rather than trust the length: some files (in /proc) report none.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path} is larger than {maxBytes} bytes, the most read"));
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        if (total > maxBytes)
        {
            throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path} is larger than {maxBytes} bytes, the most read"));
        }

        return total == buffer.Length ? buffer : buffer[..total];
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, byte[] path, int flags, uint mask, [Out] byte[] status);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MacStat(byte[] path, [Out] byte[] status);

    // On Intel Macs the plain name is the old layout with 32-bit inodes; this one is the layout above.
    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MacStat64(byte[] path, [Out] byte[] status);
}
