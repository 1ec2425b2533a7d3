using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Assets;

/// <summary>
/// The game's icon, drawn in code like every other picture: a night-blue tile with a row of
/// number blocks along its top and a bullet block shooting up at them. The window takes it, and
/// packaging exports it as PNGs at the usual sizes; it keeps its shapes big enough to read at 16 pixels.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktops and installers ask for.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly Color TileTop = Color.FromHex("#1C2347");
    private static readonly Color TileBottom = Color.FromHex("#0E1330");
    private static readonly Color Pink = Color.FromHex("#FF6CB6");
    private static readonly Color Gold = Color.FromHex("#F9DD1B");
    private static readonly Color Cyan = Color.FromHex("#00E2E7");
    private static readonly Color Green = Color.FromHex("#4EE787");
    private static readonly Color Trail = new(1f, 1f, 1f, 0.85f);

    /// <summary>The icon as a square picture of <paramref name="pixels"/> on a side, straight (not premultiplied) RGBA.</summary>
    public static Texture Render(int pixels)
    {
        if (pixels < 8 || pixels > 4096) throw new ArgumentOutOfRangeException(nameof(pixels), "an icon is 8 to 4096 pixels on a side");
        var r = new Raster(pixels, pixels, pixels);
        r.Fill(Box(0.5f, 0.5f, 0.47f, 0.47f, 0.2f), new VerticalGradient(TileTop, TileBottom, 0.03f, 0.97f));
        const float side = 0.105f, corner = 0.04f, rowY = 0.3f;
        r.Fill(Box(0.25f, rowY, side, side, corner), Pink);
        r.Fill(Box(0.5f, rowY, side, side, corner), Gold);
        r.Fill(Box(0.75f, rowY, side, side, corner), Cyan);
        // the bullet, its way up marked by a chevron
        r.Fill(Grow(Polygon(0.5f, 0.47f, 0.6f, 0.56f, 0.4f, 0.56f), 0.02f), Trail);
        r.Fill(Box(0.5f, 0.73f, side, side, corner), Green);
        return r.ToTexture("GameIcon" + pixels);
    }

    /// <summary>The icon at <paramref name="pixels"/> as the bytes of a PNG file.</summary>
    public static byte[] Png(int pixels) => PngWriter.Encode(Render(pixels));
}
