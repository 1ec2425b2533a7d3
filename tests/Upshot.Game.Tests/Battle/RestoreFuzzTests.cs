using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Pieces;
using Xunit.Abstractions;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// Saved games written by the real battle, damaged in thousands of seeded ways and restored on the
/// headless host: no exception escapes, the grid and the pieces on screen agree, a start writes at
/// most one warning, and the next shots play. The default run tries 10,000 damaged documents,
/// UPSHOT_LONG_CHECKS=1 tries 50,000.
/// </summary>
[Collection(InstalledServices.Name)]
public class RestoreFuzzTests
{
    /// <summary>A case is a few milliseconds in Release, so the full 10,000 fit the default run.</summary>
    private const int ShortCases = 10_000;
    private const int LongCases = 50_000;
    private const int ReportedFailures = 8;

    private readonly ITestOutputHelper output;

    public RestoreFuzzTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_corpus_holds_real_documents_of_every_seed_with_merges_pending()
    {
        var docs = SavedGameCorpus.All;
        foreach (int seed in SavedGameCorpus.Seeds)
        {
            Assert.True(docs.Count(d => d.seed == seed) >= 20, $"seed {seed} gave too few documents");
            Assert.True(docs.Count(d => d.seed == seed && d.pendingMerge) >= 5, $"seed {seed} gave too few documents with a merge pending");
        }
        Assert.Contains(docs, d => d.text.Contains("\"isCoin\":true", StringComparison.Ordinal));
        Assert.Contains(docs, d => !d.pendingMerge);
        Assert.Contains(docs, d => d.text.Contains("\"didUseContinue\":true", StringComparison.Ordinal));
        // a game ends before a block settles in its eighth row; only a landing may reach it
        int lowest = docs.Max(d => JsonNode.Parse(d.text)["blocks"].AsArray().Select(e => (int)e["row"]).DefaultIfEmpty(-1).Max());
        output.WriteLine($"{docs.Count} documents, {docs.Count(d => d.pendingMerge)} with a merge pending; lowest row held: {lowest}");
        Assert.InRange(lowest, 4, 7);
    }

