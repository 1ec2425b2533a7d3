using System.Runtime.InteropServices;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Raylib does not survive a failed start of its window system (it carries on and crashes), so
/// on Linux the X display and its OpenGL are tried first; without them the program says so and
/// stops cleanly, before it writes anything.
/// A display that answered stays connected until <see cref="Release"/>, once the window is open:
/// an X server whose last client leaves starts itself afresh (Xvfb does, unless told not to), and
/// the window would wait for that.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static IntPtr held, heldLibrary;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> heldClose;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string Problem()
    {
        Release();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
                return "the X11 library lacks XOpenDisplay";
            IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display '{LogText.Echo(display, 80)}' cannot be reached";
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
            // without GLX the window system fails inside Raylib's start, which does not survive it
            int opcode, firstEvent, firstError;
            bool glx;
            fixed (byte* name = "GLX\0"u8)
                glx = ((delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError) != 0;
            if (!glx)
            {
                closeDisplay(connection);
                return $"the display '{LogText.Echo(display, 80)}' has no OpenGL (GLX)";
            }
            held = connection;
            heldClose = closeDisplay;
            heldLibrary = x11;
            x11 = IntPtr.Zero;
            return null;
        }
        finally
        {
            if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
        }
    }

    /// <summary>Lets go of the display the check connected to; safe to call at any time, and again.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        heldClose(held);
        NativeLibrary.Free(heldLibrary);
        held = heldLibrary = IntPtr.Zero;
        heldClose = null;
    }
}
