using System.Runtime.InteropServices;

namespace Stuntline.Engine;

/// <summary>
/// Reading files the player names (levels, replays, stores): only regular files, and only up to a stated
/// size. A named pipe would block the game at open, a device such as /dev/zero never ends, and a folder
/// deserves to be called one rather than "access denied".
/// </summary>
public static class PlainFile
{
    // File types as .NET's own native layer reports them (the same values on every Unix).
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    private static bool nativeMissing;

    /// <summary>
    /// Why the path cannot be read as a plain file ("is a folder", "is not a regular file (a named pipe)"),
    /// or null when it is one, does not exist, or the system cannot tell.
    /// </summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return "is a folder";
        }

        if (OperatingSystem.IsWindows() || nativeMissing)
        {
            return null;
        }

        var status = new byte[256];
        try
        {
            // Follows links: a link to /dev/zero is as endless as /dev/zero.
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (Stat(name, status) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return null;
        }

        int mode = BitConverter.ToInt32(status, 4) & TypeMask;
        return mode switch
        {
            Regular => null,
            Folder => "is a folder",
            Fifo => "is not a regular file (it is a named pipe)",
            CharDevice or BlockDevice => "is not a regular file (it is a device)",
            Socket => "is not a regular file (it is a socket)",
            _ => "is not a regular file",
        };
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

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Stat(byte[] path, [Out] byte[] status);
}
