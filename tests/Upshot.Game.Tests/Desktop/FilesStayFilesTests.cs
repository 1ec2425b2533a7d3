/*
 * Plants devices, FIFOs, links, oversized files and over-long paths where the game reads or
 * writes, then checks what became of them. Some tests start a separate process through
 * DesktopProgram.Run and judge it by exit code and error text; others call WindowPlacement or
 * GameStart.Boot in the test process and read the captured warnings. Obstacles are laid down
 * before the code under test runs, inside a ScratchFolder that the test deletes when it ends.
 * Cases that need Linux, root or symbolic links skip themselves elsewhere.
 */
using System.Diagnostics;
using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// What the program writes replaces nothing but a regular file of its own, what it reads is read
/// within bounds, and what cannot work is refused at the start with one line: met by the real
/// program and by the composition root on a real file system.
/// </summary>
[Collection(InstalledServices.Name)]
public class FilesStayFilesTests
{
    private const string Victim = "not the game's\n";

    /// <summary>
    /// Makes a character device with major number 1; on Linux minor 3 behaves as /dev/null and
    /// minor 7 as /dev/full. Returns false when the command fails or is missing, so the caller can
    /// skip instead of failing.
    /// </summary>
    private static bool Mknod(string path, int minor) => SystemTool.Run("mknod", path, "c", "1", minor.ToString());

    [SkippableFact]
    public async Task The_report_writes_into_a_device_or_a_FIFO_as_it_stands_and_never_replaces_it_or_a_link_out()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices, FIFOs and links");
        using var dir = new ScratchFolder();
        string nul = dir["null"], full = dir["full"], fifo = dir["fifo"], victims = dir["victims"];
        Skip.IfNot(Mknod(nul, 3) && Mknod(full, 7), "making device nodes needs root");
        Assert.True(SystemTool.Run("mkfifo", fifo));
        Directory.CreateDirectory(victims);
        File.WriteAllText(Path.Combine(victims, "theirs.json"), Victim);
        string linkToFull = dir["to-full.json"], linkOut = dir["out.json"];
        File.CreateSymbolicLink(linkToFull, full);
        File.CreateSymbolicLink(linkOut, Path.Combine(victims, "theirs.json"));
        // Runs the program to its end before returning, so the four reports below happen one after
        // another and share one data folder.
        DesktopProgram.Outcome Report(string path) => DesktopProgram.Run("--headless", "--frames", "3", "--report", path, "--data-dir", dir["game"]);

        var intoNull = Report(nul);
        Assert.True(intoNull.ExitCode == 0, intoNull.Errors);
        // Still Other after the run: writing a new file and renaming it over the node would have
        // left a regular file here, with exit code 0 all the same.
        Assert.Equal(FileKind.Other, FileCheck.KindOf(nul));

        // a FIFO with a reader gets the report through it
        var reader = Task.Run(() => File.ReadAllText(fifo));
        // The reader task has to be started before this call, because a FIFO needs both ends open
        // and this call does not return until the program has exited.
        var intoFifo = Report(fifo);
        Assert.True(intoFifo.ExitCode == 0, intoFifo.Errors);
        // Bounds the wait: if no writer ever opened the FIFO, the reader would hang in its open,
        // and this fails after the timeout instead.
        Assert.True(await Task.WhenAny(reader, Task.Delay(DesktopProgram.Timeout)) == reader, "nobody read the report from the FIFO");
        Assert.Contains("\"frames\"", await reader);
        Assert.Equal(FileKind.Other, FileCheck.KindOf(fifo));

        // a full device: the write fails, says so once, and the link and the device stay
        var intoFull = Report(linkToFull);
        // The link and the device sit in the same folder, so the link is followed and the failure
        // comes from the write itself, which /dev/full answers with the out-of-space error.
        Assert.Equal(1, intoFull.ExitCode);
        Assert.Contains("No space left on device", intoFull.Errors);
        Assert.Equal(full, new FileInfo(linkToFull).LinkTarget);
        Assert.Equal(FileKind.Other, FileCheck.KindOf(full));

