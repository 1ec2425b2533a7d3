using Upshot.Engine;
using Upshot.Themes;
using static Upshot.Assets.Shapes;

namespace Upshot.Assets;

/// <summary>
/// The picture on a theme's shop tile: a corner of a board in that theme's colours, with its
/// block style and placeholders, so a player sees what they are buying. The numbers on its
/// blocks are not in the picture: the tile writes them over it in the game's own font, at
/// <see cref="NumberSpots"/>, in the theme's digit colour.
/// </summary>
public static class ShopPictures
{
    public const int Pixels = 200;
    private const float Corner = 22f;
    private const int Cell = 60;
    private const float Left = 10f, Top = 10f;
    private const float Margin = 2.5f;
    // Exaggerated next to the board's own proportions, or the style would vanish at this size.
    private const float Lift = 2.5f;
    private const float Rim = 3f;
    private const float BlockRadius = 10f;

    // Which colour entry shows in each cell of the 3x3 picture: -1 an empty placeholder, -2 nothing.
    // The middle of the bottom row is the bullet waiting to be fired.
    private static readonly int[] Layout = { 0, 1, 2, 3, 4, 5, -1, 6, -1 };
    private static readonly int[] Numbers = { 2, 4, 8, 16, 32, 64, 128 };

    /// <summary>The theme's picture; its pixels are drawn when it is first shown.</summary>
    public static Sprite Make(Theme theme)
    {
        string name = "ShopPicture" + (int)theme.id;
        return new Sprite(name, new Texture(name, Pixels, Pixels, () => Draw(theme, name).pixels), GameSprites.PixelsPerUnit);
    }

    private static Texture Draw(Theme theme, string name)
    {
        var r = new Raster(Pixels, Pixels);
        r.Fill(Box(Pixels * 0.5f, Pixels * 0.5f, Pixels * 0.5f, Pixels * 0.5f, Corner), theme.bgColor);
        for (int k = 0; k < Layout.Length; k++)
        {
            float x = Left + (k % 3) * Cell, y = Top + (k / 3) * Cell;
            int entry = Layout[k];
            if (entry == -1) DrawPlaceholder(r, theme, x, y);
            else if (entry >= 0) DrawBlock(r, theme, entry, Numbers[entry], x, y);
        }
        return r.ToTexture(name);
    }

    private static void DrawPlaceholder(Raster r, Theme theme, float x, float y)
    {
        float h = Cell * 0.5f - Margin - 1.5f;
        r.Fill(Box(x + Cell * 0.5f, y + Cell * 0.5f, h, h, BlockRadius - 1.5f), theme.placeholderColor, (int)x, (int)y, (int)x + Cell, (int)y + Cell);
    }

    private static void DrawBlock(Raster r, Theme theme, int entry, int number, float x, float y)
    {
        var colours = theme.blockColors;
        if (colours == null || colours.Length == 0) return;
        var colour = colours[Math.Min(entry, colours.Length - 1)];
        float cx = x + Cell * 0.5f, cy = y + Cell * 0.5f, h = Cell * 0.5f - Margin;
        int x0 = (int)x, y0 = (int)y, x1 = x0 + Cell, y1 = y0 + Cell;
        r.Fill(Box(cx, cy, h, h, BlockRadius), colour.blockColorBelow, x0, y0, x1, y1);
        float faceCy = cy;
        if (theme.blockStyle == BlockStyle.Shadow)
        {
            faceCy = cy - Lift;
            r.Fill(Box(cx, faceCy, h, h - Lift, BlockRadius), colour.blockColorAbove, x0, y0, x1, y1);
        }
        else
        {
            r.Fill(Box(cx, cy, h - Rim, h - Rim, BlockRadius - Rim), colour.blockColorAbove, x0, y0, x1, y1);
        }
    }

    /// <summary>Height of a number on a block, in picture pixels.</summary>
    public const float NumberHeight = 18f;

    /// <summary>
    /// The numbers of the picture and the centres of the faces they sit on, in picture pixels
    /// from the top-left corner, for a theme of that block style.
    /// </summary>
    public static IReadOnlyList<(int number, float x, float y)> NumberSpots(BlockStyle style)
        => style == BlockStyle.Shadow ? shadowSpots.Value : outlineSpots.Value;

    private static readonly Lazy<(int, float, float)[]> shadowSpots = new(() => Spots(BlockStyle.Shadow));
    private static readonly Lazy<(int, float, float)[]> outlineSpots = new(() => Spots(BlockStyle.Outline));

    private static (int, float, float)[] Spots(BlockStyle style)
    {
        var spots = new List<(int, float, float)>();
        for (int k = 0; k < Layout.Length; k++)
        {
            int entry = Layout[k];
            if (entry < 0) continue;
            float x = Left + (k % 3) * Cell + Cell * 0.5f, y = Top + (k / 3) * Cell + Cell * 0.5f;
            spots.Add((Numbers[entry], x, style == BlockStyle.Shadow ? y - Lift : y));
        }
        return spots.ToArray();
    }
}
