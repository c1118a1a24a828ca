using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// What a process that opens windows one after another needs of the system on Linux and BSD, done once
/// before the first window:
/// <list type="bullet">
/// <item>A connection to the X server held open for the life of the process. An X server with no client
/// left resets itself, and while it does it refuses connections: a window opened right after the last
/// one closed (the game's second window after its probe, the next window of a test) found no display.
/// A desktop always has a client (its window manager); Xvfb often has none.</item>
/// <item>The GL libraries kept loaded. raylib's window layer loads them with a window and unloads them
/// when it closes; when a later window could not be made, raylib still set up its GL state through
/// function pointers into the unloaded driver, and the process died instead of reporting the failure.</item>
/// </list>
/// </summary>
internal static partial class WindowSystem
{
    // The names raylib's window layer opens, in its order.
    private static readonly string[] GlNames = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private static readonly object Gate = new();
    private static bool held;
    private static IntPtr display;

    /// <summary>Call before opening a window; does its work once.</summary>
    public static void Hold()
    {
        lock (Gate)
        {
            if (held)
            {
                return;
            }

            held = true;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                return;
            }

            foreach (var name in GlNames)
            {
                NativeLibrary.TryLoad(name, out _);
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                try
                {
                    // Never closed: the process's exit ends it.
                    display = XOpenDisplay(IntPtr.Zero);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    // No Xlib: raylib will say so itself when it opens the window.
                }
            }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
