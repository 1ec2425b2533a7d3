/*
 * Checks that RecordVerifier tells honest game records from altered and unreadable ones. Two games
 * are played once on the model and shared by the tests, which work on copies. Tampered records
 * stay well formed and must come back Invalid, while damaged bytes must come back Unreadable with
 * a short reason. Both sets live in tables from a case's name to a function that builds its bytes,
 * and a theory runs each name. Further tests cover the wording of refusals, records of other rules
 * versions and random byte changes.
 */
using System.Text;
using Upshot.Rules.Records;
using Upshot.Tests;

namespace Upshot.Rules.Tests.Records;

[RunsInParallel("the verifier is a pure function of the record it is given")]
public class RecordVerifierTests
{
    /// <summary>
    /// Firing stops at 60 turns and the model steps on until the game is lost, so this record has
    /// Over set and an end time. Tests running later read the same object, so changes belong on a
    /// copy made by Changed.
    /// </summary>
    private static readonly GameRecord Finished = RecordFixture.Play(seed: 20270103, turns: 60, toTheEnd: true);
    /// <summary>
    /// Left in play after 25 turns, so it can stand for a game whose end is not a loss.
    /// </summary>
    private static readonly GameRecord Stopped = RecordFixture.Play(seed: 77, turns: 25);

    /// <summary>Every check runs on a thread of its own: a verifier that hung would fail the test rather than stop the suite.</summary>
    private static VerifyResult Check(byte[] bytes)
    {
        // An exception in the verifier comes out of Wait wrapped in an AggregateException, so a
        // throw fails the test as a hang does.
        var task = Task.Run(() => RecordVerifier.Verify(bytes));
#pragma warning disable RS0030 // the verifier is synchronous, as the server calls it; the wait only bounds it
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the verifier did not come back");
        return task.Result;
#pragma warning restore RS0030
    }

    /// <summary>
    /// Writing the record and reading it back gives a copy with an input array of its own, so a
    /// change may even swap elements in place, as the reordered pair does. The result is written by
    /// the normal writer and is therefore well-formed JSON, whatever the change claims.
    /// </summary>
    private static byte[] Changed(GameRecord record, Action<GameRecord> change)
    {
        Assert.True(GameRecordJson.TryRead(RecordFixture.Bytes(record), out var copy, out _));
        change(copy);
        return RecordFixture.Bytes(copy);
    }

    /// <summary>
    /// Clones the array before replacing one element, so the array handed in keeps its contents.
    /// </summary>
    private static GameInput[] With(GameInput[] inputs, int index, Func<GameInput, GameInput> change)
    {
        var copy = (GameInput[])inputs.Clone();
        copy[index] = change(copy[index]);
        return copy;
    }

    [Fact]
    public void Games_as_played_verify_to_what_they_claim()
    {
        foreach (var record in new[] { Finished, Stopped })
        {
            var result = Check(RecordFixture.Bytes(record));
            Assert.True(result.IsValid, result.Reason);
            Assert.Null(result.Reason);
            Assert.Equal(record.Claimed.Score, result.Score);
            Assert.Equal(record.Claimed.Turns, result.Turns);
            Assert.Equal(record.Claimed.HighestBlock, result.HighestBlock);
            Assert.Equal(record.Claimed.BoardHash, result.BoardHash);
            Assert.Equal(BattleModel.RulesVersion, result.RulesVersion);
            Assert.Equal(record.Seed, result.Seed);
            Assert.Equal(record.FinishedAt, result.FinishedAt);
        }
        // Several tampered cases rest on these two facts: clearing Over on a game that was never
        // lost, or setting it on a lost one, would change nothing.
        Assert.True(Finished.Claimed.Over);
        Assert.False(Stopped.Claimed.Over);
    }

    /// <summary>
    /// The theory gets the names alone and looks the function up when the case runs, so listing the
    /// cases builds no records.
    /// </summary>
    public static TheoryData<string> Tampered => new(TamperTable.Keys);

