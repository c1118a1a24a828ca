using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// Keeps the system's GL libraries loaded for the life of the process. raylib's window layer loads them
/// when a window opens and unloads them when it closes; the next window in the same process (the game's
/// second window after its probe, a test's next window) then called into the unloaded driver through
/// function pointers kept from before, and the process died in its first GL call. Loaded once more here
/// and never freed, they stay where the first window found them.
/// </summary>
internal static class GlLibraries
{
    // The names raylib's window layer opens on Linux and BSD, in its order.
    private static readonly string[] UnixNames = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private static readonly object Gate = new();
    private static bool pinned;

    /// <summary>Call before opening a window; does its work once.</summary>
    public static void Pin()
    {
        lock (Gate)
        {
            if (pinned)
            {
                return;
            }

            pinned = true;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                // opengl32 and the OpenGL framework are never unloaded there.
                return;
            }

            foreach (var name in UnixNames)
            {
                NativeLibrary.TryLoad(name, out _);
            }
        }
    }
}
