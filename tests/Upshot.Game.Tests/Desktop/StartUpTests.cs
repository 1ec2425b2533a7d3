/*
 * Runs the desktop program with real command lines and checks what a player would meet: the exit
 * code, the error text, the files left behind. Most cases pass arguments to DesktopProgram.Run and
 * read the Outcome; here exit code 2 goes with a refused command line, 1 with an output that could
 * not be written and 0 with a good run. The F12 test drives a live process through its window, and
 * the theme and advert tests start the game through GameStart. Each test works in its own
 * ScratchFolder, so stored settings do not pass from one to another.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Themes;

namespace Upshot.Game.Tests.Desktop;

/// <summary>Start-up and the command line as the real program meets them: its own files, names, full disks, its window's keys and its log.</summary>
[Collection(InstalledServices.Name)]
public class StartUpTests
{
    /// <summary>
    /// Looks for the marks of a stack trace: a line that begins with "at " after its indent, or the
    /// word Exception anywhere. It does not count the lines, so callers pin the expected message
    /// themselves with Assert.Single.
    /// </summary>
    private static void AssertOneLineNoTrace(DesktopProgram.Outcome run)
    {
        string[] lines = run.Errors.TrimEnd().Split('\n');
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", run.Errors);
    }

    /// <summary>
    /// Each row pairs an output option with a path the game keeps for itself, and the run must stop
    /// with code 2 before it writes there. The two files beside the database are refused like the
    /// database itself.
    /// </summary>
    [SkippableTheory]
    [InlineData("--report", "data/preferences.db")]
    [InlineData("--report", "data/preferences.db-wal")]
    [InlineData("--report", "data/preferences.db.lock")]
    [InlineData("--report", "config/config.json")]
    [InlineData("--report", "state/upshot.log")]
    [InlineData("--screenshot", "link.png")]
    [InlineData("--export-history", "data/preferences.db")]
    [InlineData("--export-history", "link.png")]
    public void An_output_that_is_one_of_the_games_own_files_is_refused(string option, string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var dir = new ScratchFolder();
        // Only the folders are made, not the files in them. The link therefore points to a
        // database that does not exist yet, and the refusal has to come from the path alone.
        foreach (var f in new[] { "data", "config", "state" }) Directory.CreateDirectory(dir[f]);
        // a picture name that leads to the database is the database
        File.CreateSymbolicLink(dir["link.png"], Path.Combine(dir["data"], "preferences.db"));
        // Sorted because the file system promises no order of enumeration; without that, the
        // comparison at the end could fail on an unchanged folder.
        var before = Directory.EnumerateFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order().ToArray();
        var args = new List<string> { option, dir[name], "--data-dir", dir.Path };
        if (option != "--export-history") args.AddRange(new[] { "--frames", "3" });
        // The mode switches go in front, so a report row becomes --headless --autoplay --turns 1
        // --report <path> --data-dir <folder> --frames 3.
        args.InsertRange(0, option == "--report" ? new[] { "--headless", "--autoplay", "--turns", "1" } : Array.Empty<string>());

        var run = DesktopProgram.Run(args.ToArray());

        Assert.Equal(2, run.ExitCode);
        // The option can stand in the pattern unescaped, as a hyphen has no special meaning there.
        // A dot does not match a line break and the anchors span the whole text, so a second line
        // of output would fail this too.
        Assert.Matches($"^{option}: '.*' is the game's own file .*; choose another name\\.$", run.Errors.TrimEnd());
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    /// <summary>
    /// The length counts the extension: 256 with ".json" is 251 letters plus 5, one byte over the
    /// limit of 255 for a single name. The letter n takes one byte, so characters and bytes agree.
    /// </summary>
    [Theory]
    [InlineData("--report", 256, ".json")]
    [InlineData("--screenshot", 300, ".png")]
    [InlineData("--data-dir", 256, "")]
    public void A_name_the_file_system_cannot_take_is_refused_when_the_line_is_read(string option, int length, string extension)
    {
        using var dir = new ScratchFolder();
        string name = dir[new string('n', length - extension.Length) + extension];
        // In the --data-dir row the long name is itself the data folder, so no second --data-dir
        // is given.
        var args = option == "--report"
            ? new[] { "--headless", "--autoplay", option, name, "--data-dir", dir["d"] }
            : option == "--screenshot" ? new[] { option, name, "--data-dir", dir["d"] } : new[] { option, name };

        var run = DesktopProgram.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(option + ": '", run.Errors.TrimEnd());
        Assert.EndsWith("' is longer than the file system takes (255 bytes a name, 4095 a path).", run.Errors.TrimEnd());
        Assert.Single(run.Errors.TrimEnd().Split('\n'));
        // Not even the data folder "d" may exist, which shows that the refusal comes before the
        // program creates anything.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [SkippableFact]
    public void A_report_or_screenshot_on_a_full_disk_gives_one_line_and_exit_one()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small mount");
        using var dir = new ScratchFolder();
        // Declared after dir and so disposed before it, which matters because the mount point lies
        // inside the scratch folder.
        using var disk = TmpfsMount.Try(dir["out"], "16k");
        Skip.If(disk == null, "mounting a file system needs root");
        // The disk is full before the program starts, while the data folder lies outside the
        // mount, so the report is what fails and not the game's own files.
        disk.Fill();

        var run = DesktopProgram.Run("--headless", "--autoplay", "--turns", "1", "--report", Path.Combine(dir["out"], "r.json"), "--data-dir", dir["d"]);

        Assert.Equal(1, run.ExitCode);
        AssertOneLineNoTrace(run);
        Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("[error] Report not written to "));
        // A failed write must not leave its temporary file behind either.
        Assert.False(File.Exists(Path.Combine(dir["out"], "r.json.tmp")));

        // The report half has already been checked by now, so without a display the test ends as
        // passed and is not marked as skipped.
        if (!DesktopProgram.HasDisplay) return;
        var shot = DesktopProgram.Run("--screenshot", Path.Combine(dir["out"], "s.png"), "--frames", "3", "--data-dir", dir["d"], "--mute", "--ads", "off");
        Assert.Equal(1, shot.ExitCode);
        AssertOneLineNoTrace(shot);
        Assert.Single(shot.Errors.Split('\n'), l => l.StartsWith("Could not save the screenshot "));
        Assert.False(File.Exists(Path.Combine(dir["out"], "s.png.tmp")));
    }

    /// <summary>
    /// No --frames is given: the run has to end by itself after its four turns and still save the
    /// picture on the way out.
    /// </summary>
    [SkippableFact]
    public void A_screenshot_of_the_bots_turns_is_saved_when_they_are_played()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var dir = new ScratchFolder();
        string png = dir["end.png"];

        var run = DesktopProgram.Run("--autoplay", "--turns", "4", "--screenshot", png, "--data-dir", dir["d"], "--mute", "--ads", "off", "--verbose");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Autoplay ended after 4 turns", run.Errors);
        Assert.True(File.Exists(png), "no screenshot:\n" + run.Errors);
    }

    [SkippableFact]
    public void F12_and_ctrl_F12_write_nothing_in_the_working_folder()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "needs a display (run the tests under xvfb-run)");
        Skip.IfNot(SystemTool.Run("xdotool", "version"), "xdotool drives the window");
        using var dir = new ScratchFolder();
        string cwd = dir["cwd"];
        Directory.CreateDirectory(cwd);
        // The working folder and the data folder are separate, so a screenshot saved relative to
        // the working folder would show up in cwd.
        using var p = DesktopProgram.Start(null, new[] { "--data-dir", dir["d"], "--mute", "--ads", "off", "--run-in-background" }, cwd);
        var errors = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock, and a null Data marks the end of the
        // stream. Nothing arrives until BeginErrorReadLine is called.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            string window = DesktopProgram.FocusedWindow(p, errors);
            string shots = Path.Combine(dir["d"], "data", "screenshots");
            // a press is held for a few frames, so the game sees it whatever its frame rate
            foreach (var keys in new[] { new[] { "F12" }, new[] { "ctrl", "F12" }, new[] { "ctrl", "F12" } })
            {
                // Keys go down in order and come up in reverse, so ctrl is held for the whole of
                // the F12 press.
                foreach (var k in keys) SystemTool.Run("xdotool", "keydown", "--window", window, k);
                Thread.Sleep(150);
                foreach (var k in keys.Reverse()) SystemTool.Run("xdotool", "keyup", "--window", window, k);
                Thread.Sleep(300);
            }
            var clock = Stopwatch.StartNew();
            while (!(Directory.Exists(shots) && Directory.EnumerateFiles(shots).Any()) && clock.Elapsed < DesktopProgram.Timeout) Thread.Sleep(50);
            Assert.True(Directory.Exists(shots) && Directory.EnumerateFiles(shots, "*.png").Any(), "F12 saved no screenshot:\n" + errors);
        }
        finally
        {
            // The process must have ended before cwd is inspected, since it could otherwise still
            // write there. Being in finally, this also stops the window when an assertion fails.
            p.Kill();
            p.WaitForExit();
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }

    /// <summary>
    /// Null stands for a folder with no stored theme, where ThemeData.FirstTheme gives the expected
    /// colour; the other rows store a theme first and expect its own.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData((int)ThemeId.Default)]
    [InlineData((int)ThemeId.Theme5)]
    public void The_frames_before_the_battle_wear_its_background_so_a_start_never_flashes_another_colour(int? stored)
    {
        using var dir = new ScratchFolder();
        if (stored is int id)
        {
            // This first start is disposed at the end of the block, before the second one opens
            // the same folder and has to find the stored theme there.
            using var first = GameStart.Boot(dir.Path);
            first.Host.Step(3);
            Setting.SetThemeId(id);
        }
        var expected = ThemeData.Get(stored is int chosen ? (ThemeId)chosen : ThemeData.FirstTheme).bgColor;

        using var start = GameStart.Boot(dir.Path);
        // Checked after each single step, because a wrong colour that lasts one frame would be
        // missed by looking only at the last.
        for (int frame = 1; frame <= 3; frame++)
        {
            start.Host.Step();
            Assert.Equal(expected, Camera.main.backgroundColor);
        }
    }

    /// <summary>The bot with no window plays with no advert between it and the board; any other run keeps the adverts of its --ads.</summary>
    [Theory]
    [InlineData(true, "simulated", false)]
    [InlineData(false, "simulated", true)]
    [InlineData(false, "off", false)]
    public void The_root_installs_the_adverts_the_run_plays_with(bool autoplay, string ads, bool advertised)
    {
        using var dir = new ScratchFolder();
        var args = new List<string> { "--ads", ads };
        if (autoplay) args.Add("--autoplay");
        using var start = GameStart.Open(dir.Path, args.ToArray());
        start.Root.Install();
        // Both networks have to agree: a run without adverts has neither, and a run with them has
        // both.
        Assert.Equal(advertised, AdServices.Current.Primary != null);
        Assert.Equal(advertised, AdServices.Current.Secondary != null);
    }

    /// <summary>
    /// The folder name carries a line break, an escape character and a tab into the log. Written
    /// raw, the line break would start a log line with "b", which fails the check for a time and
    /// level at the head of each line.
    /// </summary>
    [Fact]
    public void Log_lines_never_break_on_outside_text()
    {
        using var dir = new ScratchFolder();
        string odd = dir["a\nb\u001b[31mc\td"];

        var run = DesktopProgram.Run("--headless", "--frames", "3", "--data-dir", odd);

        Assert.True(run.ExitCode == 0, run.Errors);
        string log = File.ReadAllText(Path.Combine(odd, "state", "upshot.log"));
        foreach (var line in log.TrimEnd().Split('\n'))
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|warn|error)\] ", line);
        // The control characters must appear as visible text, so the log still tells which folder
        // was meant.
        Assert.Contains("a\\nb\\x1B[31mc\\td", log);
        Assert.DoesNotContain('\u001b', run.Errors);

        // an echoed value is cut short, whatever its length
        var bad = DesktopProgram.Run("--seed", new string('9', 5000));
        // 5000 digits fit no 64-bit integer, so the seed is refused like any bad argument, and the
        // whole message has to stay under 300 characters.
        Assert.Equal(2, bad.ExitCode);
        Assert.True(bad.Errors.Length < 300, bad.Errors);
    }
}
