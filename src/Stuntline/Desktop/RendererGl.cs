using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap, reached through the function pointers its GL loader
/// exports (so they hit the same context). Each is optional: where the pointer cannot be found the
/// call does nothing and the query answers null.
/// </summary>
internal static unsafe class RendererGl
{
    private const uint GlRenderer = 0x1F01;

    // Where the loader keeps each entry point, not the entry point itself: every new window loads
    // the GL driver again, maybe at another address, and the loader's variables follow it.
    private static bool resolved;
    private static IntPtr* getStringSlot;
    private static IntPtr* finishSlot;
    private static IntPtr* flushSlot;

    /// <summary>The GL renderer's name (e.g. "llvmpipe (LLVM 15.0.7, 256 bits)"); null without a context or a pointer.</summary>
    public static string? RendererName => GetString(GlRenderer);

    /// <summary>
    /// Whether the context draws on the CPU (Mesa's llvmpipe, softpipe or swrast, Microsoft's GDI
    /// generic, SwiftShader). There multisampling costs more than the whole rest of a frame.
    /// </summary>
    public static bool IsSoftware
    {
        get
        {
            var name = RendererName;
            return name != null && IsSoftwareRenderer(name);
        }
    }

    public static bool IsSoftwareRenderer(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Waits until the GPU has drawn everything sent so far (for timing a phase, never in normal frames).</summary>
    public static void Finish()
    {
        Resolve();
        var finish = (delegate* unmanaged<void>)Entry(finishSlot);
        if (finish != null && Raylib.IsWindowReady())
        {
            finish();
        }
    }

    /// <summary>Sends what has been drawn so far on to the GPU (or a software GL's drawing threads) without waiting for it.</summary>
    public static void Flush()
    {
        Resolve();
        var flush = (delegate* unmanaged<void>)Entry(flushSlot);
        if (flush != null && Raylib.IsWindowReady())
        {
            flush();
        }
    }

    private static string? GetString(uint name)
    {
        Resolve();
        var getString = (delegate* unmanaged<uint, byte*>)Entry(getStringSlot);
        if (getString == null || !Raylib.IsWindowReady())
        {
            return null;
        }

        var s = getString(name);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    private static void Resolve()
    {
        if (resolved)
        {
            return;
        }

        resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            return;
        }

        getStringSlot = Slot(lib, "glad_glGetString");
        finishSlot = Slot(lib, "glad_glFinish");
        flushSlot = Slot(lib, "glad_glFlush");
    }

    private static IntPtr* Slot(IntPtr lib, string variable) =>
        NativeLibrary.TryGetExport(lib, variable, out var address) ? (IntPtr*)address : null;

    private static IntPtr Entry(IntPtr* slot) => slot == null ? IntPtr.Zero : *slot;
}
