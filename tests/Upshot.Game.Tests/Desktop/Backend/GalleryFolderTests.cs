/*
 * Runs the desktop program with --gallery against a private TMPDIR, waits for the folder it makes
 * there, inspects its mode and name, then sends a signal and expects the folder to be gone after
 * exit. A planted folder with a similar name stands beside it throughout and must come through
 * untouched.
 */
using System.Diagnostics;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>The gallery's settings live in a temporary folder of its own, made private and removed however the run ends.</summary>
[Collection(InstalledServices.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class GalleryFolderTests
{
    /// <summary>
    /// 15 is SIGTERM and 2 is SIGINT.
    /// </summary>
    [SkippableTheory]
    [InlineData(15)]
    [InlineData(2)]
    public void The_gallery_folder_is_fresh_private_and_gone_after_a_signal(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX modes and signals");
        Skip.IfNot(DesktopProgram.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var dir = new ScratchFolder();
        string tmp = dir["tmp"];
        Directory.CreateDirectory(tmp);
        // what another user could have made beforehand under the old, guessable name
        var planted = Directory.CreateDirectory(Path.Combine(tmp, "upshot-gallery-planted"));
        File.WriteAllText(Path.Combine(planted.FullName, "config.json"), "{ \"theirs\": true }");

        using var p = DesktopProgram.Start(new Dictionary<string, string> { ["TMPDIR"] = tmp }, "--gallery", dir["out"]);
        // Both redirected streams are read and thrown away, since a full pipe would block the
        // program.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string made = null;
        // Waiting for config.json, not just the folder, means the settings are already in place.
        // The planted folder holds one too, so it is left out by name.
        for (var clock = Stopwatch.StartNew(); made == null && clock.Elapsed < DesktopProgram.Timeout && !p.HasExited; Thread.Sleep(20))
            made = Directory.GetDirectories(tmp).FirstOrDefault(d => d != planted.FullName && File.Exists(Path.Combine(d, "config.json")));
        Assert.True(made != null, "the gallery made no folder of its own");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
        Assert.DoesNotContain(p.Id.ToString(), Path.GetFileName(made));

        bool deaf = DesktopProgram.Ignores(p.Id, signal);
        // The kill comes before the skip, because Skip.If leaves the method by throwing and
        // disposing a Process does not end it.
        if (deaf) p.Kill();
        Skip.If(deaf, "the program was given the signal ignored, as a shell does to a job it runs in the background: it is not to hear it");
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(DesktopProgram.Timeout));
        Assert.False(Directory.Exists(made), "the gallery's folder was left behind");
        Assert.Equal("{ \"theirs\": true }", File.ReadAllText(Path.Combine(planted.FullName, "config.json")));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
