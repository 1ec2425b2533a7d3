namespace Upshot.Assets;

/// <summary>
/// Signed distance functions for the shapes the game's pictures are made of, and ways to
/// combine them. Coordinates have y growing downward, like the rows of a texture; angles are
/// in degrees, 0 pointing right and 90 pointing down.
/// </summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r)
        => (x, y) => Len(x - cx, y - cy) - r;

    /// <summary>A box of half-sizes hw, hh whose corners are rounded with radius r.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float r = 0f)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float ix = hw - r, iy = hh - r;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - ix, qy = MathF.Abs(y - cy) - iy;
            return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A stroke from a to b with round ends, r being half its thickness.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        return (x, y) =>
        {
            float px = x - ax, py = y - ay;
            float t = len2 > 0f ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
            return Len(px - dx * t, py - dy * t) - r;
        };
    }

    /// <summary>A closed polygon given as x0, y0, x1, y1, ...; either winding works.</summary>
    public static Sdf Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        var pts = (float[])xy.Clone();
        return (x, y) =>
        {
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
                // Even-odd crossing count of a ray going right from the point.
                if ((yi > y) != (yj > y) && x < xi + (y - yi) * ex / ey) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        };
    }

    /// <summary>A regular star with the first point straight up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var xy = new float[points * 4];
        for (int k = 0; k < points * 2; k++)
        {
            float a = (-90f + k * 180f / points) * MathF.PI / 180f;
            float r = (k & 1) == 0 ? outer : inner;
            xy[2 * k] = cx + r * MathF.Cos(a);
            xy[2 * k + 1] = cy + r * MathF.Sin(a);
        }
        return Polygon(xy);
    }

    /// <summary>
    /// A stroke along a circle of radius r from angle 'from' clockwise on screen to angle 'to',
    /// with round ends; thickness is the full width of the stroke.
    /// </summary>
    public static Sdf Arc(float cx, float cy, float r, float thickness, float from, float to)
    {
        float half = thickness * 0.5f;
        float a0 = from * MathF.PI / 180f, sweep = (to - from) * MathF.PI / 180f;
        float e0x = cx + r * MathF.Cos(a0), e0y = cy + r * MathF.Sin(a0);
        float e1x = cx + r * MathF.Cos(a0 + sweep), e1y = cy + r * MathF.Sin(a0 + sweep);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) - a0;
            a -= MathF.Floor(a / (2f * MathF.PI)) * 2f * MathF.PI;
            if (a <= sweep) return MathF.Abs(Len(dx, dy) - r) - half;
            return MathF.Min(Len(x - e0x, y - e0y), Len(x - e1x, y - e1y)) - half;
        };
    }

    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i](x, y));
        return d;
    };

    public static Sdf Subtract(Sdf shape, Sdf hole) => (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>Grows the shape by r, which also rounds its corners.</summary>
    public static Sdf Grow(Sdf shape, float r) => (x, y) => shape(x, y) - r;

    /// <summary>The band of the given full width centred on the shape's edge.</summary>
    public static Sdf Outline(Sdf shape, float width) => (x, y) => MathF.Abs(shape(x, y)) - width * 0.5f;

    public static Sdf Offset(Sdf shape, float dx, float dy) => (x, y) => shape(x - dx, y - dy);

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}
