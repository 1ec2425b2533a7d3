/*
 * Starts the game on data folders prepared with links, FIFOs, a device, a read-only mount or a
 * full one, and checks both what the player keeps and what the foreign files still hold. The path
 * helpers put the obstacles where the game will look, so they must match its data, config and
 * state layout. Most tests boot in the test process and use Prefs and the captured log, then
 * dispose the game before inspecting the disk; one runs the separate program. TmpfsMount supplies
 * the small file systems and needs the right to mount.
 */
using System.Diagnostics;
using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Shell;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The program's files against what a user's folders may hold: links, FIFOs, devices, a folder
/// that takes no writes, a disk that fills up. Each start goes through the composition root.
/// </summary>
[Collection(InstalledServices.Name)]
public class FilesStayWhereTheyBelongTests
{
    private const string CoinKey = "Setting_KeyCoin";
    private const string Victim = "not the game's\n";

    private static string Db(string dir) => Path.Combine(dir, "data", SqlitePreferenceStore.DefaultFileName);
    private static string Settings(string dir) => Path.Combine(dir, "config", ConfigFile.DefaultFileName);
    private static string LogOf(string dir) => Path.Combine(dir, "state", LogFile.FileName);

    /// <summary>A first start that leaves progress (77 coins) and the default settings in the folder.</summary>
    private static void StartOnceWithCoins(string dir)
    {
        // Disposed when the method returns, so the game has let go of its files before a caller
        // moves the database or remounts the folder.
        using var start = GameStart.Boot(dir);
        start.Host.Step(3);
        Prefs.SetInt(CoinKey, 77);
    }

    /// <summary>
    /// Asserts instead of skipping: unlike device nodes, a FIFO needs no root, so a failure here is
    /// a broken setup.
    /// </summary>
    private static void Mkfifo(string path) => Assert.True(SystemTool.Run("mkfifo", path), "mkfifo failed");

    [SkippableFact]
    public void A_linked_database_and_settings_file_are_used_where_they_lead()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var dir = new ScratchFolder();
        string home = dir["game"], elsewhere = dir["elsewhere"];
        Directory.CreateDirectory(elsewhere);
        StartOnceWithCoins(home);
        // The database must first be made by a real start and closed; only then can it be moved
        // away and a link left under its old name.
        File.Move(Db(home), Path.Combine(elsewhere, "real.db"));
        File.CreateSymbolicLink(Db(home), Path.Combine(elsewhere, "real.db"));
        File.WriteAllText(Path.Combine(elsewhere, "config.json"), "{ \"" + GPGSIds.LeaderboardKey + "\": \"linked-board\" }");
        File.Delete(Settings(home));
        File.CreateSymbolicLink(Settings(home), Path.Combine(elsewhere, "config.json"));

