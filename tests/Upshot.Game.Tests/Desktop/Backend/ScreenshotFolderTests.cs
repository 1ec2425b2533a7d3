/*
 * Starts the real program on a scratch data folder whose screenshots entry is a symbolic link,
 * presses F12 through xdotool and waits for the refusal on standard error. Once the program has
 * ended, the link's target must still be empty and the link still in place. Output arrives on
 * other threads while the test polls, so the collected text is shared under a lock.
 */
using System.Diagnostics;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>F12 in the real window, with the data folder's screenshots/ made a link to somewhere else.</summary>
[Collection(InstalledServices.Name)]
public class ScreenshotFolderTests
{
    [SkippableFact]
    public void F12_never_follows_a_screenshots_link_out_of_the_data_folder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "symbolic links");
        Skip.IfNot(DesktopProgram.HasDisplay, "needs a display (run the tests under xvfb-run)");
        Skip.IfNot(SystemTool.Run("xdotool", "version"), "xdotool drives the window");
        using var dir = new ScratchFolder();
        // The option --data-dir gets the parent folder d; the link goes into its data subfolder,
        // where the program is to meet it.
        string elsewhere = dir["elsewhere"], data = Path.Combine(dir["d"], "data");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(data);
        string shots = Path.Combine(data, "screenshots");
        Directory.CreateSymbolicLink(shots, elsewhere);

        using var p = DesktopProgram.Start(null, new[] { "--data-dir", dir["d"], "--mute", "--ads", "off", "--run-in-background" });
        var errors = new System.Text.StringBuilder();
        // A null Data marks the end of the stream, not a line.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        const string Refused = "Screenshot not saved: ";
        try
        {
            // Keys are sent to this window by its id, so it has to be found before the first
            // press.
            string window = DesktopProgram.FocusedWindow(p, errors);
            var clock = Stopwatch.StartNew();
            // a press is held for a few frames, so the game sees it whatever its frame rate; pressed again until it answers
            while (!Said(errors, Refused) && clock.Elapsed < DesktopProgram.Timeout)
            {
                SystemTool.Run("xdotool", "keydown", "--window", window, "F12");
                Thread.Sleep(150);
                SystemTool.Run("xdotool", "keyup", "--window", window, "F12");
                Thread.Sleep(500);
            }
            Assert.True(Said(errors, Refused), "F12 said nothing:\n" + errors);
            Assert.Contains("is a link leading out of the data folder", errors.ToString());
        }
        finally
        {
            // Runs on failure too, since disposing the Process would leave the window open.
            p.Kill();
            p.WaitForExit();
        }
        // Looked at only after the program has exited, so no late write can slip past.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        // LinkTarget is null for a plain folder, so this also catches the link being replaced by a
        // real one.
        Assert.NotNull(new DirectoryInfo(shots).LinkTarget);
    }

    private static bool Said(System.Text.StringBuilder errors, string text)
    {
        // Takes the same lock as the error handler, because a StringBuilder may not be read while
        // another thread appends.
        lock (errors) return errors.ToString().Contains(text);
    }
}
