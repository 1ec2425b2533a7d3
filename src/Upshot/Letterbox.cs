using System.Numerics;

namespace Upshot.Desktop;

/// <summary>
/// How the fixed logical screen sits in a window of any size: scaled uniformly to the largest
/// size that fits, centred, with bars on the two spare sides. Window coordinates have the origin
/// at the top-left and y down; the game's logical coordinates have it at the bottom-left and y up.
/// </summary>
public readonly struct Letterbox
{
    public readonly Vector2 Logical;
    public readonly Vector2 Window;
    /// <summary>Window pixels per logical pixel.</summary>
    public readonly float Scale;
    /// <summary>Top-left corner of the logical screen in the window, on whole pixels so edges stay sharp.</summary>
    public readonly Vector2 Offset;

    public Letterbox(Vector2 logical, Vector2 window)
    {
        Logical = logical;
        Window = window;
        if (logical.X <= 0f || logical.Y <= 0f || window.X <= 0f || window.Y <= 0f)
        {
            // A minimised window reports zero; nothing is drawn then, but the mapping stays finite.
            Scale = 1f;
            Offset = Vector2.Zero;
            return;
        }
        Scale = MathF.Min(window.X / logical.X, window.Y / logical.Y);
        Offset = new Vector2(MathF.Floor((window.X - logical.X * Scale) * 0.5f), MathF.Floor((window.Y - logical.Y * Scale) * 0.5f));
    }

    /// <summary>The identity placement: drawing straight into a target of the logical size.</summary>
    public static Letterbox Identity(Vector2 logical) => new(logical, logical);

    /// <summary>Size of the logical screen in window pixels.</summary>
    public Vector2 Size => Logical * Scale;

    /// <summary>A window point (top-left origin) as a logical point (bottom-left origin).</summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        var top = (window - Offset) / Scale;
        return new Vector2(top.X, Logical.Y - top.Y);
    }

    /// <summary>A logical point (bottom-left origin) as a window point (top-left origin).</summary>
    public Vector2 LogicalToWindow(Vector2 logical)
        => Offset + new Vector2(logical.X, Logical.Y - logical.Y) * Scale;

    /// <summary>A point of the draw list (top-left origin, logical pixels) in the window.</summary>
    public Vector2 DrawToWindow(Vector2 draw) => Offset + draw * Scale;

    /// <summary>Whether a window point falls on the logical screen rather than on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var p = window - Offset;
        var s = Size;
        return p.X >= 0f && p.Y >= 0f && p.X < s.X && p.Y < s.Y;
    }
}
