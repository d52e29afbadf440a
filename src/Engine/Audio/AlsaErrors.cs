using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuorelCode.Engine;

/// <summary>
/// The Linux sound library prints a few dozen lines to stderr when it looks for a sound card that is
/// not there. Its error handler is replaced before the sound device opens, so those lines go into
/// the engine's log instead of the player's terminal.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int _installed;

    // Kept loaded, so the sound device's own load of the library finds the handler in place.
    private static IntPtr _library;

    public static void Capture()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out _library)
            || !NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&OnError);
    }

    // The library's handler is variadic; the fixed arguments come first, so the format arrives unfilled.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = $"{Marshal.PtrToStringUTF8((IntPtr)file)}:{line} ({Marshal.PtrToStringUTF8((IntPtr)function)})";
            Debug.Log($"ALSA {where} {Marshal.PtrToStringUTF8((IntPtr)format)}" + (error != 0 ? $" [error {error}]" : ""));
        }
        catch (Exception)
        {
        }
    }
}
