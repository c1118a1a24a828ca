using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// On Linux the audio device is opened through ALSA, whose library prints every failed lookup of a
/// card to standard error (dozens of lines on a machine without a sound card). Installing a handler
/// that drops them leaves the game's own one-line warning as all a player sees. Anything missing
/// (another system, no libasound) leaves things as they are.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool installed;

    /// <summary>Installs the quiet handler once; true when ALSA is present and now quiet.</summary>
    public static bool Install()
    {
        if (installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
                || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                return false;
            }

            // int snd_lib_error_set_handler(snd_lib_error_handler_t handler). The handler is variadic in C;
            // one that reads none of the variable arguments is safe to call that way on Linux's ABIs.
            var set = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
            installed = set(&Quiet) == 0;

            // The library stays loaded for the handler's sake: raylib's audio opens the same one.
            return installed;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void Quiet(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
