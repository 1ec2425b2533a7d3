using System.Diagnostics;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;

namespace Upshot.Autoplay;

/// <summary>
/// One autoplay run over a runtime that is already booted: each <see cref="Step"/> lets the bot
/// press, runs one engine tick while measuring its time and its allocations, and keeps the
/// tallies of the report. A windowed host calls <see cref="Step"/> in place of its own tick.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    private readonly Runtime runtime;
    private readonly AutoplayOptions options;
    private readonly AutoplayBot bot = new();
    private readonly List<long> allocations = new(1 << 16);
    private readonly List<long> ticks = new(1 << 16);
    private readonly Action<LogLine> warningSink;
    private readonly int exceptionsAtStart;

    private BattleCtrl battle;
    private int finishedShots, finishedMerges, finishedCoins;
    private int games, frames, maxBlock, warnings;
    private bool backgrounded;

    public AutoplaySession(Runtime runtime, AutoplayOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? new AutoplayOptions();
        exceptionsAtStart = runtime.ExceptionCount;
        warningSink = line => { if (line.Level == LogLevel.Warning) warnings++; };
        Log.AddSink(warningSink);
        Track();
    }

    public int Turns => finishedShots + (battle != null ? battle.ShotCount : 0);
    public int Frames => frames;

    /// <summary>The run is over: its turns are played and the last shot has settled, it went to the background, or it ran out of frames.</summary>
    public bool IsDone
    {
        get
        {
            if (backgrounded || frames >= options.maxFrames) return true;
            if (Turns < options.turns) return false;
            return battle == null || battle.CurGameState != GameSate.ProcessingInput;
        }
    }

    public void Step(float seconds)
    {
        if (Turns < options.turns) bot.BeforeTick();

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        runtime.Tick(seconds);
        long elapsed = Stopwatch.GetTimestamp() - started;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        frames++;
        ticks.Add(elapsed);
        if (runtime.SceneLoadFrame != Time.frameCount) allocations.Add(allocated);
        Track();
        NoteBiggestBlock();
        MaybeGoToBackground();
    }

    private void Track()
    {
        var now = BattleCtrl.Instance;
        if (ReferenceEquals(now, battle)) return;
        if (battle is not null)
        {
            finishedShots += battle.ShotCount;
            finishedMerges += battle.MergeCount;
            finishedCoins += battle.CoinsEarned;
        }
        battle = now;
        if (battle is not null) games++;
    }

    private void NoteBiggestBlock()
    {
        if (battle == null) return;
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
            {
                int v = battle.GetCellValue(r, c);
                if (v > maxBlock) maxBlock = v;
            }
    }

    /// <summary>
    /// Sends the application to the background and ends the run there, leaving the saved game in
    /// the store as a process killed in the background would.
    /// </summary>
    private void MaybeGoToBackground()
    {
        if (backgrounded || options.backgroundAfterTurns < 0 || Turns < options.backgroundAfterTurns || battle == null) return;
        // The Nth shot is counted when it is fired: without the wait the pause would catch it in
        // flight, and the report would show the bullet after it while the store holds the one before.
        if (options.backgroundMidMerge ? !battle.IsMergingShot : battle.CurGameState == GameSate.ProcessingInput) return;
        runtime.DeliverPause(true);
        backgrounded = true;
    }

    public AutoplayReport BuildReport()
    {
        var r = new AutoplayReport
        {
            seed = options.seed,
            turns = Turns,
            frames = frames,
            games = games,
            best = Setting.GetRecord(),
            maxBlock = maxBlock,
            merges = finishedMerges + (battle != null ? battle.MergeCount : 0),
            coinsCollected = finishedCoins + (battle != null ? battle.CoinsEarned : 0),
            warnings = warnings,
            exceptions = runtime.ExceptionCount - exceptionsAtStart,
            allocatedBytesPerFrame = Median(allocations),
        };
        if (battle != null)
        {
            r.score = battle.ScoreVal;
            r.state = battle.CurGameState.ToString();
            for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
                for (int c = 0; c < BattleCtrl.ColNum; c++) r.board[row, c] = battle.GetCellValue(row, c);
            var bullet = battle.CurBullet;
            r.bullet = bullet != null ? bullet.curNumber : 0;
            r.speed = battle.BoardMoveDownSpeed;
            r.boardPos = battle.BoardY;
        }
        double toMicros = 1e6 / Stopwatch.Frequency;
        r.frameMicrosecondsMedian = Median(ticks) * toMicros;
        r.frameMicrosecondsP99 = Percentile(ticks, 0.99) * toMicros;
        return r;
    }

    private static long Median(List<long> values) => Percentile(values, 0.5);

    private static long Percentile(List<long> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public void Dispose() => Log.RemoveSink(warningSink);
}
