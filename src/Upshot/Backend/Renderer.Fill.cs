using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Plain rectangles of one colour painted as clears of the pixels they cover rather than as quads:
/// a software GL shades and blends every pixel of a quad, where a clear of the whole target is
/// a fill of memory and a clear of part of it a quad with no texture and no blending. The board's
/// faint backdrop and the bar across the top were half the processor time of a frame in play.
/// Only where the result is known to the pixel: an upright quad of opaque white texels whose edges
/// lie clear of the pixels' centres, with a tint that is opaque, or translucent over nothing but
/// the screen's own colour, blended here as the GL blends premultiplied colour in eight bits.
/// </summary>
internal sealed partial class Renderer
{
    /// <summary>
    /// How near a pixel's centre an edge may lie and still tell for sure which side the centre is
    /// on: the GL puts vertices on a grid of 1/256 pixel, and this is four of its steps.
    /// </summary>
    private const float EdgeDoubt = 1f / 64f;

    /// <summary>The pixels a rectangle covers, [x0, x1) × [y0, y1) from the target's top left, and the colour it leaves them.</summary>
    private readonly record struct Solid(int x0, int y0, int x1, int y1, RlColor colour)
    {
        public bool Empty => x1 <= x0 || y1 <= y0;
        public long Area => Empty ? 0 : (long)(x1 - x0) * (y1 - y0);
    }

    /// <summary>
    /// The first thing drawn, when it is a plain rectangle over at least half the target: the
    /// whole target is cleared to its colour, the rest back to the screen's, and it is not drawn.
    /// </summary>
    private static bool TryClearUnder(in DrawCommand c, in Placed r, in Letterbox box, RlColor screen)
    {
        int w = (int)box.Window.X, h = (int)box.Window.Y;
        if (!TrySolid(in c, in r, screen, out var s)) return false;
        s = s with { x0 = Math.Max(s.x0, 0), y0 = Math.Max(s.y0, 0), x1 = Math.Min(s.x1, w), y1 = Math.Min(s.y1, h) };
        if (s.Area * 2 < (long)w * h) return false;
        Raylib.ClearBackground(s.colour);
        Clear(new Solid(0, 0, w, s.y0, screen));
        Clear(new Solid(0, s.y1, w, h, screen));
        Clear(new Solid(0, s.y0, s.x0, s.y1, screen));
        Clear(new Solid(s.x1, s.y0, w, s.y1, screen));
        return true;
    }

    /// <summary>
    /// Paints a plain rectangle as a clear of its pixels; <paramref name="beneath"/> is the screen's
    /// colour while nothing has been drawn yet, null after. False: it is drawn as ever.
    /// </summary>
    private static bool TryClear(in DrawCommand c, in Placed r, in Letterbox box, bool bars, RlColor? beneath)
    {
        if (!TrySolid(in c, in r, beneath, out var s)) return false;
        if (bars)
        {
            // within the letterbox's own scissor, as its pixels are
            var size = box.Size;
            int bx = (int)box.Offset.X, by = (int)box.Offset.Y;
            s = s with { x0 = Math.Max(s.x0, bx), y0 = Math.Max(s.y0, by), x1 = Math.Min(s.x1, bx + (int)MathF.Ceiling(size.X)), y1 = Math.Min(s.y1, by + (int)MathF.Ceiling(size.Y)) };
        }
        Clear(s);
        if (bars)
        {
            var size = box.Size;
            Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        }
        return true;
    }

    /// <summary>Clears the rectangle's pixels to its colour; the scissor draws what is batched first, so what lies under it is there before it.</summary>
    private static void Clear(in Solid s)
    {
        if (s.Empty) return;
        Raylib.BeginScissorMode(s.x0, s.y0, s.x1 - s.x0, s.y1 - s.y0);
        Raylib.ClearBackground(s.colour);
        Raylib.EndScissorMode();
    }

    /// <summary>Whether the draw is a plain rectangle whose pixels and colour are known; see the class.</summary>
    private static bool TrySolid(in DrawCommand c, in Placed r, RlColor? beneath, out Solid solid)
    {
        solid = default;
        if (r.at.rotation != 0f || r.shape == null || !r.shape.white || !(r.w > 0f && r.h > 0f)) return false;
        if (c.kind == DrawKind.Image && (r.sliced || (c.imageType == ImageType.Filled && c.fillAmount < 1f))) return false;
        RlColor colour;
        if (r.tint.A == 255) colour = r.tint;
        else if (beneath is RlColor under) colour = Over(r.tint, under);
        else return false;
        if (!(PixelEdge(r.at.cx - r.w * 0.5f) is int x0 && PixelEdge(r.at.cx + r.w * 0.5f) is int x1
              && PixelEdge(r.at.cy - r.h * 0.5f) is int y0 && PixelEdge(r.at.cy + r.h * 0.5f) is int y1)) return false;
        solid = new Solid(x0, y0, x1, y1, colour);
        return true;
    }

    /// <summary>
    /// The first pixel whose centre lies past an edge at <paramref name="x"/>: pixel p's centre is
    /// p + 0.5. Null when the edge is too near a centre to be sure of the GL's rounding, or far off.
    /// </summary>
    internal static int? PixelEdge(float x)
    {
        if (!(MathF.Abs(x) < 1e6f)) return null;
        float t = x - 0.5f;
        float f = t - MathF.Floor(t);
        if (f < EdgeDoubt || f > 1f - EdgeDoubt) return null;
        return (int)MathF.Ceiling(t);
    }

    /// <summary>
    /// Premultiplied <paramref name="top"/> over an opaque colour, each channel rounded as an
    /// eight-bit blend unit rounds and held at 255 as it holds it (a tint brighter than white).
    /// </summary>
    internal static RlColor Over(RlColor top, RlColor under)
    {
        int keep = 255 - top.A;
        return new RlColor(Add(top.R, under.R, keep), Add(top.G, under.G, keep), Add(top.B, under.B, keep), Add(top.A, under.A, keep));
    }

    /// <summary>top + under × keep / 255, the product rounded to the nearest (never a half: 255 is odd).</summary>
    private static byte Add(int top, int under, int keep) => (byte)Math.Min(255, top + (under * keep + 127) / 255);
}
