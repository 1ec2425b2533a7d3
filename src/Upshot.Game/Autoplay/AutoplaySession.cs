using System.Diagnostics;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;

namespace Upshot.Autoplay;

/// <summary>
/// One autoplay run over a runtime that is already booted: each <see cref="Step"/> lets the bot
/// press, runs one engine tick while measuring its time and its allocations, and keeps the
/// tallies of the report. A windowed host calls <see cref="Step"/> in place of its own tick.
/// Frame times and allocations go into fixed-size histograms, so a run of any length keeps
/// flat memory.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    private readonly Runtime runtime;
    private readonly AutoplayOptions options;
    private readonly AutoplayBot bot;
    private readonly Histogram allocations = new();
    private readonly Histogram ticks = new();
    private readonly Action<LogLine> warningSink;
    private readonly int exceptionsAtStart;

    private BattleCtrl battle;
    private int finishedShots, finishedMerges, finishedCoins, finishedContinues;
    private int games, frames, maxBlock, warnings;
    private int turnsSeen, framesWithoutShot;
    private bool backgrounded, held;

    public AutoplaySession(Runtime runtime, AutoplayOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? new AutoplayOptions();
        bot = new AutoplayBot(this.options.seed, this.options.continueChance);
        exceptionsAtStart = runtime.ExceptionCount;
        warningSink = line => { if (line.Level == LogLevel.Warning) warnings++; };
        Log.AddSink(warningSink);
        Track();
    }

    public int Turns => finishedShots + (battle != null ? battle.ShotCount : 0);
    public int Frames => frames;

    /// <summary>The run stopped at its frame cap before its turns were played and settled.</summary>
    public bool StoppedAtFrameCap => frames >= options.maxFrames && !IsFinished && !backgrounded && !held;

    /// <summary>The bot fired no shot for <see cref="AutoplayOptions.stallFrames"/> frames with turns still to play: something holds it off the board.</summary>
    public bool Stalled => framesWithoutShot >= options.stallFrames;

    /// <summary>The run stopped where it was asked to stop with the game still in the foreground.</summary>
    public bool IsHeld => held;

    /// <summary>The run is over: its turns are played and the last shot has settled, it stopped where it was asked to, it stalled, or it ran out of frames.</summary>
    public bool IsDone => backgrounded || held || Stalled || frames >= options.maxFrames || IsFinished;

    private bool IsFinished
    {
        get
        {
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
        WatchForStall();
        NoteBiggestBlock();
        MaybeGoToBackground();
        MaybeHold();
    }

    /// <summary>
    /// Stops the run with the game in the foreground: after the asked turns once the last one
    /// has settled, or the moment a game is lost (its final shake has begun).
    /// </summary>
    private void MaybeHold()
    {
        if (held || backgrounded || battle == null) return;
        var state = battle.CurGameState;
        if (options.holdAtGameOver && state == GameSate.GameOver) held = true;
        // a game of its own with a settled turn: not one just lost, nor a fresh one before its first shot
        else if (options.holdAfterTurns >= 0 && Turns >= options.holdAfterTurns && battle.ShotCount > 0
                 && state is GameSate.WaittingInput or GameSate.WaittingStart or GameSate.Pause
                 && !battle.IsPlayingMoveUpAnim) held = true;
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
            if (battle.DidUseContinue) finishedContinues++;
        }
        battle = now;
        if (battle is not null) games++;
    }

    private void WatchForStall()
    {
        int turns = Turns;
        if (turns != turnsSeen || turns >= options.turns)
        {
            turnsSeen = turns;
            framesWithoutShot = 0;
        }
        else framesWithoutShot++;
    }

    private void NoteBiggestBlock()
    {
        if (battle != null && battle.BiggestBlock > maxBlock) maxBlock = battle.BiggestBlock;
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
            allocatedBytesPerFrame = allocations.Percentile(0.5),
            stoppedAtFrameCap = StoppedAtFrameCap,
            stalled = Stalled,
            continues = finishedContinues + (battle != null && battle.DidUseContinue ? 1 : 0),
            heldInForeground = held,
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
        r.frameMicrosecondsMedian = ticks.Percentile(0.5) * toMicros;
        r.frameMicrosecondsP99 = ticks.Percentile(0.99) * toMicros;
        return r;
    }

    public void Dispose() => Log.RemoveSink(warningSink);
}
