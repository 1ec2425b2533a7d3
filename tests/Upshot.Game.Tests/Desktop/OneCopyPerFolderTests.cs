/*
 * Starts the real program several times on one data folder, and opens GameStart twice within this
 * process, to check that only one holder at a time gets the folder. A refused start must exit with
 * code 1 and a single message, without touching a file. The hold must end when its owner is
 * disposed or killed, so the next start succeeds.
 */
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

/// <summary>Two copies of the program on one data folder: the second says so and leaves the folder alone.</summary>
[Collection(InstalledServices.Name)]
public class OneCopyPerFolderTests
{
    private const string Waiting = "In the background; waiting to be killed";

    /// <summary>Every file under the folder with its size and time of last change.</summary>
    private static string[] Snapshot(string folder)
        => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}")
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_second_copy_exits_with_one_line_and_writes_nothing_and_a_killed_copy_blocks_no_one()
    {
        using var dir = new ScratchFolder();
        // the first copy plays a little and then holds still in the background, so any change is the second's
        using var first = ProgramRunner.Start("--headless", "--autoplay", "--background-after-turns", "2", "--data-dir", dir.Path, "--seed", "3");
        // Waits for both the message and the database file, so the snapshot is taken only once the
        // first copy has written its data and gone quiet.
        first.WaitFor(Waiting, Path.Combine(dir.Path, "data", "preferences.db"));
        var before = Snapshot(dir.Path);

        var args = new List<string> { "--data-dir", dir.Path, "--frames", "5" };
        // The windowed start is tried only where there is a display; the headless one always runs,
        // with the same arguments behind "--headless".
        var window = DesktopProgram.HasDisplay ? new[] { args.ToArray() } : Array.Empty<string[]>();
        foreach (var line in window.Append(args.Prepend("--headless").ToArray()))
        {
            var second = DesktopProgram.Run(line);
            Assert.Equal(1, second.ExitCode);
            string message = second.Errors.TrimEnd();
            Assert.Equal($"Another copy of Upshot is running on the data folder '{Path.Combine(dir.Path, "data")}'; close it first.", message);
        }
        Assert.Equal(before, Snapshot(dir.Path));

        // A killed process runs no cleanup, so the next start succeeds only if nothing it left
        // behind counts as a hold.
        first.Kill();
        var next = DesktopProgram.Run("--headless", "--data-dir", dir.Path, "--frames", "5");
        Assert.True(next.ExitCode == 0, next.Errors);
    }

    [Fact]
    public async Task Two_copies_started_at_once_on_a_fresh_folder_never_lose_the_database()
    {
        for (int round = 0; round < 3; round++)
        {
            using var dir = new ScratchFolder(create: false);
            string[] line = { "--headless", "--data-dir", dir.Path, "--frames", "120" };
            // Run blocks until its process ends, so each call gets its own task to let the two
            // starts overlap.
            var runs = new[] { Task.Run(() => DesktopProgram.Run(line)), Task.Run(() => DesktopProgram.Run(line)) };
            foreach (var run in await Task.WhenAll(runs).WaitAsync(DesktopProgram.Timeout * 2))
            {
                // Both may succeed when one ends before the other looks at the folder; otherwise
                // the loser must give the refusal and no other error.
                Assert.True(run.ExitCode == 0 || run.Errors.Contains("Another copy of Upshot is running"), run.Errors);
                Assert.DoesNotContain("in memory", run.Errors);
                Assert.DoesNotContain("[warn]", run.Errors);
            }
        }
    }

    [Fact]
    public void The_composition_root_refuses_a_folder_it_already_holds()
    {
        using var dir = new ScratchFolder();
        using (GameStart.Open(dir.Path))
        {
            Assert.Null(GameStart.TryOpen(dir.Path, out string failure));
            Assert.Contains("Another copy of Upshot is running on the data folder", failure);
        }
        // Leaving the using block released the folder, so the same process can open it again.
        using var again = GameStart.Open(dir.Path);
    }
}