        using (var again = GameStart.Boot(home))
        {
            again.Host.Step(3);
            Assert.Equal(77, Prefs.GetInt(CoinKey));
            // This value stands only in the linked settings file, so seeing it proves the file was
            // read through the link.
            Assert.Equal("linked-board", GPGSIds.leaderboard_top_players);
            Assert.Empty(again.Log.Warnings);
            Prefs.SetInt(CoinKey, 78);
        }
        Assert.NotNull(new FileInfo(Db(home)).LinkTarget);
        Assert.NotNull(new FileInfo(Settings(home)).LinkTarget);
        // Searches the whole scratch folder, so neither the links nor their targets may have been
        // set aside as damaged.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories), f => f.Contains(".damaged-"));
        // Opened by the real path, not through the link: finding 78 shows the write reached the
        // target and not a new file in the game's folder.
        using var store = SqlitePreferenceStore.Open(Path.Combine(elsewhere, "real.db"));
        Assert.Equal(78, store.GetInt(CoinKey));
    }

    [SkippableFact]
    public void The_log_settings_and_report_never_write_through_a_link_out_of_their_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var dir = new ScratchFolder();
        string home = dir["game"], victims = dir["victims"];
        Directory.CreateDirectory(victims);
        foreach (var f in new[] { "log", "tmp", "report" }) File.WriteAllText(Path.Combine(victims, f), Victim);
        Directory.CreateDirectory(Path.Combine(home, "state"));
        Directory.CreateDirectory(Path.Combine(home, "config"));
        File.CreateSymbolicLink(LogOf(home), Path.Combine(victims, "log"));
        // The settings and the report are trapped at their .tmp names, the log at its own name. A
        // program that opened an existing .tmp for writing would overwrite the victim through the
        // link.
        File.CreateSymbolicLink(Settings(home) + ".tmp", Path.Combine(victims, "tmp"));
        string report = dir["report.json"];
        File.CreateSymbolicLink(report + ".tmp", Path.Combine(victims, "report"));
        // (a lock name that leads out is refused at the start: LockAndLogTests)

        var run = DesktopProgram.Run("--headless", "--autoplay", "--turns", "2", "--report", report, "--data-dir", home);

        Assert.True(run.ExitCode == 0, run.Errors);
        foreach (var f in new[] { "log", "tmp", "report" }) Assert.Equal(Victim, File.ReadAllText(Path.Combine(victims, f)));
        // the link was rotated out of the way and a plain log started in its place
        Assert.Null(new FileInfo(LogOf(home)).LinkTarget);
        // Renaming a link moves the link and not its target, which is why the rotated name is
        // still a link while the current log is a plain file.
        Assert.NotNull(new FileInfo(LogOf(home) + ".1").LinkTarget);
        Assert.Contains("Autoplay ended", File.ReadAllText(LogOf(home)));
        Assert.Contains("\"turns\"", File.ReadAllText(report));
        Assert.Contains(GPGSIds.LeaderboardKey, File.ReadAllText(Settings(home)));
        // File.Exists follows links and the victims are still there, so false here means the
        // planted links themselves are gone.
        Assert.False(File.Exists(report + ".tmp") || File.Exists(Settings(home) + ".tmp"));
    }

    [SkippableFact]
    public void A_log_over_its_limit_rotates_whatever_it_is()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var dir = new ScratchFolder();
        string state = Path.Combine(dir.Path, "state");
        Directory.CreateDirectory(state);
        // a link inside the folder, to a file past the limit: its size is the file's, not the link's
        File.WriteAllBytes(Path.Combine(state, "big.log"), new byte[LogFile.RotateBytes + 10]);
        File.CreateSymbolicLink(LogOf(dir.Path), Path.Combine(state, "big.log"));

        // The game is disposed at the end of this statement, so the log is closed before it is
        // read below.
        using (GameStart.Open(dir.Path)) Engine.Log.Info("after the rotation");

        Assert.Null(new FileInfo(LogOf(dir.Path)).LinkTarget);
        Assert.Contains("after the rotation", File.ReadAllText(LogOf(dir.Path)));
        Assert.NotNull(new FileInfo(LogOf(dir.Path) + ".1").LinkTarget);
        // An unchanged length shows the line went to the new log and was not appended through the
        // link.
        Assert.Equal(LogFile.RotateBytes + 10, new FileInfo(Path.Combine(state, "big.log")).Length);
    }

    [SkippableFact]
    public async Task A_FIFO_or_a_device_as_database_settings_or_log_is_refused_once_and_never_blocks()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/null");
        using var dir = new ScratchFolder();
        foreach (var f in new[] { "data", "config", "state" }) Directory.CreateDirectory(dir[f]);
        Mkfifo(Db(dir.Path));
        File.CreateSymbolicLink(Settings(dir.Path), "/dev/null");
        Mkfifo(LogOf(dir.Path));

        // Runs on another thread because an open on a FIFO without a peer can block for good; the
        // test can then give up after the timeout and say why.
        var started = Task.Run(() =>
        {
            using var start = GameStart.Boot(dir.Path);
            start.Host.Step(3);
            Prefs.SetInt(CoinKey, 5);
            Assert.Equal(5, Prefs.GetInt(CoinKey));
            // Copied to a list here because the capture belongs to the game, which is disposed as
            // the lambda returns.
            return start.Log.Warnings.ToList();
        });
        Assert.True(await Task.WhenAny(started, Task.Delay(DesktopProgram.Timeout)) == started, "the start blocked on a FIFO");
        var warnings = await started;

        // Three names are obstructed but only two warnings come: the log's FIFO is rotated away
        // without one. The database stays refused, and the coins are still readable within the
        // run.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("Preference database " + Db(dir.Path) + " is not a regular file"));
        Assert.Contains(warnings, w => w.StartsWith("Config file " + Settings(dir.Path) + " is not a regular file"));
        // nothing was written to the device or into the FIFO's place; the log's FIFO was rotated away
        Assert.Equal("/dev/null", new FileInfo(Settings(dir.Path)).LinkTarget);
        Assert.Equal(FileKind.Other, FileCheck.KindOf(Db(dir.Path)));
        Assert.Equal(FileKind.Regular, FileCheck.KindOf(LogOf(dir.Path)));
    }

    [SkippableFact]
    public void A_read_only_data_folder_still_gives_the_players_progress_with_one_warning()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a read-only mount");
        using var dir = new ScratchFolder();
        // Declared after the scratch folder, so it is disposed first: the file system is unmounted
        // before the folder beneath it is deleted.
        using var data = TmpfsMount.Try(dir["data"], "1m");
        Skip.If(data == null, "mounting a file system needs root");
        StartOnceWithCoins(dir.Path);
        // Only after the first start has closed the database, because Linux refuses a read-only
        // remount while a file there is open for writing.
        data.RemountReadOnly();

        using (var start = GameStart.Boot(dir.Path))
        {
            start.Host.Step(3);
            Assert.Equal(77, Prefs.GetInt(CoinKey));
            Prefs.SetInt(CoinKey, 90);
            start.Host.Step(3);
            // Checked after another write and more steps, so a repeated warning for the later
            // write would fail here.
            string warning = Assert.Single(start.Log.Warnings);
            Assert.Contains("nothing will be saved", warning);
        }
    }

    [SkippableFact]
    public void After_a_full_disk_frees_up_the_log_file_resumes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small mount");
        using var dir = new ScratchFolder();
        using var state = TmpfsMount.Try(dir["state"], "64k");
        Skip.If(state == null, "mounting a file system needs root");
        using var start = GameStart.Open(dir.Path);
        // The log is opened while there is still room; filling the disk first would test a failed
        // open instead of failed writes.
        string filler = state.Fill();
        for (int i = 0; i < 50; i++) Engine.Log.Info("while full " + i + new string('x', 100));

        File.Delete(filler);
        // Space is freed first and more than a second passes before the next line, which is the
        // one that has to reach the file.
        Thread.Sleep(1100);
        Engine.Log.Info("after the disk freed up");

        string text = File.ReadAllText(LogOf(dir.Path));
        Assert.Contains("after the disk freed up", text);
        // The number is left open because some of the 50 lines may still fit in space the log file
        // already holds.
        Assert.Matches(@"\[warn\] \d+ log lines could not be written to this file", text);
    }
}

