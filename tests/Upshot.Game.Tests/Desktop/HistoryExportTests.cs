/*
 * Plays 600 headless turns into a scratch data folder, then starts the program again with
 * --export-history against four targets. The play run must come first, since the next three runs
 * work on the records it leaves. A good export ends with exit code 0 and a quiet error stream, a
 * refused target or option mix with 2, and a failed write with 1.
 */
namespace Upshot.Game.Tests.Desktop;

/// <summary>--export-history as the real program runs it, on a data folder the real program played in.</summary>
[RunsInParallel("it runs the program as a process of its own")]
public class HistoryExportTests
{
    [Fact]
    public void The_games_played_come_out_as_csv_and_a_bad_target_gets_one_line()
    {
        using var dir = new ScratchFolder();
        string data = dir["d"];
        var play = DesktopProgram.Run("--headless", "--autoplay", "--turns", "600", "--seed", "5", "--data-dir", data);
        Assert.True(play.ExitCode == 0, play.Errors);

        var run = DesktopProgram.Run("--export-history", dir["history.csv"], "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("", run.Errors.Trim());
        var lines = File.ReadAllLines(dir["history.csv"]);
        Assert.Equal("date,score,turns,highest_block,chain,coins,continued,daily", lines[0]);
        // The header is one line, so two lines mean at least one game ended within the 600 turns.
        Assert.True(lines.Length >= 2, "no game was exported");
        foreach (var line in lines.Skip(1))
        {
            // A plain split is enough while no field holds a comma; a quoted or extra field would
            // break the count of eight.
            var f = line.Split(',');
            Assert.Equal(8, f.Length);
            Assert.True(DateTimeOffset.TryParse(f[0], out _), line);
            Assert.True(int.Parse(f[1]) > 0 && int.Parse(f[2]) > 0 && int.Parse(f[3]) >= 2, line);
            Assert.Contains(f[6], new[] { "true", "false" });
            Assert.Equal("false", f[7]);
        }
        // the records are the game's own: none is written over
        string records = Path.Combine(data, "data", "records");
        // First() throws on an empty folder, so this also needs the play run to have left a record
        // file.
        string kept = Directory.EnumerateFiles(records).First();
        var intoRecords = DesktopProgram.Run("--export-history", kept, "--data-dir", data);
        Assert.Equal(2, intoRecords.ExitCode);
        Assert.Matches("^--export-history: '.*' is in the game's records folder; choose another place\\.$", intoRecords.Errors.TrimEnd());

        // a dangling link is never written through: one line, and nothing made where it leads
        File.CreateSymbolicLink(dir["dangling.csv"], dir["nowhere/else.csv"]);
        var dangling = DesktopProgram.Run("--export-history", dir["dangling.csv"], "--data-dir", data);
        Assert.Equal(1, dangling.ExitCode);
        Assert.StartsWith("Cannot export the history: ", dangling.Errors.Trim());
        Assert.Single(dangling.Errors.Trim().Split('\n'));
        // The link leads into a folder that does not exist, so finding it would mean the export
        // had made the path for its target.
        Assert.False(Directory.Exists(dir["nowhere"]));

        var mixed = DesktopProgram.Run("--export-history", dir["h2.csv"], "--autoplay");
        Assert.Equal(2, mixed.ExitCode);
        Assert.Contains("cannot be used with --export-history", mixed.Errors);
    }
}