        // The target lies in a subfolder of the link's own folder, and that already counts as
        // leading out.
        var intoLink = Report(linkOut);
        Assert.Equal(1, intoLink.ExitCode);
        Assert.Contains("is a link leading out of its folder", intoLink.Errors);
        Assert.Equal(Victim, File.ReadAllText(Path.Combine(victims, "theirs.json")));
        Assert.NotNull(new FileInfo(linkOut).LinkTarget);
    }

    /// <summary>
    /// Nobody holds the other end of the FIFO, so a plain open for reading or writing would block;
    /// Save returning false and Load returning null show that both turn away first.
    /// </summary>
    [SkippableFact]
    public void The_window_place_and_the_settings_are_never_written_over_a_FIFO_or_a_device()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs");
        using var dir = new ScratchFolder();
        string state = dir["state"];
        Directory.CreateDirectory(state);
        string window = WindowPlacement.PathIn(state);
        Assert.True(SystemTool.Run("mkfifo", window));
        // Has to exist before Save and Load run, or their warnings would not be captured.
        using var log = new Log.Capture();

        Assert.False(new WindowPlacement(10, 20, 300, 500).Save(state));
        Assert.Null(WindowPlacement.Load(state));
        Assert.Equal(FileKind.Other, FileCheck.KindOf(window));
        Assert.Contains(log.Warnings, w => w.Contains("is a FIFO or a device, not a regular file"));

        // a link in its own folder is written where it leads
        File.Delete(window);
        // The target is a sibling of the link, the case that is allowed. The link must survive the
        // save, and loading through it must give back an equal placement.
        File.WriteAllText(Path.Combine(state, "mine.json"), "{}");
        File.CreateSymbolicLink(window, Path.Combine(state, "mine.json"));
        Assert.True(new WindowPlacement(10, 20, 300, 500).Save(state));
        Assert.NotNull(new FileInfo(window).LinkTarget);
        Assert.Equal(new WindowPlacement(10, 20, 300, 500), WindowPlacement.Load(state));
    }

    [Fact]
    public void A_huge_settings_file_or_window_place_is_refused_unread()
    {
        using var dir = new ScratchFolder();
        string config = Path.Combine(dir.Path, "config", ConfigFile.DefaultFileName);
        string window = WindowPlacement.PathIn(Path.Combine(dir.Path, "state"));
        foreach (var f in new[] { config, window })
        {
            // The folders do not exist yet, since no game has started here. The stream is disposed
            // at the end of each pass, so neither file is still open when the game boots.
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            // 100 MB of spaces: valid JSON whitespace, were it read whole
            using var s = new FileStream(f, FileMode.Create);
            s.SetLength(100L * 1024 * 1024);
        }
        // This counter is cumulative for the process and does not drop after a collection, so a
        // large buffer that was read and already freed would still show up in the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        using (var game = GameStart.Boot(dir.Path))
        {
            game.Host.Step(3);
            Assert.Null(WindowPlacement.Load(Path.Combine(dir.Path, "state")));
            long spent = GC.GetTotalAllocatedBytes(precise: true) - before;
            // 40 MB is less than half of one file, so reading even one of the two whole would
            // break the limit.
            Assert.True(spent < 40L * 1024 * 1024, $"{spent:N0} bytes allocated reading two 100 MB files");
            Assert.Contains(game.Log.Warnings, w => w.Contains("Config file " + config + " was damaged (larger than 1024 KB)"));
            Assert.Contains(game.Log.Warnings, w => w.Contains("is larger than 64 KB"));
        }
        // the player's file is kept aside, whole
        var aside = Directory.GetFiles(Path.GetDirectoryName(config)!, ConfigFile.DefaultFileName + ".damaged-*");
        // Exactly one set-aside file may exist, and its full length shows it was kept without
        // being cut to the 1024 KB read limit.
        Assert.Equal(100L * 1024 * 1024, new FileInfo(Assert.Single(aside)).Length);
    }

    [Fact]
    public void The_report_may_not_name_the_window_place_and_a_data_folder_too_long_for_the_database_is_refused()
    {
        using var dir = new ScratchFolder();
        string window = Path.Combine(dir.Path, "state", WindowPlacement.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(window)!);
        var clash = DesktopProgram.Run("--headless", "--frames", "3", "--data-dir", dir.Path, "--report", window);
        // Exit code 2 marks a bad argument, while the refused data folder further down gives 1.
        // The window file was never created, so the clash is found by its path alone.
        Assert.Equal(2, clash.ExitCode);
        Assert.Equal($"--report: '{window}' is the game's own file {window}; choose another name.", clash.Errors.TrimEnd());

        // one folder name short of SQLite's limit works; a path past it is refused before anything is made
        string shortEnough = LongFolder(dir.Path, GameRoot.MaxDatabasePathBytes);
        // The two folders straddle the limit: a database path of exactly the maximum must work
        // without a word on the error stream, and one byte more must be refused.
        string tooLong = LongFolder(dir.Path, GameRoot.MaxDatabasePathBytes + 1);
        var works = DesktopProgram.Run("--headless", "--frames", "3", "--data-dir", shortEnough);
        Assert.True(works.ExitCode == 0, works.Errors);
        Assert.Empty(works.Errors);
        var refused = DesktopProgram.Run("--headless", "--frames", "3", "--data-dir", tooLong);
        Assert.Equal(1, refused.ExitCode);
        string line = refused.Errors.TrimEnd();
        Assert.DoesNotContain('\n', line);
        Assert.Contains("more than the " + GameRoot.MaxDatabasePathBytes + " SQLite can open", line);
        Assert.False(Directory.Exists(tooLong));
    }

    /// <summary>A --data-dir whose database path is exactly <paramref name="dbBytes"/> bytes, in folders of at most 200 characters.</summary>
    private static string LongFolder(string root, int dbBytes)
    {
        // The length that remains for the folder once the 20 characters of the database's relative
        // path are taken off. Lengths are counted in characters, which equal bytes as long as the
        // root is ASCII. A root already longer than this is returned unchanged.
        int wanted = dbBytes - "/data/preferences.db".Length;
        string path = root;
        while (path.Length < wanted)
        {
            // The 1 is for the separator Combine adds. With a 50-character root and 480 wanted,
            // the names are 200, 200 and 27 long, and the path grows to 251, 452 and 480.
            int take = Math.Min(200, wanted - path.Length - 1);
            // One character short, a separator would use up the last place and leave no name, so
            // the last folder name is lengthened instead: 479 becomes 480.
            if (take < 1) { path += "x"; continue; }
            path = Path.Combine(path, new string('d', take));
        }
        return path;
    }

    /// <summary>
    /// The link is moved aside under a damaged name, still pointing at the foreign file, and a new
    /// database takes its place. The value 9 set during the run must be in that new file.
    /// </summary>
    [SkippableFact]
    public void A_database_link_to_a_foreign_file_that_is_no_database_leaves_that_file_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var dir = new ScratchFolder();
        string foreign = dir["thesis.txt"];
        File.WriteAllText(foreign, "chapter one\n");
        string db = Path.Combine(dir["game"], "data", SqlitePreferenceStore.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        File.CreateSymbolicLink(db, foreign);

        using (var game = GameStart.Boot(dir["game"]))
        {
            game.Host.Step(3);
            Prefs.SetInt("Setting_KeyCoin", 9);
            var warning = Assert.Single(game.Log.Warnings);
            Assert.Contains("that file is left as it is", warning);
        }
        Assert.Equal("chapter one\n", File.ReadAllText(foreign));
        // The pattern would also match a renamed or copied sibling, so a single hit shows nothing
        // was set aside next to the foreign file.
        Assert.Single(Directory.GetFiles(dir.Path, "thesis.txt*"));
        Assert.Null(new FileInfo(db).LinkTarget);
        Assert.Equal(foreign, new FileInfo(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "preferences.db.damaged-*"))).LinkTarget);
        using var store = SqlitePreferenceStore.Open(db);
        Assert.Equal(9, store.GetInt("Setting_KeyCoin"));
    }
}
