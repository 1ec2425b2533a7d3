/*
 * Checks what the program says when no window can be opened. The in-process theories give
 * DisplayCheck a made-up system or a driver's version text and compare the bare answer. The
 * skippable tests start the real program on a display or library arranged to fail, then compare
 * its exit code, its line on standard error and the data folder, which must stay empty. The nested
 * Xvfb class lends one of them an X server without GLX and hands back null when the server does
 * not come up, which skips the test.
 */
using Upshot.Desktop.Backend;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>Every reason a window cannot open that this machine can bring about: one line, exit 1, nothing written.</summary>
[RunsInParallel("it runs the program as a process of its own, on a display of its own")]
public class StartFailureTests
{
    /// <summary>
    /// What the program puts after the reason. DisplayCheck.X11Problem returns the reason without
    /// it, so the tests of the real program add it to what they expect and the theory does not.
    /// </summary>
    private const string Ending = ". Upshot needs a display to play.";

    /// <summary>
    /// The rows also fix the order and the meaning of gaps. A null glibc is an unknown version and
    /// passes on to the library check, and an empty DISPLAY counts as unset. WAYLAND_DISPLAY
    /// changes the advice when DISPLAY is missing. The last row, with nothing wrong, expects null.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Systems => new()
    {
        // glibc, DISPLAY, WAYLAND_DISPLAY, missing library → the reason given
        { "2.31", ":0", null, null, "this system's C library is glibc 2.31, and Upshot's window library needs glibc 2.35 or newer" },
        { "2.35", null, "wayland-0", null, "this Wayland session has no XWayland (DISPLAY is not set), and Upshot's window needs it: install XWayland or start an X11 session" },
        { "2.36", "", null, null, "there is no display (DISPLAY is not set)" },
        { null, ":0", null, "libGL.so.1", "the OpenGL library (libGL.so.1, for example the libgl1 package) is not installed" },
        { "2.40", ":0", "wayland-0", "libX11.so.6", "the X11 library (libX11.so.6) is not installed" },
        { "2.36", ":0", null, null, null },
    };

    /// <summary>
    /// The real system is not consulted: the answers come from the row through the seam, so a glibc
    /// too old or a missing library can be tried on a machine that has neither trouble.
    /// </summary>
    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_missing_piece_is_named_before_the_window_library_is_touched(string glibc, string display, string wayland, string missing, string expected)
    {
        // A null value stands for an unset variable: GetValueOrDefault gives null for it just as
        // it does for a name that is not in the dictionary.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Stays null unless ConnectX is called, so it tells afterwards whether the check got as
        // far as the display, and with which name.
        string asked = null;
        var system = new DisplayCheck.Seam
        {
            Environment = k => env.GetValueOrDefault(k),
            GlibcVersion = () => glibc,
            HasLibrary = name => name != missing,
            ConnectX = d => { asked = d; return null; },
        };

        Assert.Equal(expected, DisplayCheck.X11Problem(system));
        // the display is reached only once everything before it is there
        Assert.Equal(expected == null ? display : null, asked);
    }

    /// <summary>
    /// The leading major and minor numbers count and the rest is dropped: "3.3.0 NVIDIA 551.86"
    /// must give 3.3, not 551.86, and not 3.3.0 either, which Version holds to be a different
    /// value.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("1.1.0", 1, 1)]
    [InlineData("3.3.0 NVIDIA 551.86", 3, 3)]
    public void The_opengl_version_is_read_from_the_drivers_words(string text, int major, int minor)
        => Assert.Equal(new Version(major, minor), DisplayCheck.OpenGlVersion(text));

    /// <summary>
    /// Null says the version is unknown, which a caller can tell apart from one that is too old.
    /// </summary>
    [Fact]
    public void A_driver_that_names_no_version_is_not_turned_away()
        => Assert.Null(DisplayCheck.OpenGlVersion("OpenGL ES"));

    [SkippableFact]
    public void A_wayland_session_without_xwayland_is_told_what_it_needs()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is an X11 matter");
        using var dir = new ScratchFolder();

