namespace Upshot.Battle;

/// <summary>
/// One cell of the board: row (0 at the top), then column. A value type, so the merge step can
/// collect and hand round cells every frame of a chain without making garbage.
/// </summary>
public readonly struct BlockCoor : IEquatable<BlockCoor>
{
    /// <summary>The cell that is no cell: what a search for a block that is not on the board finds.</summary>
    public static readonly BlockCoor None = new(-1, -1);

    public int row { get; }
    public int col { get; }

    public BlockCoor(int r, int c)
    {
        row = r;
        col = c;
    }

    public bool IsValid => row >= 0 && row < BattleCtrl.MaxRowNum && col >= 0 && col < BattleCtrl.ColNum;

    public bool Equals(BlockCoor other) => row == other.row && col == other.col;
    public override bool Equals(object obj) => obj is BlockCoor c && Equals(c);
    public override int GetHashCode() => row * 31 + col;
    public static bool operator ==(BlockCoor a, BlockCoor b) => a.Equals(b);
    public static bool operator !=(BlockCoor a, BlockCoor b) => !a.Equals(b);
    public override string ToString() => "(" + row + ", " + col + ")";
}
