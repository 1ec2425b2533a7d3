/*
 * Plays the bot for thousands of turns on one runtime and checks that pools, heap and live
 * behaviours stop growing. The test builds a Soak, calls Run once, and only then reads its fields,
 * which Run fills in. Run steps a single AutoplaySession frame by frame, counts games and records
 * the pools at each game over, and measures memory at the checkpoint and again at the end. The
 * test prints the figures before it asserts, so a failing run still shows them.
 */
using System.Diagnostics;
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Scenes;
using Xunit.Abstractions;
using Upshot.Desktop;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Autoplay;

/// <summary>
/// The autoplay bot plays on one runtime through game overs and restarts: nothing throws, nothing
/// warns, the pools never grow past what the first game had, and the managed heap after a full
/// collection is no bigger late in the run than early. The default run plays 5,000 turns and
/// compares 1,000 with 5,000; UPSHOT_LONG_CHECKS=1 plays 100,000 and compares 10,000 with 100,000.
/// </summary>
[Collection(InstalledServices.Name)]
public class SoakTests
{
    private const int ShortTurns = 5_000, ShortCheckpoint = 1_000;
    private const int LongTurns = 100_000, LongCheckpoint = 10_000;
    /// <summary>
    /// A tenth, used for both the heap and the live behaviours: 20,000,000 bytes at the checkpoint
    /// allow 22,000,000 at the end.
    /// </summary>
    private const double MemoryGrowthAllowed = 0.10;
    private const int Seed = 20_251;

