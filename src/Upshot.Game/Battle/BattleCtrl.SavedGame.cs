using System.Numerics;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;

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

    public void UpdateCurGameData(BlockCoor? bulletCoor)
    {
        var s = snapshot;
        curGameData = s;
        s.score = scoreVal;
        s.boardPos = boardTrans.position.Y;
        s.boardMoveDownSpeed = boardMoveDownSpeed;
        s.congratsNum = congratsNum;
        s.didUseContinue = didUseContinue;
        s.congratsThreshold = congratsThreshold;
        s.shootSpeed = shootSpeed;
        var bullet = CurBullet;
        s.curBulletVal = bullet != null ? bullet.curNumber : 0;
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
        if (curGameData == null) return;
        curGameData.boardPos = boardTrans.position.Y;
        Setting.SetSavedGameData(curGameData.ToJsonText());
    }

    public void ClearGameData() => Setting.SetSavedGameData("");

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

    public void CheckAndRestoreSavedGameData()
    {
        string text = Setting.GetSavedGameData();
        if (string.IsNullOrEmpty(text)) return;

        var read = SavedGameReader.Read(text);
        if (read.snapshot == null)
        {
            Log.Warning(SavedGameRejectedLog + read.rejected);
            return;
        }
        if (read.skipped.Count > 0) Log.Warning(SavedGamePartlyLog + read.SkippedText());

        var s = read.snapshot;
        scoreVal = s.score;
        ShowNumber(scoreTxt, scoreVal);
        if (read.hasBoardPos)
        {
            var p = boardTrans.position;
            boardTrans.position = new Vector3(p.X, s.boardPos, 0f);
        }
        if (read.hasSpeed) boardMoveDownSpeed = s.boardMoveDownSpeed;
        congratsNum = s.congratsNum;
        didUseContinue = s.didUseContinue;
        // documents written before these were kept restore as they always did
        if (read.hasCongratsThreshold) congratsThreshold = s.congratsThreshold;
        if (read.hasShootSpeed) shootSpeed = s.shootSpeed;

        for (int i = 0; i < s.count; i++)
        {
            int row = s.rows[i], col = s.cols[i];
            if (s.isCoin[i])
            {
                var coin = TakeOntoBoard(EntityType.Coin, row, col);
                if (coin is null) continue;
                board[row, col] = coin.GetComponent<BlockCtrl>();
                hasCoinOnBoard = true;
            }
            else
            {
                var obj = TakeOntoBoard(EntityType.Block, row, col);
                if (obj is null) continue;
                var block = obj.GetComponent<BlockCtrl>();
                block.SetNumber(s.numbers[i]);
                block.SetSortingLayerAfterShooting();
                board[row, col] = block;
                NoteOnBoard(s.numbers[i]);
            }
        }

        var bullet = CurBullet;
        if (s.curBulletVal > 0 && bullet != null)
        {
            bullet.SetNumber(s.curBulletVal);
            bullet.SetSortingLayerBeforeShooting();
        }

        // the snapshot now describes what is on the board, whatever the text held besides
        BlockCoor? pending = s.hasPendingShot ? new BlockCoor(s.pendingRow, s.pendingCol) : null;
        UpdateCurGameData(pending);
        if (!pending.HasValue) return;

        curGameState = GameSate.ProcessingInput;
        blocksNeedCheckMerge.Enqueue(board[s.pendingRow, s.pendingCol]);
        MergeBoard();
    }
}
