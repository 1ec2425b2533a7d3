using System.Runtime.InteropServices;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Raylib does not survive a failed start of its window system (it carries on and crashes), so
/// what it needs is tried first, before Raylib is loaded: on Linux the C library it was built
/// against, the X display (a Wayland session is told that XWayland is what serves it), the
/// OpenGL library and GLX; on Windows an OpenGL context of the version it draws with. Without
/// them the program says so in one line and stops cleanly, before it writes anything.
/// A display that answered stays connected until <see cref="Release"/>, once the window is open:
/// an X server whose last client leaves starts itself afresh (Xvfb does, unless told not to), and
/// the window would wait for that.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>The glibc that the bundled libraylib.so asks for (its newest GLIBC_ symbol version).</summary>
    public static readonly Version NeededGlibc = new(2, 35);
    /// <summary>Raylib's desktop build draws with OpenGL 3.3.</summary>
    public static readonly Version NeededOpenGl = new(3, 3);

    /// <summary>What the check asks of the system; a test puts in a system that lacks something.</summary>
    internal sealed class Seam
    {
        public Func<string, string> Environment = System.Environment.GetEnvironmentVariable;
        /// <summary>Whether a shared library of that name loads.</summary>
        public Func<string, bool> HasLibrary = name =>
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) return false;
            NativeLibrary.Free(handle);
            return true;
        };
        /// <summary>The running glibc's version, null on a system with another C library.</summary>
        public Func<string> GlibcVersion = RunningGlibc;
        /// <summary>Opens the X display and asks for GLX: null when both answer, else why not.</summary>
        public Func<string, string> ConnectX = Connect;
    }

    private static IntPtr held, heldLibrary;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> heldClose;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string Problem()
    {
        Release();
        if (OperatingSystem.IsWindows()) return WindowsOpenGl();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return X11Problem(new Seam());
    }

    internal static string X11Problem(Seam system)
    {
        if (Version.TryParse(system.GlibcVersion() ?? "", out var glibc) && glibc < NeededGlibc)
            return $"this system's C library is glibc {glibc}, and Upshot's window library needs glibc {NeededGlibc} or newer";
        string display = system.Environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(system.Environment("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "this Wayland session has no XWayland (DISPLAY is not set), and Upshot's window needs it: install XWayland or start an X11 session";
        }
        if (!system.HasLibrary("libX11.so.6")) return "the X11 library (libX11.so.6) is not installed";
        // the window library opens OpenGL by this name when it starts and does not survive its absence
        if (!system.HasLibrary("libGL.so.1")) return "the OpenGL library (libGL.so.1, for example the libgl1 package) is not installed";
        return system.ConnectX(display);
    }

    private static string RunningGlibc()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out var get)) return null;
            return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)get)());
        }
        finally { NativeLibrary.Free(libc); }
    }

    private static string Connect(string display)
    {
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

    /// <summary>
    /// Makes an OpenGL context on a hidden window and reads its version, as the window library
    /// will: a machine whose driver offers none, or only the 1.1 of Windows' own, is told so
    /// rather than crashing inside the window's start.
    /// </summary>
    private static string WindowsOpenGl()
    {
        if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return "there is no OpenGL on this system (opengl32.dll is missing)";
        IntPtr user32 = NativeLibrary.Load("user32.dll"), gdi32 = NativeLibrary.Load("gdi32.dll");
        var createWindow = (delegate* unmanaged<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "CreateWindowExW");
        var destroyWindow = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(user32, "DestroyWindow");
        var getDc = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "GetDC");
        var releaseDc = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(user32, "ReleaseDC");
        var choose = (delegate* unmanaged<IntPtr, PixelFormat*, int>)NativeLibrary.GetExport(gdi32, "ChoosePixelFormat");
        var setFormat = (delegate* unmanaged<IntPtr, int, PixelFormat*, int>)NativeLibrary.GetExport(gdi32, "SetPixelFormat");
        var createContext = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(gl, "wglCreateContext");
        var makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "wglMakeCurrent");
        var deleteContext = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(gl, "wglDeleteContext");
        var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(gl, "glGetString");

        IntPtr window = IntPtr.Zero, dc = IntPtr.Zero, context = IntPtr.Zero;
        // a window of the system's own STATIC class, never shown: no class to register, no window
        // procedure. A desktop still starting up may refuse the first few; where none can be made the
        // window library's own start would crash (Wine's desktop begun with no display does that).
        for (int attempt = 0; attempt < 20 && window == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            fixed (char* cls = "STATIC", title = "Upshot")
                window = createWindow(0, cls, title, 0x80000000u /* WS_POPUP */, 0, 0, 16, 16, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
        if (window == IntPtr.Zero) return "no window could be made on this desktop";
        try
        {
            dc = getDc(window);
            var format = new PixelFormat
            {
                Size = (ushort)sizeof(PixelFormat), Version = 1,
                Flags = 0x4 | 0x20 | 0x1, // drawn to a window, through OpenGL, double-buffered
                ColorBits = 32, DepthBits = 24,
            };
            int chosen = dc == IntPtr.Zero ? 0 : choose(dc, &format);
            if (chosen == 0 || setFormat(dc, chosen, &format) == 0) return "the graphics driver offers no OpenGL for windows";
            context = createContext(dc);
            if (context == IntPtr.Zero || makeCurrent(dc, context) == 0) return "the graphics driver could not make an OpenGL context";
            string version = Marshal.PtrToStringUTF8((IntPtr)getString(0x1F02 /* GL_VERSION */)) ?? "";
            string renderer = Marshal.PtrToStringUTF8((IntPtr)getString(0x1F01 /* GL_RENDERER */)) ?? "an unnamed renderer";
            if (OpenGlVersion(version) is not { } offered || offered >= NeededOpenGl) return null;
            return $"the graphics driver offers OpenGL {offered} ({LogText.Echo(renderer, 60)}), and Upshot needs OpenGL {NeededOpenGl}: install the graphics card maker's driver";
        }
        finally
        {
            if (context != IntPtr.Zero) { makeCurrent(IntPtr.Zero, IntPtr.Zero); deleteContext(context); }
            if (dc != IntPtr.Zero) releaseDc(window, dc);
            destroyWindow(window);
        }
    }

    /// <summary>The major.minor at the start of a GL_VERSION string ("4.5 (Compatibility Profile) Mesa 22.3.6"); null when there is none.</summary>
    internal static Version OpenGlVersion(string text)
    {
        int end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        string[] parts = text[..end].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], out int major) && int.TryParse(parts[1], out int minor) ? new Version(major, minor) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PixelFormat
    {
        public ushort Size, Version;
        public uint Flags;
        public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift,
            AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits, DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
        public uint LayerMask, VisibleMask, DamageMask;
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
