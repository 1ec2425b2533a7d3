using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>The keys of keyboard play pressed in one frame.</summary>
public struct AimKeys
{
    public bool left, right, fire;
    /// <summary>1-based column picked with a number key; 0 for none.</summary>
    public int column;
    /// <summary>The real mouse moved or pressed: the player took the mouse, the keyboard lets go.</summary>
    public bool mouseActive;
}

/// <summary>
/// Keyboard play as a virtual touch, fed through the same input path as the mouse so the game's
/// touch rules hold unchanged. Aiming puts the touch down under the aimed column and keeps it
/// held, so the bullet follows; firing lifts it there. The game says where the columns are
/// through <see cref="KeyboardAim"/>; while it says nothing, the keys do nothing.
/// </summary>
public sealed class KeyboardPlay
{
    /// <summary>The aimed column, 0-based; -1 until the first key.</summary>
    public int Aim { get; private set; } = -1;

    public void Step(in AimKeys keys)
    {
        if (keys.mouseActive && VirtualTouch.IsHeld) VirtualTouch.Cancel();

        int columns = KeyboardAim.Columns;
        var point = KeyboardAim.ColumnPoint;
        if (columns <= 0 || point == null)
        {
            Aim = -1;
            return;
        }
        if (Aim >= columns) Aim = columns - 1;

        int target = -1;
        if (keys.column >= 1 && keys.column <= columns) target = keys.column - 1;
        else if (keys.left) target = Math.Max(0, Current(columns) - 1);
        else if (keys.right) target = Math.Min(columns - 1, Current(columns) + 1);

        if (target >= 0)
        {
            Aim = target;
            var at = point(target);
            if (VirtualTouch.IsHeld) VirtualTouch.Move(at);
            else VirtualTouch.Down(at);
        }

        if (keys.fire)
        {
            int col = Current(columns);
            Aim = col;
            var at = point(col);
            if (!VirtualTouch.IsHeld && target < 0) VirtualTouch.Down(at);
            VirtualTouch.Up(at);
        }
    }

    /// <summary>Where the aim is; the middle column before the player has aimed.</summary>
    private int Current(int columns) => Aim >= 0 ? Aim : columns / 2;
}
