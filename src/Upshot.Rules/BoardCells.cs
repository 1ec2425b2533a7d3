using System.Runtime.CompilerServices;

namespace Upshot.Rules;

/// <summary>
/// The twenty rows of five cells, row 0 (the top) first: 0 is an empty cell, -1 a coin, any other
/// value the number of a block. A value type, so a starting state copies without garbage.
/// </summary>
[InlineArray(BattleModel.Cells)]
public struct BoardCells
{
    private int element0;

    public int this[int row, int col]
    {
        readonly get => this[row * BattleModel.Cols + col];
        set => this[row * BattleModel.Cols + col] = value;
    }
}
