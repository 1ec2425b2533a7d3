using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// Lets a host play with keys through the same path as a touch: the game tells where on the
/// logical screen (pixels, origin bottom-left) a touch aims at a column, and the host presses,
/// moves and releases a virtual touch there.
/// </summary>
public static class KeyboardAim
{
    /// <summary>Number of columns that can be aimed at; 0 while nothing can be aimed.</summary>
    public static int Columns { get; set; }

    /// <summary>Screen point of a touch aiming at column c (0-based); null while nothing can be aimed.</summary>
    public static Func<int, Vector2> ColumnPoint { get; set; }

    public static void Clear()
    {
        Columns = 0;
        ColumnPoint = null;
    }
}