    /// <summary>
    /// The position in this array is the index into each row of pool totals. A pooled object of a
    /// kind not listed gets index -1 and makes the count throw, so a new pooled kind has to be
    /// added here.
    /// </summary>
    private static readonly EntityType[] Kinds =
        { EntityType.BlockPlaceholder, EntityType.Block, EntityType.Digit, EntityType.Point, EntityType.Coin };

    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Autoplay_across_game_overs_stays_clean_with_pools_and_memory_flat()
    {
        bool full = ReliabilityKit.LongChecks;
        var soak = new Soak(full ? LongTurns : ShortTurns, full ? LongCheckpoint : ShortCheckpoint);
        soak.Run(Seed);
        foreach (var line in soak.Lines()) output.WriteLine(line);

        Assert.True(!soak.stalled && !soak.stoppedAtFrameCap && soak.turns >= soak.totalTurns,
            $"the bot stopped playing after {soak.turns:N0} of {soak.totalTurns:N0} turns ({(soak.stalled ? "no shot for too long" : "frame cap")})");
        Assert.True(soak.exceptions == 0, $"{soak.exceptions} exceptions in game code");
        Assert.True(soak.log.Warnings == 0 && soak.log.Errors == 0,
            $"{soak.log.Warnings} warnings and {soak.log.Errors} errors: {string.Join(" | ", soak.log.First)}");
        // Three games mean at least two restarts on the same runtime, which the pool comparison
        // below needs to have something to compare.
        Assert.True(soak.games >= 3, $"only {soak.games} games in {soak.turns} turns: restarts went untested");

        // The first game sets the limit for each kind with no allowance: if it ended with 70
        // pooled blocks, a later game that ends with 71 fails.
        var first = soak.poolTotals[0];
        for (int g = 1; g < soak.poolTotals.Count; g++)
            for (int k = 0; k < Kinds.Length; k++)
                Assert.True(soak.poolTotals[g][k] <= first[k],
                    $"game {g + 1} ended with {soak.poolTotals[g][k]} pooled {Kinds[k]} objects, the first with {first[k]}");

        Assert.True(soak.memoryLate <= soak.memoryEarly * (1 + MemoryGrowthAllowed),
            $"the managed heap grew from {soak.memoryEarly:N0} bytes at turn {soak.checkpoint:N0} to {soak.memoryLate:N0} at turn {soak.turns:N0}");
        Assert.True(soak.behavioursLate <= soak.behavioursEarly * (1 + MemoryGrowthAllowed),
            $"live behaviours grew from {soak.behavioursEarly} to {soak.behavioursLate}");
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the run disposes its log tally itself when it ends")]
    private sealed class Soak
    {
        public readonly int totalTurns;
        public readonly int checkpoint;
        /// <summary>
        /// Created with the Soak, before Run starts, and disposed when Run ends; the test reads its
        /// counts after that.
        /// </summary>
        public readonly LogTally log = new();
        /// <summary>
        /// One row for each game that was seen to end, with its columns in the order of Kinds.
        /// </summary>
        public readonly List<int[]> poolTotals = new();
        /// <summary>
        /// Overwritten at each game over, so it ends up describing the last one. It stays null
        /// until a game has ended.
        /// </summary>
        public int[] availableAtGameOver;
        public int turns, games, frames, exceptions;
        public bool stalled, stoppedAtFrameCap;
        public long memoryEarly, memoryLate;
        public int behavioursEarly, behavioursLate;
        public double secondsEarly, seconds;
        public long allocatedPerFrameMedian;
        /// <summary>
        /// The battles last handled by MeasureAtGameOver and CountGame. Both methods are called
        /// after every frame and use these to act once per battle.
        /// </summary>
        private BattleCtrl measuredGame, countedGame;
        /// <summary>
        /// One list reused for every measurement, so that the soak does not add a new large list to
        /// the heap it is measuring.
        /// </summary>
        private readonly List<PoolEntityCtrl> pooled = new(1024);

        public Soak(int totalTurns, int checkpoint)
        {
            this.totalTurns = totalTurns;
            this.checkpoint = checkpoint;
        }

        public void Run(int seed)
        {
            ReliabilityKit.ResetStatics();
            using var installed = GameRoot.InMemory(ads: AdServiceSet.None);
            // as the program's headless run does: a record of every sound would grow with the soak
            var runtime = new Runtime(new HeadlessBackend { RecordSounds = false });
            var clock = Stopwatch.StartNew();
            try
            {
                // Seeded before the boot, so that random numbers drawn while the first scene
                // starts are repeatable too.
                Rng.InitState(seed);
                GameEntry.RegisterScenes(runtime);
                runtime.Boot(GameEntry.FirstScene);
                // one session for the whole soak, as one long headless run: its figures, too, must keep flat memory
                var options = new AutoplayOptions { seed = seed, turns = totalTurns };
                using (var session = new AutoplaySession(runtime, options))
                {
                    bool early = false;
                    while (!session.IsDone)
                    {
                        session.Step(options.frameSeconds);
                        CountGame();
                        MeasureAtGameOver();
                        // The two calls above must run on every frame, so they come before this
                        // skip. What follows runs once, on the first frame at which the checkpoint
                        // is reached: the flag shuts it out afterwards.
                        if (early || session.Turns < checkpoint) continue;
                        early = true;
                        // The time is read before the heap is settled, so the forced collections
                        // do not count towards reaching the checkpoint.
                        secondsEarly = clock.Elapsed.TotalSeconds;
                        memoryEarly = SettledHeap();
                        behavioursEarly = runtime.BehaviourCount;
                    }
                    // The report is built while the session is still open, and its figures are
                    // copied out for the test to read later.
                    var report = session.BuildReport();
                    stalled = report.stalled;
                    stoppedAtFrameCap = report.stoppedAtFrameCap;
                    turns = session.Turns;
                    frames = report.frames;
                    allocatedPerFrameMedian = report.allocatedBytesPerFrame;
                }
                seconds = clock.Elapsed.TotalSeconds;
                // Measured after the session is disposed but before the runtime shuts down, so the
                // game's scene and pools still count, as they did at the checkpoint. After the
                // shutdown the comparison would hide a leak.
                memoryLate = SettledHeap();
                behavioursLate = runtime.BehaviourCount;
                exceptions = runtime.ExceptionCount;
            }
            finally
            {
                runtime.Shutdown();
                log.Dispose();
                ReliabilityKit.ResetStatics();
            }
        }

        private void CountGame()
        {
            var battle = BattleCtrl.Instance;
            // A restart brings a new BattleCtrl, and that is what counts as a new game. Between
            // scenes the instance may be null, and such frames are passed over.
            if (battle == null || ReferenceEquals(battle, countedGame)) return;
            countedGame = battle;
            games++;
        }

        /// <summary>The pools of a game as it ends: how many objects each owns, and how many wait unused.</summary>
        private void MeasureAtGameOver()
        {
            var battle = BattleCtrl.Instance;
            // The battle stays in GameOver for many frames, and only the first of them is
            // measured. Each battle therefore adds at most one row.
            if (battle == null || ReferenceEquals(battle, measuredGame) || battle.CurGameState != GameSate.GameOver) return;
            measuredGame = battle;
            ReliabilityKit.CollectPooled(pooled);
            var totals = new int[Kinds.Length];
            // Counts every pooled object of the kind, whether it is in use or waiting, so the
            // total shows what the pool has grown to.
            foreach (var tag in pooled) totals[Array.IndexOf(Kinds, tag.EntityType)]++;
            poolTotals.Add(totals);
            var pools = PoolCtrl.Instance;
            availableAtGameOver = Kinds.Select(k => pools.GetAvaiableCount(k)).ToArray();
        }

        private static long SettledHeap()
        {
            // The first collection finds objects with finalizers, the wait lets those finalizers
            // run, and the second collection frees what they held on to. Without this, garbage not
            // yet collected could pass for growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true);
        }

        public IEnumerable<string> Lines()
        {
            yield return $"{turns:N0} turns, {games} games, {frames:N0} frames in {seconds:F1} s: {turns / seconds:N0} turns/s, {frames / seconds:N0} frames/s";
            yield return $"turn {checkpoint:N0} reached after {secondsEarly:F1} s";
            // Multiplying by 100.0 keeps the division out of whole numbers: growth from 20,000,000
            // to 21,000,000 bytes prints as +5.0%.
            yield return $"managed heap after a full collection: {memoryEarly:N0} bytes at turn {checkpoint:N0}, {memoryLate:N0} at turn {turns:N0} ({(memoryLate - memoryEarly) * 100.0 / memoryEarly:+0.0;-0.0}%)";
            yield return $"live behaviours: {behavioursEarly} at turn {checkpoint:N0}, {behavioursLate} at the end";
            yield return $"median bytes allocated per frame: {allocatedPerFrameMedian}";
            // With no finished game there is no first row, Max would throw on the empty list, and
            // the unused counts would still be null.
            if (poolTotals.Count == 0) yield break;
            // The largest value of each kind over all games; the maxima in one printed line may
            // come from different games.
            var max = Kinds.Select((_, k) => poolTotals.Max(t => t[k])).ToArray();
            yield return "pool totals of the first game: " + string.Join(", ", Kinds.Select((k, i) => $"{k} {poolTotals[0][i]}"))
                + "; largest of any game: " + string.Join(", ", Kinds.Select((k, i) => $"{k} {max[i]}"));
            yield return "waiting unused at the last game over: " + string.Join(", ", Kinds.Select((k, i) => $"{k} {availableAtGameOver[i]}"));
            yield return "initial counts: " + $"BlockPlaceholder {BattleTemplates.PlaceholderCount}, Block {BattleTemplates.BlockCount}, Digit {BattleTemplates.DigitCount}, Point {BattleTemplates.PointCount}, Coin {BattleTemplates.CoinCount}";
        }
    }
}
