using System.Runtime.CompilerServices;

namespace Upshot.Assets;

/// <summary>
/// A shape given by its signed distance: negative inside, positive outside, in shape units.
/// Every shape here changes its distance by at most one unit per unit moved, which is what
/// lets the raster skip whole tiles far from an edge.
/// </summary>
internal abstract class Shape
{
    public abstract float Distance(float x, float y);
}

/// <summary>
/// The shapes the game's pictures are made of, and ways to combine them. Coordinates have y
/// growing downward, like the rows of a texture; angles are in degrees, 0 pointing right and 90
/// pointing down.
/// </summary>
/// <remarks>
/// Pictures are drawn once at start-up, before the tiered compiler would have optimised the
/// distance functions, so each is compiled fully optimised from its first call.
/// </remarks>
internal static class Shapes
{
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>A box of half-sizes hw, hh whose corners are rounded with radius r.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float r = 0f) => new BoxShape(cx, cy, hw, hh, r);

    /// <summary>A stroke from a to b with round ends, r being half its thickness.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => new CapsuleShape(ax, ay, bx, by, r);

    /// <summary>A closed polygon given as x0, y0, x1, y1, ...; either winding works.</summary>
    public static Shape Polygon(params float[] xy) => new PolygonShape((float[])xy.Clone());

    /// <summary>A regular star with the first point straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var xy = new float[points * 4];
        for (int k = 0; k < points * 2; k++)
        {
            float a = (-90f + k * 180f / points) * MathF.PI / 180f;
            float r = (k & 1) == 0 ? outer : inner;
            xy[2 * k] = cx + r * MathF.Cos(a);
            xy[2 * k + 1] = cy + r * MathF.Sin(a);
        }
        return new PolygonShape(xy);
    }

    /// <summary>
    /// A stroke along a circle of radius r from angle 'from' clockwise on screen to angle 'to',
    /// with round ends; thickness is the full width of the stroke.
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float from, float to)
        => new ArcShape(cx, cy, r, thickness, from, to);

    public static Shape Union(params Shape[] parts) => new UnionShape((Shape[])parts.Clone());

    public static Shape Subtract(Shape shape, Shape hole) => new SubtractShape(shape, hole);

    public static Shape Intersect(Shape a, Shape b) => new IntersectShape(a, b);

    /// <summary>Grows the shape by r, which also rounds its corners.</summary>
    public static Shape Grow(Shape shape, float r) => new GrowShape(shape, r);

    /// <summary>The band of the given full width centred on the shape's edge.</summary>
    public static Shape Outline(Shape shape, float width) => new OutlineShape(shape, width * 0.5f);

    /// <summary>Covers everything: a solid fill.</summary>
    public static Shape Everywhere() => new EverywhereShape();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => Len(x - cx, y - cy) - r;
    }

    private sealed class BoxShape : Shape
    {
        private readonly float cx, cy, ix, iy, r;

        public BoxShape(float cx, float cy, float hw, float hh, float r)
        {
            this.r = MathF.Min(r, MathF.Min(hw, hh));
            this.cx = cx; this.cy = cy;
            ix = hw - this.r; iy = hh - this.r;
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - cx) - ix, qy = MathF.Abs(y - cy) - iy;
            return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }
    }

    private sealed class CapsuleShape : Shape
    {
        private readonly float ax, ay, dx, dy, invLen2, r;

        public CapsuleShape(float ax, float ay, float bx, float by, float r)
        {
            this.ax = ax; this.ay = ay; this.r = r;
            dx = bx - ax; dy = by - ay;
            float len2 = dx * dx + dy * dy;
            invLen2 = len2 > 0f ? 1f / len2 : 0f;
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float px = x - ax, py = y - ay;
            float t = Math.Clamp((px * dx + py * dy) * invLen2, 0f, 1f);
            return Len(px - dx * t, py - dy * t) - r;
        }
    }

    private sealed class PolygonShape(float[] pts) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            int n = pts.Length / 2;
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = pts[2 * i], yi = pts[2 * i + 1], xj = pts[2 * j], yj = pts[2 * j + 1];
                float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
                float len2 = ex * ex + ey * ey;
                float t = len2 > 0f ? Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f) : 0f;
                float ddx = wx - ex * t, ddy = wy - ey * t;
                best = MathF.Min(best, ddx * ddx + ddy * ddy);
                // Even-odd count of the edges crossed by a ray going right from the point.
                if ((yi > y) != (yj > y) && x < xi + (y - yi) * ex / ey) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
    }

    private sealed class ArcShape : Shape
    {
        private readonly float cx, cy, r, half, a0, sweep, e0x, e0y, e1x, e1y;

        public ArcShape(float cx, float cy, float r, float thickness, float from, float to)
        {
            this.cx = cx; this.cy = cy; this.r = r;
            half = thickness * 0.5f;
            a0 = from * MathF.PI / 180f;
            sweep = (to - from) * MathF.PI / 180f;
            e0x = cx + r * MathF.Cos(a0); e0y = cy + r * MathF.Sin(a0);
            e1x = cx + r * MathF.Cos(a0 + sweep); e1y = cy + r * MathF.Sin(a0 + sweep);
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) - a0;
            a -= MathF.Floor(a / (2f * MathF.PI)) * 2f * MathF.PI;
            if (a <= sweep) return MathF.Abs(Len(dx, dy) - r) - half;
            return MathF.Min(Len(x - e0x, y - e0y), Len(x - e1x, y - e1y)) - half;
        }
    }

    private sealed class UnionShape(Shape[] parts) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float d = float.MaxValue;
            for (int i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i].Distance(x, y));
            return d;
        }
    }

    private sealed class SubtractShape(Shape shape, Shape hole) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Max(shape.Distance(x, y), -hole.Distance(x, y));
    }

    private sealed class IntersectShape(Shape a, Shape b) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    }

    private sealed class GrowShape(Shape shape, float r) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => shape.Distance(x, y) - r;
    }

    private sealed class OutlineShape(Shape shape, float half) : Shape
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Abs(shape.Distance(x, y)) - half;
    }

    private sealed class EverywhereShape : Shape
    {
        public override float Distance(float x, float y) => -1e6f;
    }
}