        // With DISPLAY absent and WAYLAND_DISPLAY present the reason must be the XWayland one, not
        // the plain "there is no display".
        var run = DesktopProgram.RunWith("DISPLAY", new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "wayland-0" }, "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("Could not open a window: this Wayland session has no XWayland (DISPLAY is not set), and Upshot's window needs it: install XWayland or start an X11 session" + Ending,
            run.Errors.TrimEnd());
        // The refusal has to come before the settings, log or preferences are created. A start
        // that made its folders first would fail here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [SkippableFact]
    public async Task A_display_without_opengl_is_told_so()
    {
        // "command -v" is built into the shell, so it is asked through sh rather than run as a
        // program.
        Skip.IfNot(OperatingSystem.IsLinux() && SystemTool.Run("sh", "-c", "command -v Xvfb"), "needs Xvfb to start a display without GLX");
        using var dir = new ScratchFolder();
        // A using variable may hold null, so the skip for a server that did not start can follow
        // the declaration.
        using var server = await Xvfb.StartWithoutGlx();
        Skip.If(server == null, "Xvfb did not start");

        var run = DesktopProgram.RunWith(null, new Dictionary<string, string> { ["DISPLAY"] = server.Display, ["XAUTHORITY"] = "" }, "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"Could not open a window: the display '{server.Display}' has no OpenGL (GLX){Ending}", run.Errors.TrimEnd());
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [SkippableFact]
    public void A_system_without_the_opengl_library_is_told_so_rather_than_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && DesktopProgram.HasDisplay, "needs a display (run the tests under xvfb-run)");
        // Binding one file over another is a mount, which an ordinary user may not make.
        Skip.IfNot(Environment.UserName == "root" && SystemTool.Run("sh", "-c", "command -v unshare"), "hiding a library needs root and unshare");
        // ldconfig lists a link, and readlink -f follows it to the file that has to be covered.
        // The pattern takes x86-64 entries, so on another architecture nothing is found and the
        // test is skipped.
        string gl = SystemTool.Output("sh", "-c", "readlink -f \"$(ldconfig -p | sed -n 's/.*libGL.so.1 (libc6,x86-64) => //p' | head -1)\"")?.Trim();
        Skip.If(string.IsNullOrEmpty(gl) || !File.Exists(gl), "no libGL.so.1 here to hide");
        using var dir = new ScratchFolder();

        // in a mount namespace of its own the library reads as an empty file, as if it were not there
        var psi = new System.Diagnostics.ProcessStartInfo("unshare") { RedirectStandardError = true, RedirectStandardOutput = true };
        // After the script, "sh" becomes $0 and the library $1. The shift drops the library,
        // leaving "$@" as the program's own command line, and exec puts the program in the shell's
        // place, so the exit code read below is the program's.
        foreach (var a in new[] { "-m", "sh", "-c", "mount --bind /dev/null \"$1\" && shift && exec \"$@\"", "sh", gl,
                     DesktopProgram.DotnetHost(), DesktopProgram.DllPath, "--frames", "5", "--mute", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to its end before the wait, or a child with much to say could block on a full pipe
        // and not exit.
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(DesktopProgram.Timeout));
        // Must come before the exit code is judged: a refused mount or unshare also ends with an
        // error, and that speaks of the machine, not of the program.
        Skip.If(errors.Contains("mount:", StringComparison.Ordinal) || errors.Contains("unshare:", StringComparison.Ordinal), "this machine allows no mount namespace: " + errors.Trim());

        Assert.Equal(1, p.ExitCode);
        Assert.Equal("Could not open a window: the OpenGL library (libGL.so.1, for example the libgl1 package) is not installed" + Ending, errors.TrimEnd());
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>An X server of its own, with GLX switched off, gone with the test.</summary>
    private sealed class Xvfb : IDisposable
    {
        /// <summary>
        /// Owned by this object from the constructor on: Dispose ends the server and releases the
        /// handle.
        /// </summary>
        private readonly System.Diagnostics.Process process;
        public string Display { get; }

        /// <summary>
        /// Private, so an instance exists only once StartWithoutGlx has read a display number from
        /// the server.
        /// </summary>
        private Xvfb(System.Diagnostics.Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        /// <summary>
        /// The server picks a free display itself and says which: a lock file that another
        /// server left behind (one killed before it could remove it) is no reason to give up.
        /// </summary>
        public static async Task<Xvfb> StartWithoutGlx()
        {
            var psi = new System.Diagnostics.ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            // "-displayfd 1" has the server write the number it chose to standard output, once it
            // is ready for clients. Reading that line therefore also serves as the wait for the
            // start.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = System.Diagnostics.Process.Start(psi)!;
            // The lines are thrown away, but they must be read, or the server could block on a
            // full error pipe.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            string number = null;
            // A server that exits early closes its output and gives null, and a silent one runs
            // into the timeout and leaves null. Both fail the parse below.
            try { number = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)); }
            catch (TimeoutException) { /* it never came up */ }
            // A line "99" becomes the display ":99". The process now belongs to the returned
            // object, so it is not disposed here.
            if (int.TryParse(number, out int display)) return new Xvfb(p, ":" + display);
            if (!p.HasExited) p.Kill();
            p.Dispose();
            return null;
        }

        /// <summary>Asked to end, the server removes its lock file and socket; killed, it would leave them behind.</summary>
        public void Dispose()
        {
            try
            {
                // Process.Kill sends SIGKILL on Unix, which a server cannot clean up after, so the
                // polite signal goes through the kill command and Kill is kept for a server still
                // running after five seconds.
                SystemTool.Run("kill", "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!process.WaitForExit(5000)) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
