/*
 * Puts obstacles where the program expects its lock and log files, then checks exit codes,
 * messages and the files outside that must stay untouched. The lock test starts two copies against
 * a lock path that is no regular file. The shared-state test keeps two copies alive together and
 * reads the log each one wrote. The last test drives LogFile directly in this process, with a
 * background task racing it for the log's name.
 */
using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The data folder's lock fails closed, and the log is its copy's own and written only into a
/// regular file of the state folder: met by real processes and a real file system.
/// </summary>
[RunsInParallel("it runs the program as processes of its own, and log files of its own")]
public class LockAndLogTests
{
    private const int SigTerm = 15;

    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link out, to nothing yet")]
    [InlineData("link out, to a file")]
    [InlineData("dangling link")]
    public async Task Anything_but_a_lockable_file_at_the_lock_refuses_the_start_with_one_line(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and links");
        using var dir = new ScratchFolder();
        // The program is given the parent folder "game" and keeps its database and lock in the
        // "data" folder below it.
        string data = dir["game/data"], victims = dir["victims"];
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(victims);
        string lockPath = Path.Combine(data, "preferences.db.lock");
        string victim = Path.Combine(victims, "lock");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(lockPath); break;
            // Opening a FIFO can block until something opens its other end; a start that hung that
            // way would run into the time limit below instead of refusing.
            case "fifo": Assert.True(SystemTool.Run("mkfifo", lockPath)); break;
            case "link out, to nothing yet": File.CreateSymbolicLink(lockPath, victim); break;
            case "link out, to a file": File.WriteAllText(victim, "theirs"); File.CreateSymbolicLink(lockPath, victim); break;
            // Unlike the two links out, this one points at a missing name inside the data folder
            // itself.
            case "dangling link": File.CreateSymbolicLink(lockPath, Path.Combine(data, "gone")); break;
        }