/// <summary>A small memory file system mounted on a folder for one test; null when this user may not mount.</summary>
internal sealed class TmpfsMount : IDisposable
{
    private readonly string folder;

    private TmpfsMount(string folder) => this.folder = folder;

    /// <summary>
    /// Creates the folder first, since a mount needs an existing one. Returns null when the mount
    /// fails; a using declaration accepts null, so callers can skip right after it.
    /// </summary>
    public static TmpfsMount Try(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        return SystemTool.Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder) ? new TmpfsMount(folder) : null;
    }

    /// <summary>Fills the file system to its last byte with one file; returns its path.</summary>
    public string Fill()
    {
        string filler = Path.Combine(folder, "filler");
        try
        {
            using var fill = new FileStream(filler, FileMode.Create);
            var block = new byte[4096];
            // Leaves only by the exception. Each block is flushed so that it reaches the file
            // system at once; an empty 64k mount takes 16 blocks of 4096 bytes at most before a
            // write fails.
            while (true) { fill.Write(block); fill.Flush(); }
        }
        catch (IOException) { /* the disk is full */ }
        return filler;
    }

    public void RemountReadOnly() => Assert.True(SystemTool.Run("mount", "-o", "remount,ro", folder), "could not remount read-only");

    /// <summary>
    /// The lazy option detaches the mount even if a file on it is still open, so the folder can be
    /// removed afterwards. A failure is ignored.
    /// </summary>
    public void Dispose() => SystemTool.Run("umount", "-l", folder);
}
