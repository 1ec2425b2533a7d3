/*
 * Checks the JSON form of a game record: what GameRecordJson writes it must read back unchanged,
 * at the size limits as well as in the ordinary case. The records come from RecordFixture, which
 * plays them on the model, or are built by hand where a test needs extreme values. A second class
 * holds docs/RECORDS.md to the code, by running its example through the verifier and looking for
 * the code's limits in its text.
 */
using System.Text;
using Upshot.Rules.Records;
using Upshot.Tests;

namespace Upshot.Rules.Tests.Records;

[RunsInParallel("records read and written in memory, nothing shared")]
public class RecordFormatTests
{
    [Fact]
    public void A_written_record_reads_back_whole()
    {
        // The seed is 18446744073709551608, more than a signed 64-bit number holds. With toTheEnd
        // the shots stop after 30 turns but the model steps on to the loss, which gives the record
        // an end time to compare.
        var record = RecordFixture.Play(seed: ulong.MaxValue - 7, turns: 30, toTheEnd: true);
        Assert.True(GameRecordJson.TryRead(RecordFixture.Bytes(record), out var back, out string? error), error);
        Assert.Equal(GameRecord.CurrentFormatVersion, back.FormatVersion);
        Assert.Equal(record.RulesVersion, back.RulesVersion);
        Assert.Equal(record.Start.Best, back.Start.Best);
        Assert.False(back.Start.IsRestored);
        Assert.Equal(record.Seed, back.Seed);
        Assert.Equal(record.Inputs, back.Inputs);
        Assert.Equal(record.Claimed, back.Claimed);
        Assert.Equal(record.FinishedAt, back.FinishedAt);
        // the same record is the same bytes: a record's file can be compared and hashed as it stands
        Assert.Equal(RecordFixture.Bytes(record), RecordFixture.Bytes(back));
    }

    [Fact]
    public void A_record_in_progress_has_no_end_time_and_members_in_any_order_read()
    {
        var record = RecordFixture.Play(seed: 5, turns: 3);
        Assert.Null(record.FinishedAt);
        string text = RecordFixture.Text(record);
        Assert.Contains("\"finishedAt\":null", text);
        // a reader looks members up by name; another writer's order and its additions read the same
        string shuffled = "{\"later\":{\"a\":[1,2,{\"b\":null}]}," + text[1..].Replace("\"format\":\"upshot-record\",", "") [..^1]
            + ",\"format\":\"upshot-record\"}";
        // The format member was cut from the front and put back at the end, with an unknown nested
        // member now first. Had the text to cut not been found, format would stand in the object
        // twice.
        Assert.True(GameRecordJson.TryRead(Encoding.UTF8.GetBytes(shuffled), out var back, out string? error), error);
        Assert.Equal(record.Inputs, back.Inputs);
    }

    [Fact]
    public void Seeds_and_hashes_keep_all_64_bits_and_times_are_kept_in_utc()
    {
        // 15:30 at two hours ahead of UTC is 13:30Z. The seed is the largest ulong; a double keeps
        // only 53 bits of a whole number, so seed and hash are expected as strings.
        var record = new GameRecord
        {
            Start = RecordFixture.FreshStart(18446744073709551615UL),
            Claimed = new RecordOutcome(1, 1, 2, 0xfedcba9876543210UL, 10, false),
            FinishedAt = new DateTimeOffset(2027, 1, 3, 15, 30, 0, 250, TimeSpan.FromHours(2)),
        };
        string text = RecordFixture.Text(record);
        Assert.Contains("\"seed\":\"18446744073709551615\"", text);
        Assert.Contains("\"boardHash\":\"fedcba9876543210\"", text);
        Assert.Contains("\"finishedAt\":\"2027-01-03T13:30:00.250Z\"", text);
        Assert.True(GameRecordJson.TryRead(Encoding.UTF8.GetBytes(text), out var back, out _));
        Assert.Equal(18446744073709551615UL, back.Seed);
        Assert.Equal(0xfedcba9876543210UL, back.Claimed.BoardHash);
        Assert.Equal(TimeSpan.Zero, back.FinishedAt!.Value.Offset);
    }

