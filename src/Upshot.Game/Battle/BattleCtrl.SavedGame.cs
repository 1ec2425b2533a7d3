using System.Numerics;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>
/// The saved game: a snapshot of the last consistent board, written to the store whenever a turn
/// settles and when the application goes to the background, and emptied the moment the game is
/// lost, so that a process killed at any time (in the background or not) finds the game it was
/// playing, and never one that had already ended.
/// </summary>
public sealed partial class BattleCtrl
{
    public const string SavedGameRejectedLog = "Saved game not restored: ";
    public const string SavedGamePartlyLog = "Saved game restored in part; skipped: ";

    private readonly GameSnapshot snapshot = new();
    /// <summary>The current snapshot, or null before the first landing of a fresh game and after a save at game over.</summary>
    private GameSnapshot curGameData;

    /// <summary>The document a save would write now, or null; for tests.</summary>
    internal string CurGameDataText => curGameData?.ToJsonText();

    // the rules' state at the snapshot, kept with it under its own key
    private RulesStateText.Line rulesAtSnapshot;

    public void UpdateCurGameData(BlockCoor? bulletCoor)
    {
        var s = snapshot;
        var m = Model;
        curGameData = s;
        s.score = m.Score;
        s.boardPos = m.BoardY;
        s.boardMoveDownSpeed = m.BoardSpeed;
        s.congratsNum = m.CongratsNum;
        s.didUseContinue = m.DidUseContinue;
        s.congratsThreshold = m.CongratsThreshold;
        s.shootSpeed = m.ShootSpeed;
        s.curBulletVal = m.Bullet;
        s.ClearBlocks();
        for (int row = 0; row < MaxRowNum; row++)
            for (int col = 0; col < ColNum; col++)
            {
                var b = board[row, col];
                if (b is not null) s.AddBlock(row, col, b.isCoin, b.curNumber);
            }
        s.hasPendingShot = bulletCoor.HasValue;
        if (bulletCoor.HasValue)
        {
            s.pendingRow = bulletCoor.Value.row;
            s.pendingCol = bulletCoor.Value.col;
        }
        // between a landing and its merges nothing the rules draw or count moves but what the merges redo
        rulesAtSnapshot.Seed = m.StartState.Seed;
        rulesAtSnapshot.RandomState = m.RandomState;
        rulesAtSnapshot.CoinDrawsLeft = m.CoinDrawsLeft;
        rulesAtSnapshot.CoinDraws = m.CoinDrawBits;
        rulesAtSnapshot.Turns = m.Turns;
        rulesAtSnapshot.HighestBlock = m.HighestBlock;
        rulesAtSnapshot.CoinsCollected = m.CoinsCollected;
        rulesAtSnapshot.Merges = m.Merges;
    }

    /// <summary>A game that reached the line is over, also while the back key has it paused in its final shake.</summary>
    private bool IsGameEnded => curGameState == GameSate.GameOver
        || (curGameState == GameSate.Pause && prevGameState == GameSate.GameOver && IsPauseDialogShown);

    private static bool IsPauseDialogShown
    {
        get
        {
            var menu = Upshot.Dialogs.MenuCtrl.Instance;
            return menu && Upshot.Dialogs.MenuCtrl.IsOpen(menu.menuPause);
        }
    }

    public void SaveGameData()
    {
        if (IsGameEnded)
        {
            ForgetGameData();
            return;
        }
        if (curGameData == null || !Persists) return;
        curGameData.boardPos = Model.BoardY;
        string text = curGameData.ToJsonText();
        Setting.SetSavedGameData(text);
        rulesAtSnapshot.Tick = Model.Tick;
        Setting.SetRulesState(RulesStateText.Write(rulesAtSnapshot, text));
        RecordSaved();
    }

    public void ClearGameData()
    {
        if (!Persists) return;
        Setting.SetSavedGameData("");
        Setting.SetRulesState("");
    }

    /// <summary>A settled board is written at once: a crash or a kill in the foreground keeps it too.</summary>
    private void SettleGameData()
    {
        UpdateCurGameData(null);
        SaveGameData();
        // TURN WRITES (reliability): the saved game closes the turn's group
        EndTurnWrites();
    }

    // TURN WRITES (reliability): the coin collected at the landing, the best score and the counts set
    // during the merges and the saved game of the settled turn reach the disk in one transaction,
    // so a kill in between never keeps a collected coin beside a saved board that still shows it.
    private WritesTogether turnWrites;
    private bool turnWritesOpen;

    private void BeginTurnWrites()
    {
        if (turnWritesOpen) return;
        turnWrites = Prefs.Together();
        turnWritesOpen = true;
    }

    private void EndTurnWrites()
    {
        if (!turnWritesOpen) return;
        turnWritesOpen = false;
        turnWrites.Dispose();
    }

