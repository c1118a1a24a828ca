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
    private const uint GlDepthBufferBit = 0x00000100;
    private const uint GlStencilBufferBit = 0x00000400;
    private const uint GlColorBufferBit = 0x00004000;
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlTextureSwizzleR = 0x8E42;
    private const uint GlOne = 1;
    private const uint GlRed = 0x1903;

    // Where the loader keeps each entry point, not the entry point itself: every new window loads
    // the GL driver again, maybe at another address, and the loader's variables follow it.
    private static bool resolved;
    private static IntPtr* getStringSlot;
    private static IntPtr* finishSlot;
    private static IntPtr* flushSlot;
    private static IntPtr* clearSlot;
    private static IntPtr* clearColorSlot;
    private static IntPtr* bindTextureSlot;
    private static IntPtr* texParameterSlot;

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

    /// <summary>
    /// Clears colour, depth and stencil of the bound framebuffer; false (nothing done) without the GL
    /// pointers. raylib's clear leaves the stencil out, and a software GL keeps depth and stencil in
    /// one word: clearing depth alone there is a masked write of every word, one at a time, which
    /// cost a tenth of all the CPU of a frame. Clearing both is one plain fill. Nothing draws with
    /// stencil, so clearing it changes no picture.
    /// </summary>
    public static bool ClearAll(float r, float g, float b, float a)
    {
        Resolve();
        var clearColor = (delegate* unmanaged<float, float, float, float, void>)Entry(clearColorSlot);
        var clear = (delegate* unmanaged<uint, void>)Entry(clearSlot);
        if (clear == null || clearColor == null || !Raylib.IsWindowReady())
        {
            return false;
        }

        clearColor(r, g, b, a);
        clear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
        return true;
    }

    /// <summary>
    /// Whether one-channel textures can be drawn as white with their channel as alpha: a core profile's
    /// texture swizzle (GL 3.3 on), found through the loader.
    /// </summary>
    public static bool CanSwizzle
    {
        get
        {
            Resolve();
            var version = Rlgl.GetVersion();
            return Entry(bindTextureSlot) != IntPtr.Zero && Entry(texParameterSlot) != IntPtr.Zero && Raylib.IsWindowReady()
                && version is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (glyph coverage); false (nothing
    /// done) where <see cref="CanSwizzle"/> is false.
    /// </summary>
    public static bool SwizzleCoverageToAlpha(uint texture)
    {
        if (!CanSwizzle)
        {
            return false;
        }

        var bind = (delegate* unmanaged<uint, uint, void>)Entry(bindTextureSlot);
        var parameter = (delegate* unmanaged<uint, uint, int, void>)Entry(texParameterSlot);
        bind(GlTexture2D, texture);
        parameter(GlTexture2D, GlTextureSwizzleR, (int)GlOne);
        parameter(GlTexture2D, GlTextureSwizzleR + 1, (int)GlOne);
        parameter(GlTexture2D, GlTextureSwizzleR + 2, (int)GlOne);
        parameter(GlTexture2D, GlTextureSwizzleR + 3, (int)GlRed);
        bind(GlTexture2D, 0);
        return true;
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
        clearSlot = Slot(lib, "glad_glClear");
        clearColorSlot = Slot(lib, "glad_glClearColor");
        bindTextureSlot = Slot(lib, "glad_glBindTexture");
        texParameterSlot = Slot(lib, "glad_glTexParameteri");
    }

    private static IntPtr* Slot(IntPtr lib, string variable) =>
        NativeLibrary.TryGetExport(lib, variable, out var address) ? (IntPtr*)address : null;

    private static IntPtr Entry(IntPtr* slot) => slot == null ? IntPtr.Zero : *slot;
}
