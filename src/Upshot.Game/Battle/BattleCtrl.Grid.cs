using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>The grid: five columns of twenty rows hanging from the top, row 0 first, and the cells' places on the board.</summary>
public sealed partial class BattleCtrl
{
    public const int ColNum = BattleModel.Cols;
    public const int MaxRowNum = BattleModel.Rows;
    public const int PlaceholderRowNum = 7;
    public const int InvalidCol = -1;
    public const int InvalidRow = -1;
    public const float BlockWidth = BattleModel.BlockWidth;
    public const float BoardWidth = 12.2f;
    public const float BlockScale = 1.0f;
    public const float BoardLocalYStart = BattleModel.BoardLocalYStart;
    public const float BulletY = BattleModel.BulletY;
    public const float BoardMoveUpMaxY = BattleModel.BoardMoveUpMaxY;
    public const float OffsetYToCheckGameOver = BattleModel.OffsetYToCheckGameOver;

    private static readonly Vector3 UnitScale = new(BlockScale, BlockScale, 1f);

    /// <summary>
    /// The 2 is the middle column's index, which centres the board: column 0 gives -4.88, column 2
    /// gives 0, column 4 gives 4.88.
    /// </summary>
    internal static float GetBlockX(int col) => col * BlockWidth - 2f * BlockWidth;

    internal static float GetBlockY(int row) => BattleModel.GetBlockY(row);

    internal static Vector2 GetBlockPos(int row, int col) => new(GetBlockX(col), GetBlockY(row));

    private static Vector3 CellPosition(int row, int col) => new(GetBlockX(col), GetBlockY(row), 0f);

    internal int GetHighestEmptyRowInCol(int col) => Model.FirstEmptyRow(col);

    internal int GetHighestRowInColToShoot(int col) => Model.LandingRow(col);

    internal int GetHighestExistRow() => Model.LowestNumberRow();

    // no cell below this row has held a block since the danger cue last looked: its walk starts here
    private int filledTo = MaxRowNum - 1;

    private void SetCell(int row, int col, BlockCtrl block)
    {
        board[row, col] = block;
        if (block is not null && row > filledTo) filledTo = row;
    }

    /// <summary>
    /// Each column's lowest cell holding a block with a number (a slide may still be carrying it
    /// there), or null. The danger cue asks every frame: the empty rows under the lowest block
    /// are not walked.
    /// </summary>
    internal void LowestNumberBlocks(BlockCtrl[] into)
    {
        int filled = -1;
        for (int col = 0; col < ColNum; col++)
        {
            into[col] = null;
            for (int row = filledTo; row >= 0; row--)
            {
                var b = board[row, col];
                if (b is null) continue;
                if (row > filled) filled = row;
                if (b.IsDestroyed || b.curNumber <= 0) continue;
                into[col] = b;
                break;
            }
        }
        filledTo = filled;
    }

    /// <summary>
    /// Compares by reference, not by number, so a block already taken off the grid yields None.
    /// </summary>
    internal BlockCoor GetCoorByBlock(BlockCtrl block)
    {
        if (block is null) return BlockCoor.None;
        for (int row = 0; row < MaxRowNum; row++)
            for (int col = 0; col < ColNum; col++)
                if (ReferenceEquals(board[row, col], block)) return new BlockCoor(row, col);
        return BlockCoor.None;
    }

    private readonly List<PlaceholderCtrl> placeholders = new(PlaceholderRowNum * ColNum + ColNum);

    /// <summary>The empty-cell markers of the board and of the bullet line.</summary>
    internal IReadOnlyList<PlaceholderCtrl> Placeholders => placeholders;

    /// <summary>Gives the markers already laid out the theme now in use.</summary>
    internal void RecolourPlaceholders()
    {
        foreach (var ph in placeholders) ph.Recolour();
    }

    private void KeepPlaceholder(SceneObject ph)
    {
        var ctrl = ph.GetComponent<PlaceholderCtrl>();
        if (ctrl != null) placeholders.Add(ctrl);
    }

    private void GenPlaceholders()
    {
        var pools = PoolCtrl.Instance;
        if (!pools) return;
        placeholders.Clear();
        for (int row = -1; row >= -PlaceholderRowNum; row--)
            for (int col = 0; col < ColNum; col++)
            {
                var ph = pools.GetObject(EntityType.BlockPlaceholder);
                if (ph is null) continue;
                ph.transform.SetParent(boardTrans, true);
                ph.transform.localPosition = CellPosition(row, col);
                ph.transform.localScale = UnitScale;
                if (highestPlaceholder is null) highestPlaceholder = ph.transform;
                KeepPlaceholder(ph);
            }
        for (int col = 0; col < ColNum; col++)
        {
            var ph = pools.GetObject(EntityType.BlockPlaceholder);
            if (ph is null) continue;
            ph.transform.localPosition = new Vector3(GetBlockX(col), BulletY, 0f);
            ph.transform.localScale = UnitScale;
            KeepPlaceholder(ph);
        }
    }

    /// <summary>Takes a pooled piece and hangs it on the board at the centre of a cell.</summary>
    private SceneObject TakeOntoBoard(EntityType kind, int row, int col)
    {
        var pools = PoolCtrl.Instance;
        var obj = pools ? pools.GetObject(kind) : null;
        if (obj is null) return null;
        // The parent comes first because the cell position that follows is local to the board.
        obj.transform.SetParent(boardTrans, true);
        obj.transform.localPosition = CellPosition(row, col);
        obj.transform.localScale = UnitScale;
        return obj;
    }

    private static void Release(BlockCtrl block)
    {
        if (block is null) return;
        var pools = PoolCtrl.Instance;
        if (pools) pools.ReleaseObject(block.sceneObject);
        else block.sceneObject.SetActive(false);
    }
}