    [Fact]
    public void Every_document_the_game_wrote_restores_whole_and_plays_on()
    {
        var docs = SavedGameCorpus.All;
        using var rig = new RestoreRig();
        var failures = new List<string>();
        foreach (var doc in docs)
        {
            string failure = rig.Run(doc.text, doc.seed * 1000 + doc.turn, out var start);
            if (failure == null && start.warnings != 0) failure = "a document of the game's own was not restored whole: " + string.Join(" | ", start.firstWarnings);
            if (failure == null && start.snapshot != ExpectedSnapshot(doc, start.state)) failure = "the restored game describes itself differently:\n  " + start.snapshot;
            if (failure != null) failures.Add($"{doc}: {failure}\n  {doc.text}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(ReportedFailures)));
    }

    [Fact]
    public void Damaged_documents_restore_safely_and_the_next_shots_play()
    {
        int cases = ReliabilityKit.LongChecks ? LongCases : ShortCases;
        // UPSHOT_FUZZ_CASE=N replays the one case of seed N
        int first = 0;
        if (int.TryParse(Environment.GetEnvironmentVariable("UPSHOT_FUZZ_CASE"), out int only)) (first, cases) = (only, only + 1);
        var docs = SavedGameCorpus.All;
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var kinds = new Dictionary<string, int>();
        int failed = 0, rejected = 0, partial = 0, whole = 0;
        using (var rig = new RestoreRig())
        {
            for (int seed = first; seed < cases; seed++)
            {
                var (doc, mutation) = MutatedCase(docs, seed);
                string failure = rig.Run(mutation.text, seed, out var start);
                if (start.rejected) rejected++;
                else if (start.warnings > 0) partial++;
                else whole++;
                if (failure == null) continue;
                failed++;
                output.WriteLine($"case {seed} failed ({mutation.description}): {failure.Split('\n')[0]}");
                string kind = KindOf(failure);
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
                if (failures.Count < ReportedFailures)
                    failures.Add($"case {seed} (from {doc}; {mutation.description}): {failure}\n  text: {Excerpt(mutation.text)}");
            }
            clock.Stop();
            output.WriteLine($"{cases - first} cases in {clock.Elapsed.TotalSeconds:F1} s ({rig.Frames} frames, {cases / clock.Elapsed.TotalSeconds:F0} cases/s), " +
                $"{docs.Count} documents; rejected {rejected}, restored in part {partial}, whole {whole}; failed {failed}");
        }
        Assert.True(failed == 0, $"{failed} of {cases - first} damaged documents broke the restore. By kind:\n"
            + string.Join("\n", kinds.OrderByDescending(k => k.Value).Select(k => $"  {k.Value} x {k.Key}"))
            + "\nThe first ones:\n" + string.Join("\n", failures));
    }

    /// <summary>Ways to break a started game that the checks of every case must notice.</summary>
    private static readonly Dictionary<string, (Action<BattleCtrl> breakIt, string noticed)> Sabotage = new()
    {
        ["a block on the board that no cell holds"] = (b =>
        {
            var stray = PoolCtrl.Instance.GetObject(EntityType.Block);
            stray.transform.SetParent(b.boardTrans, true);
        }, "is not in the grid"),
        ["a cell whose block went back to its pool"] = (b => PoolCtrl.Instance.ReleaseObject(b.GetBlock(0, 0).sceneObject), "not shown"),
        ["a coin left over the board"] = (b => PoolCtrl.Instance.GetObject(EntityType.Coin), "is not in the grid"),
        ["a digit with no number to show it"] = (b => PoolCtrl.Instance.GetObject(EntityType.Digit), "does not show it"),
        ["two warnings at the start"] = (b => { Log.Warning("one"); Log.Warning("two"); }, "warnings at the start"),
    };

    public static TheoryData<string> Sabotages => new(Sabotage.Keys);

    [Theory]
    [MemberData(nameof(Sabotages))]
    public void The_checks_of_a_case_notice_a_broken_game(string name)
    {
        var (breakIt, noticed) = Sabotage[name];
        var doc = SavedGameCorpus.All.First(d => !d.pendingMerge && d.text.Contains("\"row\":0,\"col\":0,\"isCoin\":false", StringComparison.Ordinal));
        using var rig = new RestoreRig { AfterStart = breakIt };
        string failure = rig.Run(doc.text, 3, out _);
        Assert.True(failure != null && failure.Contains(noticed, StringComparison.Ordinal), $"{name} went unnoticed: {failure ?? "the case passed"}");
    }

    /// <summary>
    /// Documents that once broke the restore, each a fault the fuzzing found, kept as they were.
    /// The cases go by name: a test runner that serialises theory data would mend half a
    /// surrogate pair on the way.
    /// </summary>
    private static readonly Dictionary<string, (string text, bool refused)> FoundDocuments = new()
    {
        ["a key twice at the top"] = ("{\"score\":5," + Members(Rows(2, 4), "null") + "}", true),
        ["a key twice in an entry"] = ("{" + Members("{\"row\":0,\"row\":1,\"col\":0,\"isCoin\":false,\"curNumber\":4}", "null") + "}", true),
        ["a key twice in the pending shot"] = ("{" + Members(Rows(1, 2), "{\"row\":0,\"col\":0,\"col\":1}") + "}", true),
        ["half a surrogate pair"] = ("{\"note\":\"\uD800\"," + Members(Rows(1, 2), "null") + "}", true),
        // more blocks than the block pool holds
        ["twenty full rows"] = ("{" + Members(Rows(20, 2), "null") + "}", false),
        // more digits than the digit pool holds
        ["eight full rows of 2^30"] = ("{" + Members(Rows(8, 1 << 30), "null") + "}", false),
        // the merges that follow add past the top of the score's range
        ["a score at the top of its range"] = ("{" + Members(Column(2, 2), "{\"row\":1,\"col\":0}", int.MaxValue) + "}", false),
        // the merge that follows doubles past the top of a number's range
        ["two blocks of 2^30 meeting"] = ("{" + Members(Column(1 << 30, 1 << 30), "{\"row\":1,\"col\":0}") + "}", false),
    };

    public static TheoryData<string> FoundByFuzzing => new(FoundDocuments.Keys);

    [Theory]
    [MemberData(nameof(FoundByFuzzing))]
    public void A_document_that_once_broke_the_restore_now_starts_a_playable_game(string name)
    {
        using var rig = new RestoreRig();
        var (text, refused) = FoundDocuments[name];
        string failure = rig.Run(text, 1, out var start);
        Assert.True(failure == null, $"{name}: {failure}");
        if (refused) Assert.True(start.rejected && start.warnings == 1, $"{name}: the text should be refused in one warning; it wrote {start.warnings}");
    }

    private static string Members(string blocks, string pending, int score = 0)
        => "\"score\":" + score + ",\"boardPos\":1.4,\"boardMoveDownSpeed\":0.3,\"congratsNum\":0,\"didUseContinue\":false,\"curBulletVal\":2,"
            + "\"blocks\":[" + blocks + "],\"shootedBullet\":" + pending;

    /// <summary>Entries for the top of column 0.</summary>
    private static string Column(params int[] numbers)
        => string.Join(",", numbers.Select((n, r) => $"{{\"row\":{r},\"col\":0,\"isCoin\":false,\"curNumber\":{n}}}"));

    /// <summary>
    /// Entries for full rows from the top, neighbours a factor two apart; 2^30 has no greater
    /// power beside it, and equal neighbours are harmless here, since only a pending shot would merge them.
    /// </summary>
    private static string Rows(int rows, int number)
    {
        var entries = new List<string>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
            {
                int n = (r + c) % 2 == 0 || number == 1 << 30 ? number : number * 2;
                entries.Add($"{{\"row\":{r},\"col\":{c},\"isCoin\":false,\"curNumber\":{n}}}");
            }
        return string.Join(",", entries);
    }

    /// <summary>
    /// A restored game describes itself as the document did; only a pending shot whose landing
    /// merges with nothing ends its chain at once, and then the pending marker is gone.
    /// </summary>
    private static string ExpectedSnapshot(SavedGameCorpus.Document doc, GameSate restoredState)
    {
        if (!doc.pendingMerge || restoredState == GameSate.ProcessingInput) return doc.text;
        var settled = JsonNode.Parse(doc.text).AsObject();
        settled["shootedBullet"] = null;
        return settled.ToJsonString();
    }

    /// <summary>The case a seed makes: which document it damages and how. A failing seed replays alone.</summary>
    internal static (SavedGameCorpus.Document doc, SavedGameMutator.Mutation mutation) MutatedCase(IReadOnlyList<SavedGameCorpus.Document> docs, int seed)
    {
        var rng = new Random(seed);
        var doc = docs[rng.Next(docs.Count)];
        return (doc, SavedGameMutator.Mutate(doc.text, rng));
    }

    /// <summary>A failure without its numbers and details, so that cases of one fault count together.</summary>
    private static string KindOf(string failure)
    {
        var line = failure.Split('\n')[0];
        var grown = System.Text.RegularExpressions.Regex.Matches(line, @"Add To Pool: (\w+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        if (grown.Count > 0) return "the start grew the pools of " + string.Join(" and ", grown) + ": the restore put more pieces out than the pools hold";
        line = System.Text.RegularExpressions.Regex.Replace(line, @"-?\d+(\.\d+)?", "#");
        int cut = line.IndexOf(" | ", StringComparison.Ordinal);
        if (cut > 0) line = line[..cut];
        return line.Length <= 160 ? line : line[..160];
    }

    private static string Excerpt(string text)
    {
        const int Max = 400;
        var s = text.Length <= Max ? text : text[..Max] + $"... ({text.Length} chars)";
        var b = new StringBuilder(s.Length);
        foreach (char c in s) b.Append(c < 0x20 || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return b.ToString();
    }
}