    /// <summary>The game is lost: nothing of it may come back, whatever happens before the dialogs.</summary>
    private void ForgetGameData()
    {
        curGameData = null;
        ClearGameData();
    }

    /// <summary>
    /// The return from the background keeps what the pause wrote: the store holds the game in
    /// play at every moment now, so emptying it here would lose the game to a kill in the foreground.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameData();
    }

    /// <summary>
    /// Starts the rules: a scripted game from its script's start, the saved game where one can be
    /// restored (the rules' part from its own key when it belongs to the document, else a fresh
    /// generator), or else a fresh game from a seed the engine's generator draws, so a seeded
    /// autoplay plays the same games. Then the board is laid out as the rules have it.
    /// </summary>
    private void StartModel(int record, bool scripted)
    {
        BlockCoor? pending = null;
        if (!scripted)
        {
            // today's challenge starts on the day's seed, every other game on one of its own
            var start = GameStart.Fresh(Upshot.Shell.DailyChallenge.SeedOfFreshGame() ?? DrawSeed(), record);
            if (ReadSavedGame(record, ref start))
            {
                if (start.PendingRow >= 0) pending = new BlockCoor(start.PendingRow, start.PendingCol);
            }
            Model.Start(start);
        }
        RecordStarted();
        GenBullet();
        LayOutBoard(pending, Model.StartState.IsRestored);
    }

    /// <summary>
    /// The board as the rules have it at their start (a restored game's pieces; nothing for a
    /// fresh one), the score and the bullet's number, and a restored shot's merges begun.
    /// </summary>
    private void LayOutBoard(BlockCoor? pending, bool restored)
    {
        ShowNumber(scoreTxt, Model.Score);
        PlaceBoard();
        var bullet = CurBullet;
        if (bullet != null) bullet.SetNumber(Model.Bullet);
        for (int row = 0; row < MaxRowNum; row++)
            for (int col = 0; col < ColNum; col++)
            {
                RemoveFromBoard(row, col);
                int v = Model.Cell(row, col);
                if (v < 0)
                {
                    var coin = TakeOntoBoard(EntityType.Coin, row, col);
                    if (coin is not null) SetCell(row, col, coin.GetComponent<BlockCtrl>());
                }
                else if (v > 0)
                {
                    var obj = TakeOntoBoard(EntityType.Block, row, col);
                    if (obj is null) continue;
                    var block = obj.GetComponent<BlockCtrl>();
                    block.SetNumber(v);
                    block.SetSortingLayerAfterShooting();
                    SetCell(row, col, block);
                }
            }
        if (!restored) return;

        // the snapshot now describes what is on the board, whatever the text held besides
        UpdateCurGameData(pending);
        curGameState = Model.State == ModelState.Merging ? GameSate.ProcessingInput : GameSate.WaittingStart;
        ShowEvents();
    }

    private static ulong DrawSeed() => ((ulong)Rng.NextUInt() << 32) | Rng.NextUInt();

    /// <summary>Reads the saved game into a restored start; false (and a warning) when there is none to restore.</summary>
    private static bool ReadSavedGame(int record, ref GameStart start)
    {
        string text = Setting.GetSavedGameData();
        if (string.IsNullOrEmpty(text)) return false;

        var read = SavedGameReader.Read(text);
        if (read.snapshot == null)
        {
            Log.Warning(SavedGameRejectedLog + read.rejected);
            return false;
        }
        if (read.skipped.Count > 0) Log.Warning(SavedGamePartlyLog + read.SkippedText());

        var s = read.snapshot;
        start.IsRestored = true;
        start.Score = s.score;
        // documents written before some members were kept restore as they always did
        start.BoardY = read.hasBoardPos ? s.boardPos : BoardMoveUpMaxY;
        start.BoardSpeed = read.hasSpeed ? s.boardMoveDownSpeed
            : record < ScoreMilestone2 ? BoardMoveDownMilestone1Speed : BoardMoveDownMilestone2Speed;
        start.CongratsNum = s.congratsNum;
        start.DidUseContinue = s.didUseContinue;
        start.CongratsThreshold = read.hasCongratsThreshold ? s.congratsThreshold : CongratsStartThreshold;
        start.ShootSpeed = read.hasShootSpeed ? s.shootSpeed : ShootStartSpeed;
        start.Bullet = s.curBulletVal;
        for (int i = 0; i < s.count; i++)
            start.Cells[s.rows[i], s.cols[i]] = s.isCoin[i] ? BattleModel.Coin : s.numbers[i];
        start.PendingRow = s.hasPendingShot ? s.pendingRow : -1;
        start.PendingCol = s.hasPendingShot ? s.pendingCol : -1;
        RulesStateText.TryRead(Setting.GetRulesState(), text, ref start);
        return true;
    }
}
