using System.Runtime.InteropServices;

namespace Upshot.Desktop;

/// <summary>
/// On Windows the program is a windowed one, so a double-click opens only the game; such a
/// program gets no console. Started from a terminal it writes into that terminal's console
/// (--version, --help and error lines stay readable), and with no terminal at all a line that
/// stops the start is shown in a message box, since there is nowhere else for the player to read it.
/// </summary>
internal static unsafe class PlayerNotice
{
    private const int StdOutput = -11, StdError = -12, AttachParent = -1;

    /// <summary>False on Windows when no terminal started the program and its output goes nowhere.</summary>
    public static bool HasTerminal { get; private set; } = true;

    /// <summary>Joins the console of the terminal that started the program, before anything is written.</summary>
    public static void AttachTerminal()
    {
        if (!OperatingSystem.IsWindows()) return;
        IntPtr kernel = NativeLibrary.Load("kernel32.dll");
        var getStd = (delegate* unmanaged<int, IntPtr>)NativeLibrary.GetExport(kernel, "GetStdHandle");
        var setStd = (delegate* unmanaged<int, IntPtr, int>)NativeLibrary.GetExport(kernel, "SetStdHandle");
        var fileType = (delegate* unmanaged<IntPtr, uint>)NativeLibrary.GetExport(kernel, "GetFileType");
        var attach = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(kernel, "AttachConsole");
        var create = (delegate* unmanaged<char*, uint, uint, IntPtr, uint, uint, IntPtr, IntPtr>)NativeLibrary.GetExport(kernel, "CreateFileW");

        // output sent to a file or a pipe by whoever started the program is already in place
        bool outUsable = Usable(getStd(StdOutput), fileType), errUsable = Usable(getStd(StdError), fileType);
        if (outUsable && errUsable) return;
        if (attach(AttachParent) == 0)
        {
            HasTerminal = outUsable || errUsable;
            return;
        }
        IntPtr console;
        fixed (char* name = "CONOUT$")
            console = create(name, 0x40000000u | 0x80000000u /* write, read */, 0x3u /* shared for reading and writing */, IntPtr.Zero, 3u /* existing */, 0u, IntPtr.Zero);
        if (console == IntPtr.Zero || console == (IntPtr)(-1)) return;
        // Console.Out and Console.Error are made on first use from these handles
        if (!outUsable) setStd(StdOutput, console);
        if (!errUsable) setStd(StdError, console);
        // the prompt came back when the program started; a fresh line keeps the output off it
        Terminal.PrintLine("");
    }

    private static bool Usable(IntPtr handle, delegate* unmanaged<IntPtr, uint> fileType)
        => handle != IntPtr.Zero && handle != (IntPtr)(-1) && fileType(handle) != 0;

    /// <summary>Tells the player why the program cannot run: on standard error, and in a message box when there is no terminal to read it in.</summary>
    public static void Fail(string line)
    {
        Terminal.Say(line);
        if (HasTerminal || !OperatingSystem.IsWindows()) return;
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryGetExport(user32, "MessageBoxW", out var box)) return;
        fixed (char* text = line, title = "Upshot")
            ((delegate* unmanaged<IntPtr, char*, char*, uint, int>)box)(IntPtr.Zero, text, title, 0x10u /* an error's icon */ | 0x10000u /* in front */);
    }
}
