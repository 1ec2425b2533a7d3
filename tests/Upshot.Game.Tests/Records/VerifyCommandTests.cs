/*
 * Runs the program as a process with --verify on record files and checks its exit code, its output
 * and its error text. Played makes an honest record on the rules model, and the tests then alter,
 * cut or leave out the file. The exit codes checked are 0 for a proven record, 3 for a refuted
 * one, 4 for other rules and 2 for input that cannot be judged. Verdicts come as JSON on the
 * output, while the exit-two cases explain themselves on the error stream.
 */
using System.Text;
using System.Text.Json;
using Upshot.Game.Tests.Desktop;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Game.Tests.Records;

/// <summary>--verify as a user or a server script meets it: the real program, its one line and its exit code.</summary>
[Collection(InstalledServices.Name)]
public class VerifyCommandTests
{
    /// <summary>A short real game on the rules model: every shot fired as soon as the rules take it, into the columns in turn.</summary>
    private static GameRecord Played(ulong seed)
    {
        var model = new BattleModel();
        var start = Upshot.Rules.GameStart.Fresh(seed, 0);
        model.Start(start);
        model.Apply(new GameInput(0, InputKind.Begin, 0));
        while (!(model.IsOver && RecordReplay.ShowsLoss(model)) && model.Turns < 40)
        {
            // A shot is offered at each tick, and the column changes only when Turns does, so a
            // shot not yet taken is offered again to the same column. With five columns the turns
            // go to 0, 3, 1, 4, 2 and round again.
            model.Apply(new GameInput(model.Tick, InputKind.Fire, (model.Turns * 3) % BattleModel.Cols));
            model.Step();
        }
        // The loop may stop at 40 turns with the game still running, so the claim carries
        // model.IsOver and not a plain true.
        return new GameRecord
        {
            Start = start,
            Inputs = model.Inputs.ToArray(),
            Claimed = new RecordOutcome(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.Tick, model.IsOver),
            FinishedAt = new DateTimeOffset(2027, 1, 3, 14, 0, 0, TimeSpan.Zero),
        };
    }

    [Fact]
    public void A_record_is_proven_refuted_or_named_as_other_rules_in_one_json_line()
    {
        using var dir = new ScratchFolder();
        var record = Played(31);
        string good = dir["good.json"], bad = dir["bad.json"], other = dir["other.json"];
        File.WriteAllBytes(good, GameRecordJson.Write(record));
        // The same object is changed and written again, so the changes add up: the third file has
        // both the raised score and the later rules version. Its exit code of 4, not 3, shows that
        // the version is judged before the score.
        record.Claimed = record.Claimed with { Score = record.Claimed.Score + 4 };
        File.WriteAllBytes(bad, GameRecordJson.Write(record));
        record.RulesVersion = BattleModel.RulesVersion + 1;
        File.WriteAllBytes(other, GameRecordJson.Write(record));

        var proven = DesktopProgram.Run("--verify", good);
        Assert.Equal(0, proven.ExitCode);
        Assert.Equal("", proven.Errors);
        var line = JsonDocument.Parse(proven.Output.TrimEnd('\n')).RootElement;
        Assert.DoesNotContain('\n', proven.Output.TrimEnd('\n'));
        Assert.True(line.GetProperty("valid").GetBoolean());
        // The record still holds the raised claim, so the 4 is taken off again to get the score
        // that was really played.
        Assert.Equal(record.Claimed.Score - 4, line.GetProperty("score").GetInt32());
        Assert.Equal(record.Claimed.Turns, line.GetProperty("turns").GetInt32());
        Assert.Equal(record.Claimed.HighestBlock, line.GetProperty("highestBlock").GetInt32());
        Assert.Equal(GameRecordJson.HashText(record.Claimed.BoardHash), line.GetProperty("boardHash").GetString());
        Assert.Equal(BattleModel.RulesVersion, line.GetProperty("rulesVersion").GetInt32());

        var refuted = DesktopProgram.Run("--verify", bad);
        Assert.Equal(3, refuted.ExitCode);
        line = JsonDocument.Parse(refuted.Output).RootElement;
        Assert.False(line.GetProperty("valid").GetBoolean());
        Assert.Contains("the record claims", line.GetProperty("reason").GetString());

        var otherRules = DesktopProgram.Run("--verify", other);
        Assert.Equal(4, otherRules.ExitCode);
        line = JsonDocument.Parse(otherRules.Output).RootElement;
        // Under other rules the claim is neither proven nor refuted, so valid is null and not
        // false.
        Assert.Equal(JsonValueKind.Null, line.GetProperty("valid").ValueKind);
        Assert.Equal(BattleModel.RulesVersion + 1, line.GetProperty("rulesVersion").GetInt32());
        // nothing of a data folder is made or read for a proof
        Assert.Equal(3, Directory.EnumerateFileSystemEntries(dir.Path).Count());
    }

    [Theory]
    [InlineData("garbage", "the record is not valid JSON")]
    [InlineData("cut", "it may have been cut short")]
    [InlineData("missing", "there is no file")]
    public void A_file_that_is_no_record_gets_one_line_and_exit_two(string what, string says)
    {
        using var dir = new ScratchFolder();
        string path = dir["record.json"];
        if (what == "garbage") File.WriteAllText(path, "not a record at all");
        // The first 40 bytes end the JSON in the middle. For "missing" nothing is written, so the
        // path names no file.
        if (what == "cut") File.WriteAllBytes(path, GameRecordJson.Write(Played(5))[..40]);

        var run = DesktopProgram.Run("--verify", path);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        string error = run.Errors.TrimEnd('\n');
        Assert.DoesNotContain('\n', error);
        Assert.Contains(says, error);
    }

    [Fact]
    public void A_proof_takes_no_other_option()
    {
        using var dir = new ScratchFolder();
        string path = dir["r.json"];
        // The file exists, so the error below comes from the extra option and not from a missing
        // file.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("{}"));
        var run = DesktopProgram.Run("--verify", path, "--headless");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("--verify takes no other option.", run.Errors.TrimEnd());
    }
}
