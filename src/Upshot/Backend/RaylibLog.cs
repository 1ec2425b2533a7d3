using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Routes Raylib's own messages into the engine's log: its warnings and errors matter (a texture
/// that failed, a lost context), its chatter about every loaded shader does not.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>While set, Raylib's messages are dropped: the caller reports the outcome in its own words.</summary>
    public static bool Quiet;

    /// <summary>The last warning or error dropped while <see cref="Quiet"/> was set, for the caller's own line.</summary>
    public static string LastQuietMessage { get; private set; }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (Quiet)
            {
                LastQuietMessage = message;
                return;
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch
        {
            // an exception must never unwind into native code
        }
    }
}

/// <summary>
/// ALSA prints a screenful of complaints to standard error on a machine with no sound card; the
/// program already says in one line that it runs silent, so those are switched off.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        // the library stays loaded: ALSA keeps the handler for the life of the process
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
