/*
 * Runs the program as a child process and checks what a user could see: exit code, the two output
 * streams and the files left behind. A scratch folder is passed as the data folder, or as its
 * parent where the test must show that the folder was not even created. The runs that end by
 * themselves go through DesktopProgram.Run or RunWithout and are judged afterwards. The signal
 * test starts a headless game, waits until its scene has loaded, sends the signal and then reads
 * the log, the bot's report and the saved preferences.
 */
using System.Runtime.InteropServices;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Desktop;

/// <summary>The command line as a user meets it: the real program, its exit code and what it leaves on disk.</summary>
[RunsInParallel("it runs the program as a process of its own")]
public class CommandLineTests
{
    /// <summary>
    /// The whole message is compared, so a change to its wording or to the allowed range must be
    /// made here too.
    /// </summary>
    [Theory]
    [InlineData("--frames zero", "--frames: expected a whole number from 1 to 100000000, got 'zero'.")]
    [InlineData("--window huge", "--window: expected a size such as 540x960, each side from 160 to 16384, got 'huge'.")]
    [InlineData("--nonsense", "Unknown option '--nonsense'. Run with --help to see the options.")]
    public void ABadLineExitsWithTwoAndOneLineAndTouchesNoFolder(string line, string message)
    {
        using var dir = new ScratchFolder();
        string data = dir["data"];
        // "--frames zero" becomes two arguments. The data folder added after them is a valid one,
        // so if the program created it despite the bad line, it would show up in the scratch
        // folder.
        var args = new List<string>(line.Split(' ')) { "--data-dir", data };

        var run = DesktopProgram.Run(args.ToArray());

        // 2 is for a command line that cannot be used; a start that fails later, as with no
        // display, gives 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(message, run.Errors.TrimEnd());
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(data), "the data folder was created");
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void HelpPrintsTheOptionsAndWritesNothing()
    {
        using var dir = new ScratchFolder();

        // A data folder is named although help has no use for one: it gives the program somewhere
        // to write, and nothing may appear there.
        var run = DesktopProgram.Run("--help", "--data-dir", dir["data"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FILE", run.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeadlessRunKeepsItsFilesInTheDataDirAndItsInformationLinesInTheLog(bool verbose)
    {
        using var dir = new ScratchFolder();
        // The seed and the frame count are chosen to be found again in the log lines below.
        var args = new List<string> { "--headless", "--frames", "20", "--demo", "--seed", "5", "--data-dir", dir.Path };
        if (verbose) args.Add("--verbose");

        var run = DesktopProgram.Run(args.ToArray());

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "preferences.db")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "config", "config.json")));
        string[] log = File.ReadAllLines(Path.Combine(dir.Path, "state", "upshot.log"));
        // The first line must be the starting one, so nothing may be logged before it.
        Assert.Contains("[info] Upshot " + Upshot.Desktop.Program.Version + " starting;", log[0]);
        // Compared by its end, since the log puts something of its own before the level.
        Assert.Contains(log, l => l.EndsWith("[info] Random seed 5", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("[info] Headless run ended after 20 frames", StringComparison.Ordinal));
        // --verbose repeats the information lines on standard error. Without it they go to the log
        // alone and the terminal stays silent.
        if (verbose)
        {
            Assert.Contains("[info] Random seed 5", run.Errors);
            Assert.Contains("[info] Headless run ended after 20 frames", run.Errors);
        }
        else Assert.Equal("", run.Errors);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void VersionPrintsTheProjectFilesVersionAndWritesNothing()
    {
        using var dir = new ScratchFolder();

        var run = DesktopProgram.Run("--version", "--data-dir", dir["data"]);

        Assert.Equal(0, run.ExitCode);
        // Three numbers at the start are required and a suffix is allowed: 1.2.3-beta would pass.
        Assert.Matches(@"^\d+\.\d+\.\d+", Upshot.Desktop.Program.Version);
        Assert.Equal("Upshot " + Upshot.Desktop.Program.Version, run.Output.TrimEnd());
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void ExportIconWritesEveryPngSizeAnIcoAndAnIcnsAndNothingElse()
    {
        using var dir = new ScratchFolder();
        string icons = dir["icons"];

        var run = DesktopProgram.Run("--export-icon", icons, "--data-dir", dir["data"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.False(Directory.Exists(dir["data"]), "the data folder was made");
        // The sizes and file names come from the program's own lists, so a size added there is
        // checked here without a change.
        foreach (int size in global::Upshot.Assets.GameIcon.Sizes)
        {
            var png = PngImage.Load(Path.Combine(icons, Upshot.Desktop.IconExport.FileName(size)));
            Assert.Equal((size, size), (png.Width, png.Height));
        }
        byte[] ico = File.ReadAllBytes(Path.Combine(icons, "upshot.ico"));
        // The head of an ICO file: two zero bytes, then type 1 for an icon, low byte first.
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        // The count of images follows at byte 4. An ICO entry cannot state a side above 256, so
        // larger sizes are not expected in it.
        Assert.Equal(global::Upshot.Assets.GameIcon.Sizes.Count(s => s <= 256), BitConverter.ToUInt16(ico, 4));
        byte[] icns = File.ReadAllBytes(Path.Combine(icons, "upshot.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // Bytes 4 to 7 give the length of the whole file, these eight bytes included, high byte
        // first.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // every entry's PNG is as large as its type says, the Retina @2x ones and the 1024 px one among them
        var found = new Dictionary<string, int>();
        // An entry is a four-letter type, a length and the PNG, and the length includes its own
        // eight-byte head. One at 8 with length 108 has its PNG in bytes 16 to 115, and the next
        // starts at 116.
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // Written beside the icons folder, not into it, or the count of files at the end would
            // be wrong.
            string png = Path.Combine(dir.Path, type + ".png");
            File.WriteAllBytes(png, icns[(at + 8)..(at + length)]);
            found[type] = PngImage.Load(png).Width;
            at += length;
        }
        // Compared as whole dictionaries, so a type that is missing, unexpected or of the wrong
        // size fails.
        Assert.Equal(Upshot.Desktop.IconExport.IcnsTypes.ToDictionary(t => t.type, t => t.pixels), found);
        Assert.Equal(1024, found["ic10"]);
        Assert.Equal((32, 64, 256, 512), (found["ic11"], found["ic12"], found["ic13"], found["ic14"]));
        // One PNG for each size, plus the .ico and the .icns.
        Assert.Equal(global::Upshot.Assets.GameIcon.Sizes.Length + 2, Directory.GetFiles(icons).Length);
    }

    [SkippableFact]
    public void WithNoDisplayTheWindowedProgramSaysSoAndStops()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is an X11 matter");
        using var dir = new ScratchFolder();

        var run = DesktopProgram.RunWithout("DISPLAY", "--demo", "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("Could not open a window: there is no display (DISPLAY is not set). Upshot needs a display to play.", run.Errors.TrimEnd());
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// The columns are the signal's number, the name the log must give it, the mode to run in, and
    /// whether it is sent twice.
    /// </summary>
    [SkippableTheory]
    [InlineData(15, "SIGTERM", "--demo", false)]
    [InlineData(2, "SIGINT", "--demo", false)]
    [InlineData(15, "SIGTERM", "--autoplay --turns 100000000", false)]
    [InlineData(2, "SIGINT", "--autoplay --turns 100000000", false)]
    // a second signal close behind the first, and the signals a player or a tool may send besides
    [InlineData(2, "SIGINT", "--autoplay --turns 100000000", true)]
    [InlineData(15, "SIGTERM", "--demo", true)]
    [InlineData(3, "SIGQUIT", "--autoplay --turns 100000000", false)]
    [InlineData(10, "SIGUSR1", "--autoplay --turns 100000000", false)]
    public void ASignalPausesTheGameThenEndsTheProgramCleanly(int signal, string name, string mode, bool twice)
    {
        Skip.If(signal == 10 && !OperatingSystem.IsLinux(), "SIGUSR1 is 10 on Linux only");
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        using var dir = new ScratchFolder();
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--verbose" };
        args.AddRange(mode.Split(' '));
        bool bot = mode.StartsWith("--autoplay");
        // The report tells afterwards how the bot's game stood when it was stopped; the demo has
        // none.
        if (bot) args.AddRange(new[] { "--report", dir["report.json"] });
        using var p = DesktopProgram.Start(args.ToArray());
        var errors = new System.Text.StringBuilder();
        // Set from the thread that reads the errors once a scene has loaded, so that the signal
        // reaches a running game and not a program still starting.
        var booted = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            if (e.Data.Contains("Scene loaded: ")) booted.Set();
        };
        p.BeginErrorReadLine();
        Assert.True(booted.Wait(DesktopProgram.Timeout), "the program never loaded its scene");
        // A child inherits an ignored signal from whoever started it, so this is asked of the
        // running process itself.
        bool deaf = DesktopProgram.Ignores(p.Id, signal);
        if (deaf)
        {
            // Ended before the skip, which leaves the method by an exception and would otherwise
            // leave the program running.
            p.Kill();
            p.WaitForExit();
        }
        Skip.If(deaf, $"the program was given {name} ignored, as a shell does to a job it runs in the background: it is not to hear it");
        // the bot's game gets a few turns in before the signal
        if (bot) Thread.Sleep(300);

        // Sent to the program's own process id, not to a group, so the test run does not receive
        // it.
        Assert.Equal(0, kill(p.Id, signal));
        // at once: a stop that saves takes longer than this, so the second comes while it runs (or after it ended)
        if (twice) _ = kill(p.Id, signal);
        Assert.True(p.WaitForExit(DesktopProgram.Timeout), "the program ignored " + name);
        // The wait with a timeout may return before the last error lines have arrived; this one
        // waits for them too, and the log is read after it.
        p.WaitForExit();

        string log;
        lock (errors) log = errors.ToString();
        // The program has to end by itself: one struck down by SIGTERM would show 143, which is
        // 128 + 15.
        Assert.True(p.ExitCode == 0, log);
        Assert.Contains("[info] " + name + " received: quitting", log);
        Assert.Contains("[info] Application paused before quitting", log);
        // the bot plays flat out: it may have just lost a game or be aiming or in the first shot of the next,
        // with nothing to save yet; waiting for its next shot with something on the board or scored, it has
        // a settled turn that must be kept
        var report = bot ? ProgramReport.Read(dir["report.json"]) : null;
        // Null for the demo, which makes the condition below false and passes over the saved game.
        string state = report?.State;
        // A score above 0 is enough, and so is one filled cell with the score still at 0. An empty
        // board without a score asks for no save.
        if (state == "WaittingInput" && (report.Score > 0 || report.Board.Cast<int>().Any(cell => cell != 0)))
        {
            // Opened once the program has ended, so what is read is what the stop left on disk.
            using var store = Upshot.Engine.SqlitePreferenceStore.Open(Path.Combine(dir.Path, "data", "preferences.db"));
            Assert.False(string.IsNullOrEmpty(store.GetString(ReliabilityKit.SavedGameKey, null)), "the game in play was not saved, state " + state);
        }
    }

    /// <summary>
    /// The C library's kill, since Process.Kill cannot send a chosen signal. It returns 0 on
    /// success and is bound at its first call, which the skip on Windows comes before.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