    /// <summary>
    /// Each entry alters one thing in a record that verifies as it stands. Input 0 is the opening
    /// touch, so index 10 is a shot well inside the game. The fixture offers a shot on each tick
    /// until the model takes one, so a shot moved a tick early falls where the model had not yet
    /// taken it. Claims are altered apart from inputs, to show that each claimed value is compared
    /// with the replay.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> TamperTable = new()
    {
        ["score raised by two"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { Score = r.Claimed.Score + 2 }),
        ["turns one more"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { Turns = r.Claimed.Turns + 1 }),
        ["highest block doubled"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { HighestBlock = r.Claimed.HighestBlock * 2 }),
        ["board hash one bit off"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { BoardHash = r.Claimed.BoardHash ^ 1 }),
        ["a lost game claimed in play"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { Over = false }),
        ["a game in play claimed lost"] = () => Changed(Stopped, r => r.Claimed = r.Claimed with { Over = true }),
        ["the end a tick later"] = () => Changed(Finished, r => r.Claimed = r.Claimed with { Ticks = r.Claimed.Ticks + 1 }),
        ["the end before the last input"] = () => Changed(Stopped, r => r.Claimed = r.Claimed with { Ticks = r.Inputs[^1].Tick - 1 }),
        ["the end claimed hours after the last input"] = () => Changed(Stopped, r => r.Claimed = r.Claimed with { Ticks = GameRecord.MaxTicks }),
        ["one shot's column moved"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Column = (i.Column + 1) % 5 })),
        ["one shot's column off the board"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Column = 5 })),
        ["one shot's column negative"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Column = -1 })),
        ["one input's time into the shot before it"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Tick = r.Inputs[9].Tick + 1 })),
        ["one input's time a tick early"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Tick = i.Tick - 1 })),
        ["a pair reordered"] = () => Changed(Finished, r => (r.Inputs[10], r.Inputs[11]) = (r.Inputs[11], r.Inputs[10])),
        ["a pair's columns swapped"] = () => Changed(Finished, r => r.Inputs = SwapColumns(r.Inputs)),
        ["an input dropped"] = () => Changed(Finished, r => r.Inputs = r.Inputs.Where((_, i) => i != 10).ToArray()),
        ["an input played twice"] = () => Changed(Finished, r => r.Inputs = r.Inputs.Take(11).Concat(r.Inputs.Skip(10)).ToArray()),
        ["a continue never offered"] = () => Changed(Finished, r => r.Inputs = With(r.Inputs, 10, i => i with { Kind = InputKind.Continue })),
        ["another seed"] = () => Changed(Finished, r => r.Start = RecordFixture.FreshStart(r.Seed + 1)),
        ["a restore before anything was saved"] = () => Changed(Finished, r => r.Inputs = Insert(r.Inputs, 1, new GameInput(0, InputKind.Restore, 0))),
        ["an input after the end"] = () => Changed(Finished, r => r.Inputs = Insert(r.Inputs, r.Inputs.Length, new GameInput(r.Claimed.Ticks + 5, InputKind.Restore, 0))),
        ["a kill and restore that never happened"] = () => Changed(Finished, r => r.Inputs = Insert(r.Inputs, 20, new GameInput(r.Inputs[20].Tick - 3, InputKind.Restore, 0))),
    };

    /// <summary>
    /// With at equal to the length, Skip yields nothing and the input is appended; otherwise it
    /// goes before the element now at that index.
    /// </summary>
    private static GameInput[] Insert(GameInput[] inputs, int at, GameInput input)
        => inputs.Take(at).Append(input).Concat(inputs.Skip(at)).ToArray();

    /// <summary>
    /// Exchanges the columns of two neighbouring shots and leaves their ticks alone, so the list
    /// stays in time order and the play itself has to give the change away.
    /// </summary>
    private static GameInput[] SwapColumns(GameInput[] inputs)
    {
        var copy = (GameInput[])inputs.Clone();
        // Equal columns would swap into the same record, so the search moves on to a pair that
        // differs: with columns 3, 3, 1 from index 10, it settles on 11 and 12.
        int i = 10;
        while (copy[i].Column == copy[i + 1].Column) i++;
        (copy[i], copy[i + 1]) = (copy[i] with { Column = copy[i + 1].Column }, copy[i + 1] with { Column = copy[i].Column });
        return copy;
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Tampered_records_fail(string damage)
    {
        var result = Check(TamperTable[damage]());
        // Invalid, not Unreadable: the bytes parse, and the refusal comes from the game they
        // describe. Even a column of 5 or -1 belongs here.
        Assert.Equal(VerifyStatus.Invalid, result.Status);
        Assert.False(string.IsNullOrWhiteSpace(result.Reason));
        Assert.DoesNotContain('\n', result.Reason);
    }

    /// <summary>
    /// As with the tampered cases, names are listed and the bytes are built by the test.
    /// </summary>
    public static TheoryData<string> Damaged => new(DamageTable.Keys);

    /// <summary>
    /// Writes the finished record anew at each use, in the compact form without spaces that the
    /// replacements below search for.
    /// </summary>
    private static string Text => RecordFixture.Text(Finished);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A Replace that finds nothing returns the good text, which verifies, so a case that has lost
    /// its target fails instead of passing unnoticed. Some values sit just past a type's range:
    /// 4294967296 is 2^32 and would wrap to column 0, and 18446744073709551616 is 2^64 and would
    /// wrap to seed 0. The score past 32 bits is made by putting digits before the real ones. In
    /// the UTF-8 case é is encoded as C3 A9, and its C3 becomes FF, a byte UTF-8 does not use.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> DamageTable = new()
    {
        ["empty"] = () => Array.Empty<byte>(),
        ["truncated to a half"] = () => RecordFixture.Bytes(Finished)[..(RecordFixture.Bytes(Finished).Length / 2)],
        ["truncated by its closing brace"] = () => RecordFixture.Bytes(Finished)[..^1],
        ["truncated to its first byte"] = () => RecordFixture.Bytes(Finished)[..1],
        ["garbage"] = () => Garbage(4096),
        ["garbage the size of the limit"] = () => Garbage(GameRecord.MaxBytes),
        ["past the size limit"] = () => new byte[GameRecord.MaxBytes + 1],
        ["not UTF-8"] = () => Utf8(Text.Replace("upshot-record", "upshot-rec\u00e9rd")).Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray(),
        ["an array"] = () => Utf8("[" + Text + "]"),
        ["two records end to end"] = () => Utf8(Text + Text),
        ["a comment"] = () => Utf8("/* hi */" + Text),
        ["another kind of file"] = () => Utf8(Text.Replace("upshot-record", "upshot-settings")),
        ["a newer format"] = () => Utf8(Text.Replace("\"formatVersion\":1", "\"formatVersion\":2")),
        ["a member twice"] = () => Utf8(Text.Replace("\"claimed\":{", "\"claimed\":{\"score\":0,")),
        ["a member missing"] = () => Utf8(Text.Replace("\"seed\":", "\"sead\":")),
        ["a score past 32 bits"] = () => Utf8(Text.Replace("\"claimed\":{\"score\":", "\"claimed\":{\"score\":99999999999")),
        ["a score of 1e400"] = () => Utf8(SetScore(Text, "1e400")),
        ["a negative score"] = () => Utf8(SetScore(Text, "-5")),
        ["a fractional score"] = () => Utf8(SetScore(Text, "12.5")),
        ["a huge tick"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[[184467440737095516150,\"fire\",1],[")),
        ["a tick past the cap"] = () => Utf8(Text.Replace("\"inputs\":[[", $"\"inputs\":[[{GameRecord.MaxTicks + 1},\"fire\",1],[")),
        ["a negative tick"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[[-1,\"fire\",1],[")),
        ["a column past 32 bits"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[[0,\"fire\",4294967296],[")),
        ["an unknown kind"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[[0,\"aim\",1],[")),
        ["an input with four values"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[[0,\"fire\",1,9],[")),
        ["an input as an object"] = () => Utf8(Text.Replace("\"inputs\":[[", "\"inputs\":[{\"tick\":0},[")),
        ["a seed past 64 bits"] = () => Utf8(SetSeed(Text, "\"18446744073709551616\"")),
        ["a seed as a number"] = () => Utf8(SetSeed(Text, "12")),
        ["a seed with a sign"] = () => Utf8(SetSeed(Text, "\"-12\"")),
        ["a short board hash"] = () => Utf8(System.Text.RegularExpressions.Regex.Replace(Text, "\"boardHash\":\"[0-9a-f]{16}\"", "\"boardHash\":\"abc\"")),
        ["a date that is no date"] = () => Utf8(Text.Replace("\"finishedAt\":\"2027", "\"finishedAt\":\"20x7")),
        ["deep nesting in the inputs"] = () => Utf8(Text.Replace("\"inputs\":[", "\"inputs\":[" + new string('[', 100_000) + new string(']', 100_000) + ",")),
        ["deep nesting in an unknown member"] = () => Utf8("{\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "," + Text[1..]),
        ["unclosed nesting to the size limit"] = () => Utf8(new string('[', GameRecord.MaxBytes)),
        ["more inputs than a record holds"] = () => Utf8(Text.Replace("\"inputs\":[", "\"inputs\":[" + string.Concat(Enumerable.Repeat("[0,\"fire\",1],", GameRecord.MaxInputs + 1)))),
    };

    /// <summary>
    /// The old digits are part of the match and go away, and the new score is inserted raw, so
    /// 1e400 or 12.5 arrives as a JSON number.
    /// </summary>
    private static string SetScore(string text, string score)
        => System.Text.RegularExpressions.Regex.Replace(text, "\"claimed\":\\{\"score\":\\d+", "\"claimed\":{\"score\":" + score);

    /// <summary>
    /// The match takes in the old quotes, so the caller decides the type: 12 becomes a number,
    /// while a value with its own quotes stays a string.
    /// </summary>
    private static string SetSeed(string text, string seed)
        => System.Text.RegularExpressions.Regex.Replace(text, "\"seed\":\"\\d+\"", "\"seed\":" + seed);

    /// <summary>
    /// Seeding with the length gives each size the same bytes on each run, so a failure can be
    /// repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_unreadable_with_one_line(string damage)
    {
        var result = Check(DamageTable[damage]());
        Assert.Equal(VerifyStatus.Unreadable, result.Status);
        Assert.False(string.IsNullOrWhiteSpace(result.Reason));
        Assert.DoesNotContain('\n', result.Reason);
        // The bound holds for inputs of a megabyte too, so a reason cannot echo the file back.
        Assert.True(result.Reason!.Length < 200, result.Reason);
        // Nothing from an unreadable file is passed on as a score, unlike a record of other rules,
        // whose claims are kept.
        Assert.Equal(0, result.Score);
    }

    [Fact]
    public void Limits_are_named_in_the_refusal()
    {
        Assert.Contains("nested deeper than", Check(DamageTable["deep nesting in an unknown member"]()).Reason);
        Assert.Contains("format version 2", Check(DamageTable["a newer format"]()).Reason);
        // At 13 bytes each, the 40,001 added inputs come to about 520,000 bytes, within the size
        // limit, so it is the count that refuses them.
        Assert.Contains("more than 40,000 inputs", Check(DamageTable["more inputs than a record holds"]()).Reason);
        Assert.Contains("at most 1,048,576 bytes", Check(DamageTable["past the size limit"]()).Reason);
        // The misspelt member is skipped as unknown, and the refusal then names the one that is
        // absent.
        Assert.Contains("\"seed\" is missing", Check(DamageTable["a member missing"]()).Reason);
        // These files end inside an open structure, and the reason must not blame depth for it,
        // even where the brackets run to the size limit.
        foreach (var cut in new[] { "truncated to a half", "truncated by its closing brace", "truncated to its first byte", "unclosed nesting to the size limit" })
            Assert.DoesNotContain("nested deeper", Check(DamageTable[cut]()).Reason);
        Assert.Contains("cut short", Check(DamageTable["truncated to a half"]()).Reason);
    }

    [Fact]
    public void A_record_of_other_rules_says_so_and_keeps_its_claims()
    {
        // Tries the version after the current one and the one before. At version 1 the lower bound
        // gives 1 again, which the next check skips.
        foreach (int version in new[] { BattleModel.RulesVersion + 1, Math.Max(1, BattleModel.RulesVersion - 1) })
        {
            if (version == BattleModel.RulesVersion) continue;
            var result = Check(Changed(Finished, r => r.RulesVersion = version));
            Assert.Equal(VerifyStatus.OtherRulesVersion, result.Status);
            Assert.Contains($"rules version {version}", result.Reason);
            Assert.Equal(version, result.RulesVersion);
            Assert.Equal(Finished.Claimed.Score, result.Score);
            Assert.Equal(Finished.Claimed.BoardHash, result.BoardHash);
        }
    }

    [Fact]
    public void Thousands_of_random_byte_changes_never_throw_nor_pass_as_another_game()
    {
        // The unfinished game serves here; the fixed seed below makes the 2,000 variants the same
        // on each run.
        byte[] good = RecordFixture.Bytes(Stopped);
        var random = new Random(22);
        var seen = new HashSet<VerifyStatus>();
        for (int n = 0; n < 2000; n++)
        {
            byte[] bad = (byte[])good.Clone();
            int changes = 1 + random.Next(3);
            // Next(256) can draw the byte already there, and two changes can hit one place, so a
            // copy may end up equal to the good record and rightly verify.
            for (int c = 0; c < changes; c++) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            // Called directly and not through Check, so an exception reaches the test as it is,
            // with no thread started for each variant.
            var result = RecordVerifier.Verify(bad);
            seen.Add(result.Status);
            // a change the replay cannot see (a member's name a reader skips) may pass, but then as this very game
            if (result.IsValid)
            {
                Assert.Equal(Stopped.Claimed.Score, result.Score);
                Assert.Equal(Stopped.Claimed.BoardHash, result.BoardHash);
            }
        }
        // Both outcomes must turn up, which shows that the changes reached the replay as well as
        // the reader.
        Assert.Contains(VerifyStatus.Unreadable, seen);
        Assert.Contains(VerifyStatus.Invalid, seen);
    }
}
