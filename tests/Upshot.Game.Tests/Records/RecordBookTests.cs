/*
 * Tests how RecordBook names, keeps and removes record files, and how RecordFile refuses what is
 * not a readable record. Finished makes small records at a chosen minute after a fixed noon, so
 * the expected file names can be written out in full. Each test works in its own scratch folder,
 * and some place links, pipes or other files there to see that the book and the reader leave them
 * alone.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Records;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Game.Tests.Records;

[Collection(InstalledServices.Name)]
public class RecordBookTests
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Score and minutes decide the file name: minutes 51 and score 51 give
    /// 20270103-125100-000-51.json. The rest of the claim is the same for all records and is not
    /// replayed by these tests.
    /// </summary>
    private static GameRecord Finished(int score, int minutes) => new()
    {
        Start = Upshot.Rules.GameStart.Fresh(7, 0),
        Inputs = new[] { new GameInput(0, InputKind.Begin, 0), new GameInput(30, InputKind.Fire, 2) },
        Claimed = new RecordOutcome(score, 1, 2, 0x1234, 900, true),
        FinishedAt = Noon.AddMinutes(minutes),
    };

    [Fact]
    public void The_last_hundred_and_every_best_are_kept()
    {
        using var dir = new ScratchFolder();
        var book = new RecordBook(dir.Path);
        // a best early on, then many ordinary games and one more best among them
        Assert.NotNull(book.Keep(Finished(500, 0), personalBest: true));
        // Score and minute are the same number, so a file's name tells which game it was. Game 60
        // is marked best though it is below 500, because the book takes the caller's word for it.
        for (int i = 1; i <= 150; i++) book.Keep(Finished(i, i), personalBest: i == 60);
        // what the book did not write is never its to remove
        File.WriteAllText(Path.Combine(book.Folder, "notes.json"), "{}");

        // Of 151 records, games 1 to 50 are gone. The 500 from minute 0 stays as a best and comes
        // first, which is why game 51 is found at index 1.
        var kept = book.Files();
        // the newest hundred (game 60's best among them) and the older best
        Assert.Equal(RecordBook.KeepLast + 1, kept.Count);
        Assert.Contains(kept, f => f.EndsWith("-500-best.json", StringComparison.Ordinal));
        Assert.Contains(kept, f => f.EndsWith("-60-best.json", StringComparison.Ordinal));
        // the newest hundred, oldest first: games 51 to 150
        Assert.EndsWith("20270103-125100-000-51.json", kept[1]);
        Assert.EndsWith("20270103-143000-000-150.json", kept[^1]);
        Assert.True(File.Exists(Path.Combine(book.Folder, "notes.json")));

        // every file kept is a record the verifier reads
        foreach (var f in kept) Assert.NotNull(RecordFile.TryRead(f, out string error));
    }

    [Fact]
    public void Two_games_ended_in_one_millisecond_are_two_files()
    {
        using var dir = new ScratchFolder();
        var book = new RecordBook(dir.Path);
        // Time and score are the same, so both would take the same name; the second has to get
        // another one or it would overwrite the first.
        string first = book.Keep(Finished(10, 0), false), second = book.Keep(Finished(10, 0), false);
        Assert.NotEqual(first, second);
        Assert.Equal(2, book.Files().Count);
    }

    [SkippableFact]
    public void A_records_folder_that_leads_elsewhere_is_left_alone_and_a_link_in_it_is_replaced_not_followed()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links need a Unix file system here");
        using var dir = new ScratchFolder();
        string data = dir["data"], elsewhere = dir["elsewhere"];
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(elsewhere);
        // The link takes the place of the records folder itself, so a book that followed it would
        // write its files into the other folder.
        Directory.CreateSymbolicLink(Path.Combine(data, RecordBook.FolderName), elsewhere);
        using var log = new Log.Capture();

        // Keep reports the refusal with null and a warning instead of an exception, so the end of
        // a game is not disturbed by it.
        Assert.Null(new RecordBook(data).Keep(Finished(10, 0), false));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(RecordBook.NotKeptLog, StringComparison.Ordinal));

        // a link planted under the name a record will take is replaced by the record, its target untouched
        string data2 = dir["data2"];
        var book = new RecordBook(data2);
        Directory.CreateDirectory(book.Folder);
        string victim = Path.Combine(elsewhere, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // This is the name Keep will choose for noon, score 10 and no best mark. Writing through
        // the link would replace the text in victim.txt.
        File.CreateSymbolicLink(Path.Combine(book.Folder, "20270103-120000-000-10.json"), victim);
        string written = book.Keep(Finished(10, 0), false);
        Assert.NotNull(written);
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void Record_files_are_read_within_bounds()
    {
        using var dir = new ScratchFolder();
        string big = Path.Combine(dir.Path, "big.json");
        // The content is all zeros, but the file must be turned down for its size, as the error
        // text shows, before its content matters.
        File.WriteAllBytes(big, new byte[GameRecord.MaxBytes + 10]);
        Assert.Null(RecordFile.TryReadBytes(big, out string error));
        Assert.Contains("larger than a record can be", error);
        Assert.Null(RecordFile.TryReadBytes(dir.Path, out error));
        Assert.Contains("is a folder", error);
        Assert.Null(RecordFile.TryReadBytes(Path.Combine(dir.Path, "none.json"), out error));
        Assert.Contains("there is no file", error);
        // Opening a pipe for reading waits until something writes to it, and nothing does here, so
        // a reader that did not check the kind of file first would hang.
        if (OperatingSystem.IsLinux())
        {
            string fifo = Path.Combine(dir.Path, "pipe.json");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { fifo })) mk!.WaitForExit();
            Assert.Null(RecordFile.TryReadBytes(fifo, out error));
            Assert.Contains("not a regular file", error);
        }
    }
}
