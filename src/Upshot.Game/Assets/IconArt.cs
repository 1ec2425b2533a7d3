using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Assets;

/// <summary>
/// The user-interface icons, white so that a dialog can tint them with its theme. Each is drawn
/// in a 0..1 box (y down) and rasterised at the requested pixel size.
/// </summary>
internal static class IconArt
{
    private static readonly Color White = Color.White;

    public static Texture Pause(int size) => Draw(SpriteNames.Pause, size,
        Union(Box(0.35f, 0.5f, 0.09f, 0.29f, 0.05f), Box(0.65f, 0.5f, 0.09f, 0.29f, 0.05f)));

    // The triangle's corners are pulled in by the rounding so the grown shape keeps the intended size.
    public static Texture Play(int size) => Draw(SpriteNames.Play, size,
        Grow(Polygon(0.36f, 0.26f, 0.36f, 0.74f, 0.76f, 0.5f), 0.05f));

    public static Texture Close(int size) => Draw(SpriteNames.Close, size,
        Union(Capsule(0.27f, 0.27f, 0.73f, 0.73f, 0.075f), Capsule(0.73f, 0.27f, 0.27f, 0.73f, 0.075f)));

    public static Texture Star(int size) => Draw(SpriteNames.Star, size,
        Grow(Shapes.Star(0.5f, 0.54f, 0.40f, 0.17f), 0.035f));

    public static Texture Restart(int size)
    {
        // A circular arrow open at the top right; its head sits on the arc's end and points on
        // round the circle, clockwise, into the gap.
        const float cx = 0.5f, cy = 0.54f, rad = 0.26f, from = -30f, to = 245f;
        float end = to * MathF.PI / 180f;
        float ex = cx + rad * MathF.Cos(end), ey = cy + rad * MathF.Sin(end);
        float tx = -MathF.Sin(end), ty = MathF.Cos(end);
        float nx = MathF.Cos(end), ny = MathF.Sin(end);
        const float head = 0.17f, halfWidth = 0.14f;
        var arrowHead = Grow(Polygon(
            ex + tx * head, ey + ty * head,
            ex + nx * halfWidth, ey + ny * halfWidth,
            ex - nx * halfWidth, ey - ny * halfWidth), 0.015f);
        return Draw(SpriteNames.Restart, size, Union(Arc(cx, cy, rad, 0.11f, from, to), arrowHead));
    }

    private static Shape Speaker() => Grow(Polygon(
        0.15f, 0.39f, 0.30f, 0.39f, 0.50f, 0.21f, 0.50f, 0.79f, 0.30f, 0.61f, 0.15f, 0.61f), 0.03f);

    public static Texture SoundOn(int size) => Draw(SpriteNames.SoundOn, size, Union(
        Speaker(),
        Arc(0.50f, 0.5f, 0.17f, 0.075f, -45f, 45f),
        Arc(0.50f, 0.5f, 0.31f, 0.075f, -45f, 45f)));

    public static Texture SoundOff(int size) => Draw(SpriteNames.SoundOff, size, Union(
        Speaker(),
        Capsule(0.64f, 0.39f, 0.86f, 0.61f, 0.04f),
        Capsule(0.86f, 0.39f, 0.64f, 0.61f, 0.04f)));

    public static Texture Palette(int size)
    {
        // A round palette with a bite taken out of its edge and four paint wells cut through it.
        Shape board = Subtract(Circle(0.5f, 0.5f, 0.40f), Circle(0.70f, 0.73f, 0.13f));
        Shape wells = Union(
            Circle(0.30f, 0.44f, 0.07f), Circle(0.42f, 0.27f, 0.07f),
            Circle(0.61f, 0.27f, 0.07f), Circle(0.74f, 0.43f, 0.07f));
        Shape thumbHole = Circle(0.40f, 0.65f, 0.075f);
        return Draw(SpriteNames.Palette, size, Subtract(Subtract(board, wells), thumbHole));
    }

    public static Texture Trophy(int size)
    {
        Shape cup = Union(
            Box(0.5f, 0.24f, 0.23f, 0.07f, 0.02f),
            Intersect(Circle(0.5f, 0.30f, 0.23f), Box(0.5f, 0.42f, 0.24f, 0.12f)));
        Shape handles = Union(
            Arc(0.27f, 0.33f, 0.10f, 0.055f, 90f, 270f),
            Arc(0.73f, 0.33f, 0.10f, 0.055f, -90f, 90f));
        Shape stem = Box(0.5f, 0.62f, 0.05f, 0.08f);
        Shape foot = Union(Box(0.5f, 0.72f, 0.12f, 0.03f, 0.01f), Box(0.5f, 0.80f, 0.19f, 0.05f, 0.02f));
        return Draw(SpriteNames.Trophy, size, Union(cup, handles, stem, foot));
    }

    public static Texture Crown(int size)
    {
        Shape body = Grow(Polygon(
            0.15f, 0.76f, 0.13f, 0.36f, 0.33f, 0.54f, 0.5f, 0.27f,
            0.67f, 0.54f, 0.87f, 0.36f, 0.85f, 0.76f), 0.02f);
        Shape jewels = Union(Circle(0.13f, 0.31f, 0.065f), Circle(0.5f, 0.22f, 0.07f), Circle(0.87f, 0.31f, 0.065f));
        // A thin gap sets the band off from the points.
        Shape band = Box(0.5f, 0.665f, 0.40f, 0.018f);
        return Draw(SpriteNames.Crown, size, Subtract(Union(body, jewels), band));
    }

    /// <summary>
    /// A hand with the index finger up, for the tutorial. Unlike the other icons it carries a dark
    /// outline, so that it stays visible over light and dark themes alike.
    /// </summary>
    public static Texture Hand(int size)
    {
        var r = new Raster(size, size, size);
        var ink = new Color(0.2f, 0.2f, 0.24f, 1f);
        const float line = 0.028f;
        // Painted back to front: each part's outline separates it from the parts behind it.
        Shape[] parts =
        {
            Box(0.58f, 0.91f, 0.17f, 0.06f, 0.02f),                     // cuff
            Box(0.58f, 0.69f, 0.22f, 0.17f, 0.12f),                     // palm
            Capsule(0.80f, 0.52f, 0.80f, 0.64f, 0.062f),                // little finger
            Capsule(0.68f, 0.47f, 0.68f, 0.63f, 0.070f),                // ring finger
            Capsule(0.555f, 0.44f, 0.555f, 0.62f, 0.074f),              // middle finger
            Capsule(0.22f, 0.52f, 0.38f, 0.72f, 0.072f),                // thumb
            Capsule(0.42f, 0.13f, 0.42f, 0.62f, 0.082f),                // index finger
        };
        for (int i = 0; i < parts.Length; i++)
        {
            r.Fill(Grow(parts[i], line), ink);
            r.Fill(parts[i], White);
        }
        return r.ToTexture(SpriteNames.Hand);
    }

    private static Texture Draw(string name, int size, Shape shape)
    {
        var r = Raster.White(size, size, size);
        r.Fill(shape, White);
        return r.ToTexture(name);
    }
}