    [Fact]
    public void The_hash_of_a_board_held_elsewhere_is_the_model_s()
    {
        var model = new BattleModel();
        model.Start(RecordFixture.FreshStart(3));
        var record = RecordFixture.Play(seed: 3, turns: 12);
        RecordReplay.Run(model, record, record.Claimed.Ticks);
        // HashCells takes the board row by row: the cell at row 2, column 3 goes to index 2 * Cols
        // + 3.
        var cells = new int[BattleModel.Cells];
        for (int row = 0; row < BattleModel.Rows; row++)
            for (int col = 0; col < BattleModel.Cols; col++) cells[row * BattleModel.Cols + col] = model.Cell(row, col);
        // Two hashes of an empty board would agree whatever the order of the cells, so at least
        // one block has to be there.
        Assert.Contains(cells, c => c > 0);
        Assert.Equal(model.BoardHash(), GameRecordJson.HashCells(cells));
    }

    [Fact]
    public void Past_the_limits_a_record_is_refused_before_it_is_read()
    {
        // Zero bytes are not JSON either; that the error names the size shows the length is tested
        // first.
        var huge = new byte[GameRecord.MaxBytes + 1];
        Assert.False(GameRecordJson.TryRead(huge, out _, out string? error));
        Assert.Contains("at most 1,048,576 bytes", error);

        var tooMany = new GameRecord { Inputs = new GameInput[GameRecord.MaxInputs + 1] };
        Assert.Throws<ArgumentOutOfRangeException>(() => GameRecordJson.Write(tooMany));

        // the most inputs a record holds, at the latest ticks, still fit in the size limit
        var full = new GameRecord { Inputs = new GameInput[GameRecord.MaxInputs] };
        // Reading does not replay, so 40,000 shots on one tick are accepted here. The limit of
        // 1,048,576 bytes leaves about 26 for each input, the record's other members included.
        for (int i = 0; i < full.Inputs.Length; i++) full.Inputs[i] = new GameInput(GameRecord.MaxTicks - 1, InputKind.Fire, 4);
        var bytes = GameRecordJson.Write(full);
        Assert.True(bytes.Length <= GameRecord.MaxBytes, $"{bytes.Length} bytes");
        Assert.True(GameRecordJson.TryRead(bytes, out var back, out error), error);
        Assert.Equal(GameRecord.MaxInputs, back.Inputs.Length);
    }
}

[RunsInParallel("it reads a document of the tree and nothing else")]
public class RecordsDocumentTests
{
    /// <summary>
    /// Climbs from the test's output directory to the nearest parent holding Upshot.sln, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Upshot.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_documented_example_is_a_record_that_verifies_and_the_documented_limits_are_the_code_s()
    {
        string doc = File.ReadAllText(RepoFile("docs/RECORDS.md"));
        int at = doc.IndexOf("```json\n", StringComparison.Ordinal);
        Assert.True(at >= 0, "the example is gone from docs/RECORDS.md");
        // The search for the closing fence starts past the opening one, and the example is what
        // lies between them.
        int from = at + "```json\n".Length;
        string example = doc[from..doc.IndexOf("\n```", from, StringComparison.Ordinal)];
        var result = RecordVerifier.Verify(System.Text.Encoding.UTF8.GetBytes(example));
        Assert.True(result.IsValid, result.Reason);
        // the line the document shows for it is what --verify prints
        Assert.Contains($"\"score\":{result.Score},\"turns\":{result.Turns},\"highestBlock\":{result.HighestBlock},\"boardHash\":\"{GameRecordJson.HashText(result.BoardHash)}\"", doc);

        // N0 groups the digits, so 1048576 is looked for as 1,048,576 where the culture groups
        // with commas.
        Assert.Contains($"{GameRecord.MaxBytes:N0} bytes", doc);
        Assert.Contains($"`GameRecord.MaxInputs` = {GameRecord.MaxInputs:N0}", doc);
        Assert.Contains($"`GameRecord.MaxTicks` = {GameRecord.MaxTicks:N0}", doc);
        Assert.Contains($"`GameRecordJson.MaxDepth` = {GameRecordJson.MaxDepth}", doc);
    }
}
