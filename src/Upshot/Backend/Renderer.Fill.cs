using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Upshot.Desktop.Backend;

/// <summary>
/// The first thing a frame draws, when it is a plain rectangle of one colour over most of the
/// target (the board's faint backdrop, under everything of a battle frame), is painted by the
/// clear: a software GL clears memory where it would shade and blend every pixel of a quad, and
/// that quad was a third of the processor time of a frame in play. The few pixels around it are
/// drawn back in the screen's colour. Only where the result is known to the pixel: an upright
/// quad of opaque white texels whose edges lie clear of the pixels' centres, with a tint that is
/// opaque, or translucent over the screen's colour, blended here as the GL blends premultiplied
/// colour in eight bits. (A clear of part of the target is a quad of its own to the GL, with a
/// shader of its own to compile in the first frame: the later rectangles stay quads.)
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

    /// <summary>Whether the first draw is a plain rectangle over at least half the target, and where, within it.</summary>
    private static bool TrySolidUnder(in DrawCommand c, in Placed r, in Letterbox box, RlColor screen, out Solid under)
    {
        int w = (int)box.Window.X, h = (int)box.Window.Y;
        if (!TrySolid(in c, in r, screen, out under)) return false;
        under = under with { x0 = Math.Max(under.x0, 0), y0 = Math.Max(under.y0, 0), x1 = Math.Min(under.x1, w), y1 = Math.Min(under.y1, h) };
        return under.Area * 2 >= (long)w * h;
    }

    /// <summary>The target outside the rectangle, in the screen's colour: whole pixels, so quads on their edges cover exactly them.</summary>
    private void DrawAround(in Solid s, in Letterbox box, RlColor screen)
    {
        int w = (int)box.Window.X, h = (int)box.Window.Y;
        DrawPixels(0, 0, w, s.y0, screen);
        DrawPixels(0, s.y1, w, h, screen);
        DrawPixels(0, s.y0, s.x0, s.y1, screen);
        DrawPixels(s.x1, s.y0, w, s.y1, screen);
    }

    private void DrawPixels(int x0, int y0, int x1, int y1, RlColor colour)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Raylib.DrawTexturePro(textures.White, new Rectangle(0, 0, 1, 1), new Rectangle(x0, y0, x1 - x0, y1 - y0), System.Numerics.Vector2.Zero, 0f, colour);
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
