using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuorelCode.Engine;

/// <summary>raylib's own trace lines (window, GL, sound device) go into the engine's log, not to stdout.</summary>
internal static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Routes raylib's warnings and errors to <see cref="Debug"/>; call before the first raylib call that may log.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    // Called by raylib, possibly on its sound thread; nothing may be thrown back into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
                TraceLogLevel.Warning => "warning",
                _ => "info",
            };
            Debug.Log($"raylib {kind}: {message}");
        }
        catch (Exception)
        {
        }
    }
}
