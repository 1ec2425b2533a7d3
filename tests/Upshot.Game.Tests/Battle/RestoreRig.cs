using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Scenes;
using Upshot.Desktop;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// Starts the real battle scene from a stored saved-game text and plays a few shots through the
/// real input, checking the whole time that the grid and the pooled pieces on screen agree. One
/// headless host serves many cases: each case stores its text in a fresh memory store and loads
/// the scene again, which rebuilds every piece of battle state as a start of the program does.
/// </summary>
internal sealed class RestoreRig : IDisposable
{
    public const int Shots = 3;
    /// <summary>Warnings a start may write: the one line that says what of the saved game was dropped.</summary>
    public const int WarningsPerStart = 1;
    private const int SettleFrames = 3000;
    private const int ReadyFrames = 900;
    private const int DialogFrames = 600;
    private const float CellTolerance = 1e-3f;

    private readonly float frameSeconds;
    private readonly LogTally log = new();
    private readonly List<PoolEntityCtrl> pooled = new(1024);
    private readonly HashSet<BlockCtrl> inGrid = new();
    private HeadlessHost host;
    private Installation installed;
    private string moment;
    private int lastScore;

    /// <summary>Frames are 1/30 s: a slow machine's pace, and half the frames of a fast one for the same play.</summary>
    public RestoreRig(float frameSeconds = 1f / 30f)
    {
        this.frameSeconds = frameSeconds;
        NewHost();
    }

    public int Frames { get; private set; }

    /// <summary>Runs once the battle has started, before anything is checked; lets a test break the game on purpose.</summary>
    public Action<BattleCtrl> AfterStart;

    private void NewHost()
    {
        host?.Dispose();
        ReliabilityKit.ResetStatics();
        Install(new MemoryPreferenceStore());
        host = new HeadlessHost(null, new BattleScene()) { step = frameSeconds };
        host.backend.RecordSounds = false;
    }

    /// <summary>What the first frame showed of a restore.</summary>
    public struct Start
    {
        public int warnings;
        public List<string> firstWarnings;
        /// <summary>The snapshot the battle kept after restoring: what a save would write.</summary>
        public string snapshot;
        /// <summary>The whole text was refused and a fresh game started.</summary>
        public bool rejected;
        public GameSate state;
    }

    private Start start;

    /// <summary>Restores <paramref name="text"/> and plays on; null when all was well, else what went wrong and when.</summary>
    public string Run(string text, int seed, out Start started)
    {
        start = default;
        try { return RunCase(text, seed); }
        finally { started = start; }
    }