        // two copies at once: each refuses, neither runs unlocked
        var runs = new[] { dir["game"], dir["game"] }
            .Select(d => Task.Run(() => DesktopProgram.Run("--headless", "--frames", "30", "--data-dir", d))).ToArray();
        foreach (var run in await Task.WhenAll(runs).WaitAsync(DesktopProgram.Timeout * 2))
        {
            Assert.Equal(1, run.ExitCode);
            string line = run.Errors.TrimEnd();
            Assert.DoesNotContain('\n', line);
            Assert.StartsWith($"The lock '{lockPath}' is ", line);
            Assert.EndsWith("remove it and start again.", line);
        }
        Assert.False(File.Exists(Path.Combine(data, "preferences.db")), "a copy ran without its lock");
        // Only the case that wrote "theirs" may find a file here, with its text unchanged. In the
        // others null means that nothing was created through the lock path, as an open that
        // creates missing files would do through a link.
        Assert.Equal(what == "link out, to a file" ? "theirs" : null, File.Exists(victim) ? File.ReadAllText(victim) : null);
    }

    [SkippableFact]
    public void Copies_on_different_data_folders_sharing_a_state_folder_each_keep_a_whole_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders");
        using var dir = new ScratchFolder();
        string state = dir["state"];
        // The copies differ only in their data folder, so their locks do not collide, while the
        // state folder, and with it the place for logs, is the same.
        ProgramRunner Copy(string name) => ProgramRunner.StartWith(new Dictionary<string, string>
        {
            ["HOME"] = dir["home"],
            ["XDG_DATA_HOME"] = dir[name],
            ["XDG_CONFIG_HOME"] = dir["config"],
            ["XDG_STATE_HOME"] = state,
        }, "--headless", "--autoplay", "--foreground-after-turns", "30", "--seed", "5");

        using var a = Copy("a");
        using var b = Copy("b");
        // Both copies must be up before either is stopped; if one had already quit, the other
        // could take the first log and nothing would be shared.
        a.WaitFor("waiting to be killed", Path.Combine(dir["a"], "upshot", "preferences.db"));
        b.WaitFor("waiting to be killed", Path.Combine(dir["b"], "upshot", "preferences.db"));
        // SIGTERM, unlike SIGKILL, can be handled, so the program gets to log that it is quitting
        // and to exit with 0.
        Assert.Equal(0, a.Stop(SigTerm));
        Assert.Equal(0, b.Stop(SigTerm));

        string folder = Path.Combine(state, "upshot");
        var logs = new[] { LogFile.NameOf(1), LogFile.NameOf(2) }.Select(n => File.ReadAllText(Path.Combine(folder, n))).ToArray();
        var owners = new List<string>();
        foreach (var log in logs)
        {
            // one run, start to end, in each file
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, " starting; data "));
            Assert.Contains("In the foreground; waiting to be killed", log);
            Assert.Contains("SIGTERM received: quitting", log);
            // The comma ends the path in the log line, so the whole folder name has to match.
            // Which copy gets which log depends on who starts faster, hence the sorted comparison
            // below: one of each passes, two of the same fail.
            owners.Add(log.Contains("data " + Path.Combine(dir["a"], "upshot") + ",") ? "a" : "b");
        }
        Assert.Equal(new[] { "a", "b" }, owners.Order());

        // the next start, alone, goes back to the first log
        var again = DesktopProgram.RunWithout(null, "--headless", "--frames", "5", "--data-dir", dir["c"]);
        Assert.True(again.ExitCode == 0, again.Errors);
    }

    [SkippableFact]
    public async Task A_link_planted_between_rotation_and_reopening_is_never_written_through()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links and O_NOFOLLOW");
        using var dir = new ScratchFolder();
        string state = dir["state"], victim = dir["victim"];
        Directory.CreateDirectory(state);
        File.WriteAllText(victim, "theirs\n");
        string log = Path.Combine(state, LogFile.FileName);

        // Each line written below is over 200 characters long, so 2048 bytes fill after about ten
        // lines and the log's name becomes free again and again.
        var file = LogFile.Open(state, out string failure, rotateBytes: 2048);
        Assert.True(file != null, failure);
        int plants = 0;
        using var stop = new CancellationTokenSource();
        var planter = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // the moment the log is rotated away, its name becomes a link out
                if (File.Exists(log) && !FileCheck.IsLink(log)) { Thread.Yield(); continue; }
                // Creating the link throws when the name is already taken, so the count only rises
                // for links that were really planted.
                try { File.CreateSymbolicLink(log, victim); plants++; }
                catch (IOException) { /* the log took the name first */ }
            }
        });
        try
        {
            // a refused name is tried again a second later, when the link is rotated away in turn;
            // four plants take some four seconds, and the bound only stops a planter that never wins
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; clock.Elapsed.TotalSeconds < 60 && plants < 4; i++)
                file.Write(new LogLine(LogLevel.Info, "line " + i + new string('x', 200)));
            stop.Cancel();
            await planter;
            file.Write(new LogLine(LogLevel.Info, "after the plants"));
            // The first line may meet the last planted link and be refused. Waiting past the
            // one-second retry, with the planter stopped, lets the second line reach a regular
            // file.
            Thread.Sleep(1100);
            file.Write(new LogLine(LogLevel.Info, "after the plants"));
        }
        finally
        {
            // Needed when a write throws before the normal stop; cancelling and awaiting a second
            // time does no harm. The planter has to end before the log is closed and the scratch
            // folder goes away.
            stop.Cancel();
            await planter;
            file.Dispose();
        }
        // The loop aims for four plants but may run out its 60 seconds, so three are accepted as
        // enough races.
        Assert.True(plants >= 3, $"only {plants} links were planted");
        Assert.Equal("theirs\n", File.ReadAllText(victim));
        Assert.False(FileCheck.IsLink(log));
        Assert.Contains("after the plants", File.ReadAllText(log));
    }
}
