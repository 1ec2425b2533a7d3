using Upshot.Battle;
using Upshot.Scenes;

namespace Upshot.Juice;

/// <summary>
/// Where a merge's "+N" floats: in the free cell under its column's lowest block, rising a little
/// and staying in that cell, so it is never drawn over a block's digits; the labels of one shot in
/// the same column stand one under the other rather than on top of each other.
/// </summary>
public static class PointLabels
{
    /// <summary>A label's height on the board, and the room it keeps from the next one of the same shot.</summary>
    public const float Spacing = 0.95f;
    public const float Rise = 0.6f;
    /// <summary>Board units between the top of the free cell and the first label's start.</summary>
    public const float Inset = 0.9f;

    private static readonly int[] stacked = new int[BattleCtrl.ColNum];
    private static int shotSeen = -1;
    private static BattleCtrl battleSeen;

    /// <summary>The board-local start and end heights of the next label of <paramref name="col"/>.</summary>
    public static (float from, float to) Place(BattleCtrl battle, int col)
    {
        if (!ReferenceEquals(battle, battleSeen) || battle.ShotCount != shotSeen)
        {
            battleSeen = battle;
            shotSeen = battle.ShotCount;
            Array.Clear(stacked);
        }
        int c = Math.Clamp(col, 0, BattleCtrl.ColNum - 1);
        int row = battle.GetHighestRowInColToShoot(c);
        // the free cell's top edge (or the board's last row's when the column is full)
        float top = BattleCtrl.GetBlockY(row >= 0 ? row : BattleCtrl.MaxRowNum - 1) + BattleCtrl.BlockWidth * 0.5f;
        float from = top - Inset - stacked[c] * Spacing;
        stacked[c]++;
        // never below the danger line: a board that low has no free room, and the label keeps to the line's height
        float floor = BattleLayout.DangerLineWorldY - battle.BoardY + Spacing;
        if (from < floor) from = floor;
        return (from, from + Rise);
    }
}
