namespace Upshot.Shell;

/// <summary>A cell of a grid: row, then column.</summary>
public struct Index2D
{
    public int row;
    public int col;

    public Index2D(int _row, int _col)
    {
        row = _row;
        col = _col;
    }

    public override string ToString() => "(" + row + ", " + col + ")";
}
