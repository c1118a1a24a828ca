using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// Counts left-button presses and releases on an X11 display, from the X input extension's raw
/// events on a connection of its own. raylib reads the mouse button once per frame, so a press and
/// release that both land between two frames (a quick touchpad tap) never show there; these counts
/// let the UI see that tap. Anything missing (another system, Wayland without X, no XInput 2) leaves
/// the latch closed and the mouse as raylib reports it.
/// </summary>
internal static unsafe class X11ClickLatch
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int EventSize = 192;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private static readonly byte[] Event = new byte[EventSize];
    private static IntPtr display;
    private static int opcode;
    private static bool tried;

    public static bool IsOpen => display != IntPtr.Zero;

    /// <summary>Opens the latch once; true when it watches the button.</summary>
    public static bool Open()
    {
        if (tried)
        {
            return IsOpen;
        }

        tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out _) || !NativeLibrary.TryLoad("libXi.so.6", out _))
            {
                return false;
            }

            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return false;
            }

            // 2.1 or later: raw events keep coming while the press's implicit grab holds the pointer.
            int major = 2;
            int minor = 2;
            if (XQueryExtension(d, "XInputExtension", out opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return false;
            }

            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1) != 0)
            {
                _ = XCloseDisplay(d);
                return false;
            }

            _ = XFlush(d);
            display = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The left-button presses and releases since the last call (nothing when closed).</summary>
    public static (int Presses, int Releases) Take()
    {
        if (display == IntPtr.Zero)
        {
            return (0, 0);
        }

        int presses = 0;
        int releases = 0;
        fixed (byte* ev = Event)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || XGetEventData(display, ev) == 0)
                {
                    continue;
                }

                int type = *(int*)(ev + CookieEvType);
                var data = *(byte**)(ev + CookieData);
                if (data != null && *(int*)(data + RawDetail) == LeftButton)
                {
                    presses += type == XIRawButtonPress ? 1 : 0;
                    releases += type == XIRawButtonRelease ? 1 : 0;
                }

                XFreeEventData(display, ev);
            }
        }

        return (presses, releases);
    }

    public static void Close()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        tried = false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
