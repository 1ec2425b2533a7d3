/*
 * Writes real log files into a scratch folder per test and reads them back, covering appending,
 * rotation by size and a failed open. LogFile.Open returns the log and an out text with the reason
 * for failure. Disposing the log closes it, so the tests that reopen or inspect a closed file end
 * its using scope first. Rotation keeps two files, the current log and one with ".1" added to its
 * name.
 */
using Upshot.Desktop;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

[RunsInParallel("log files of its own, never a sink of the log")]
public class LogFileTests
{
    [Fact]
    public void LinesAreAppendedAcrossRuns()
    {
        using var dir = new ScratchFolder();
        // Each log is disposed at the end of its statement, so the second Open meets a closed file
        // that already has content, as a new run would.
        using (var first = LogFile.Open(dir.Path, out _)) first.Write(new LogLine(LogLevel.Info, "first run"));
        using (var second = LogFile.Open(dir.Path, out _)) second.Write(new LogLine(LogLevel.Warning, "second run"));

        var lines = File.ReadAllLines(dir[LogFile.FileName]);

        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[info] first run", lines[0]);
        Assert.EndsWith("[warn] second run", lines[1]);
    }

    [Fact]
    public void AFullLogMovesToDotOneAndAFreshOneStarts()
    {
        using var dir = new ScratchFolder();
        // Seeds an older rotated file: rotation has to replace an existing ".1" and not fail on it
        // or keep it.
        File.WriteAllText(dir[LogFile.FileName + ".1"], "the run before last\n");
        using var log = LogFile.Open(dir.Path, out _, rotateBytes: 300);

        for (int i = 0; i < 10; i++) log.Write(new LogLine(LogLevel.Info, "line " + i + new string('x', 40)));

        // about three lines fit, so the log has turned over more than once: only the last two files remain
        string rotated = File.ReadAllText(dir[LogFile.FileName + ".1"]);
        string current = File.ReadAllText(dir[LogFile.FileName]);
        Assert.DoesNotContain("the run before last", rotated);
        Assert.Contains("[info] line ", rotated);
        Assert.Contains("line 9", current);
        Assert.DoesNotContain("line 0", rotated + current);
        Assert.True(current.Length <= 300, $"{current.Length} bytes");
    }

    [Fact]
    public void ALogOverTheLimitFromAnEarlierRunIsRotatedOnOpening()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir[LogFile.FileName], new string('o', 500));

        using (var log = LogFile.Open(dir.Path, out _, rotateBytes: 300)) log.Write(new LogLine(LogLevel.Info, "new run"));

        // All 500 bytes are in ".1", so the old log was moved whole, neither cut to the 300 limit
        // nor mixed with the new line.
        Assert.Equal(500, new FileInfo(dir[LogFile.FileName + ".1"]).Length);
        Assert.EndsWith("[info] new run", File.ReadAllText(dir[LogFile.FileName]).TrimEnd());
    }

    [Fact]
    public void AFolderThatCannotHoldTheLogSaysWhy()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir["not-a-folder"], "");

        // The path names an existing file, so no folder can be opened there. Open reports this by
        // a null log and a filled reason, not by an exception.
        var log = LogFile.Open(dir["not-a-folder"], out string failure);

        Assert.Null(log);
        Assert.False(string.IsNullOrEmpty(failure));
    }
}