    private string RunCase(string text, int seed)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(ReliabilityKit.SavedGameKey, text);
        // a player with a game to restore has long read the how-to, whose dismissing touch fires nothing
        store.SetInt("Setting_KeyHowToShown", 1);
        Install(store);
        Rng.InitState(seed);
        VirtualTouch.Cancel();
        Time.timeScale = 1f;
        log.Reset();
        moment = "at the start";
        lastScore = 0;
        int frameAtStart = host.Frame;
        try
        {
            Play(new Random(seed));
            return null;
        }
        catch (CaseFailed e)
        {
            return e.Message;
        }
        catch (InvalidOperationException e) when (e.InnerException != null)
        {
            // the host stops at the first exception of game code: a new one starts the next case clean
            var what = $"{moment}: {e.InnerException.GetType().Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}";
            Frames += host.Frame - frameAtStart;
            frameAtStart = 0;
            NewHost();
            return what;
        }
        finally
        {
            Frames += host.Frame - frameAtStart;
        }
    }

    private void Play(Random rng)
    {
        host.Boot(BattleScene.SceneName);
        host.Step();
        var battle = BattleCtrl.Instance;
        Check(battle != null, "no battle controller");
        AfterStart?.Invoke(battle);
        start.warnings = log.Warnings;
        start.firstWarnings = new List<string>(log.First);
        start.snapshot = battle.CurGameDataText;
        start.state = battle.CurGameState;
        start.rejected = log.First.Exists(l => l.Contains(BattleCtrl.SavedGameRejectedLog, StringComparison.Ordinal));
        Check(log.Warnings <= WarningsPerStart, $"{log.Warnings} warnings at the start: {string.Join(" | ", log.First)}");
        int startWarnings = log.Warnings;
        CheckWorld(battle, settled: false);

        moment = "a few frames in";
        host.Step(3);
        CheckWorld(battle, settled: false);

        moment = "while the restored merges ran";
        Settle(battle);
        CheckWorld(battle, settled: true);

        for (int shot = 0; shot < Shots; shot++)
        {
            moment = $"before shot {shot + 1}";
            AnswerCongrats(battle);
            if (battle.CurGameState == GameSate.GameOver) break;
            WaitReady(battle);
            if (battle.CurGameState == GameSate.GameOver) break;

            var aim = KeyboardAim.ColumnPoint;
            Check(aim != null, "the battle offers no aim: its start did not finish");
            int col = rng.Next(BattleCtrl.ColNum);
            bool columnFull = battle.GetHighestRowInColToShoot(col) == BattleCtrl.InvalidRow;
            int shotsBefore = battle.ShotCount;
            moment = $"during shot {shot + 1} into column {col}";
            host.Tap(aim(col));
            Settle(battle);
            CheckWorld(battle, settled: true);

            var state = battle.CurGameState;
            bool fired = battle.ShotCount == shotsBefore + 1;
            Check(fired || columnFull || state == GameSate.GameOver, $"the tap fired nothing (state {state})");
            Check(state == GameSate.WaittingInput || state == GameSate.GameOver || IsCongratsOpen(),
                $"the turn ended in {state}, not waiting for input");
        }

        if (battle.CurGameState == GameSate.GameOver)
        {
            moment = "at game over";
            Check(host.RunUntil(() => MenuCtrl.IsOpen(MenuCtrl.Instance.menuGameOver), DialogFrames), "the game ended without its dialog");
            CheckWorld(battle, settled: true);
        }
        Check(log.Warnings == startWarnings, $"warnings during play: {string.Join(" | ", log.First)}");
    }

    private static bool IsCongratsOpen() => MenuCtrl.Instance != null && MenuCtrl.IsOpen(MenuCtrl.Instance.menuCongrats);

    private void AnswerCongrats(BattleCtrl battle)
    {
        if (!IsCongratsOpen()) return;
        MenuCtrl.Instance.menuCongrats.OnClickOK();
        host.Step();
        Check(battle.CurGameState == GameSate.WaittingStart, $"the congratulations closed into {battle.CurGameState}");
    }

    private void Settle(BattleCtrl battle)
        => Check(host.RunUntil(() => battle.CurGameState != GameSate.ProcessingInput && !battle.IsPlayingMoveUpAnim, SettleFrames),
            "the turn never ended");

    private void WaitReady(BattleCtrl battle)
        => Check(host.RunUntil(() => battle.CurGameState == GameSate.WaittingStart || battle.CurGameState == GameSate.GameOver
            || (battle.CurGameState == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim), ReadyFrames),
            $"the battle never got ready for a shot (state {battle.CurGameState})");

    /// <summary>
    /// The grid holds only live pieces hung on the board, each in one cell; every live pooled
    /// piece is in the grid, is the bullet or the one shot in flight, or (digits, labels)
    /// belongs to a piece that is.
    /// </summary>
    private void CheckWorld(BattleCtrl battle, bool settled)
    {
        Check(host.runtime.ExceptionCount == 0, $"{host.runtime.ExceptionCount} exceptions were logged");
        // merges only add: a score that falls has overflowed
        Check(battle.ScoreVal >= lastScore, $"the score fell from {lastScore} to {battle.ScoreVal}");
        lastScore = battle.ScoreVal;
        var board = battle.boardTrans;
        inGrid.Clear();
        int coins = 0;
        for (int col = 0; col < BattleCtrl.ColNum; col++)
        {
            bool gap = false;
            for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            {
                var b = battle.GetBlock(row, col);
                if (b is null) { gap = true; continue; }
                string cell = $"cell ({row}, {col})";
                Check(b.sceneObject.activeInHierarchy, cell + " holds a piece that is not shown");
                Check(b.transform.parent == board, cell + " holds a piece that does not hang on the board");
                Check(inGrid.Add(b), cell + " holds a piece that is in another cell too");
                if (b.isCoin) coins++;
                else
                {
                    int n = b.curNumber;
                    Check(n >= 2 && (n & (n - 1)) == 0, $"{cell} holds the number {n}");
                    Check(b.numberCtrl == null || b.numberCtrl.Digits.Count == DecimalDigits(n), $"{cell} shows {b.numberCtrl?.Digits.Count} digits for {n}");
                }
                if (!settled) continue;
                Check(!gap, $"{cell} hangs under an empty cell");
                var at = b.transform.localPosition;
                var want = BattleCtrl.GetBlockPos(row, col);
                Check(MathF.Abs(at.X - want.X) < CellTolerance && MathF.Abs(at.Y - want.Y) < CellTolerance,
                    $"{cell} is drawn at ({at.X}, {at.Y}), not at its cell");
            }
        }
        Check(coins <= 1, $"{coins} coins on the board");
        if (settled) Check(battle.HasCoinOnBoard == (coins == 1), $"the battle thinks a coin is on the board: {battle.HasCoinOnBoard}, the grid holds {coins}");

        var bullet = battle.CurBullet;
        Check(bullet != null && bullet.sceneObject.activeInHierarchy, "no bullet waits");
        int bulletNumber = bullet.curNumber;
        Check(bulletNumber >= 2 && bulletNumber <= 64 && (bulletNumber & (bulletNumber - 1)) == 0, $"the bullet carries {bulletNumber}");

        bool shotMayFly = battle.CurGameState == GameSate.ProcessingInput && !battle.IsMergingShot;
        int flying = 0, placeholders = 0;
        ReliabilityKit.CollectPooled(pooled);
        foreach (var tag in pooled)
        {
            var obj = tag.sceneObject;
            if (!obj.activeInHierarchy) continue;
            switch (tag.EntityType)
            {
                case EntityType.Block:
                case EntityType.Coin:
                {
                    var b = obj.GetComponent<BlockCtrl>();
                    if (ReferenceEquals(b, bullet) || inGrid.Contains(b)) break;
                    Check(shotMayFly && obj.transform.parent == board && ++flying == 1,
                        $"{obj.name} ({tag.EntityType}) is shown at ({obj.transform.position.X}, {obj.transform.position.Y}) but is not in the grid");
                    break;
                }
                case EntityType.Digit:
                {
                    var owner = obj.transform.parent;
                    var number = owner == null ? null : owner.sceneObject.GetComponent<NumberCtrl>();
                    Check(number != null && number.Digits.Contains(obj), $"a digit is shown under {owner?.sceneObject.name ?? "the scene root"} which does not show it");
                    break;
                }
                case EntityType.Point:
                    Check(obj.transform.parent == board, "a point label is shown off the board");
                    break;
                case EntityType.BlockPlaceholder:
                    placeholders++;
                    break;
            }
        }
        Check(placeholders == BattleTemplates.PlaceholderCount, $"{placeholders} placeholders are shown");
    }

    private static int DecimalDigits(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;

    private void Check(bool ok, string what)
    {
        if (!ok) throw new CaseFailed(moment + ": " + what);
    }

    private sealed class CaseFailed : Exception
    {
        public CaseFailed(string message) : base(message) { }
    }

    /// <summary>The next start's store, with the adverts off as every start of the rig has them.</summary>
    private void Install(IPreferenceStore store)
    {
        installed?.Dispose();
        installed = GameRoot.InMemory(store, ads: AdServiceSet.None);
    }

    public void Dispose()
    {
        host?.Dispose();
        log.Dispose();
        ReliabilityKit.ResetStatics();
        installed?.Dispose();
    }
}
