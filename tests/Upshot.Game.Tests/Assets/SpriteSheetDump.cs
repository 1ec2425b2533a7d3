/*
 * Writes the sprites to the dump folder for a person to look at, and asserts nothing. It saves
 * each sprite alone, then all of them on a grey and a dark sheet, then one small board per theme
 * that Board composes with ArtDump.Blit.
 */
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class SpriteSheetDump
{
    [Fact]
    public void Writes_every_sprite_for_a_look_when_asked()
    {
        // Returns before any drawing, since Save would skip the files but the sheets and boards
        // would still be composed.
        if (ArtDump.Folder == null) return;
        var items = new List<(Texture, Color)>();
        foreach (var name in GameSprites.Names)
        {
            var s = GameSprites.Get(name);
            ArtDump.Save(s.texture, name + ".png");
            items.Add((s.texture, Color.White));
        }
        ArtDump.Save(ArtDump.Sheet(items, Color.FromHex("#5A6070"), 6, 250), "_sheet_grey.png");
        ArtDump.Save(ArtDump.Sheet(items, Color.FromHex("#15171E"), 6, 250), "_sheet_dark.png");
        foreach (var theme in ThemeData.All) ArtDump.Save(Board(theme), $"_board_{theme.id}.png");
    }

    /// <summary>A corner of the board as the renderers would draw it: base, lifted face, placeholders.</summary>
    private static Texture Board(Theme theme)
    {
        int cell = GameSprites.BlockPixels;
        var canvas = new Texture("board", cell * 4, cell * 3);
        for (int y = 0; y < canvas.height; y++)
            for (int x = 0; x < canvas.width; x++)
                canvas.SetPixel(x, y, theme.bgColor);
        int lift = (int)MathF.Round(GameSprites.ShadowLift * GameSprites.PixelsPerUnit);
        var face = GameSprites.BlockFaceFor(theme.blockStyle).texture;
        for (int k = 0; k < 12; k++)
        {
            int ox = (k % 4) * cell, oy = (k / 4) * cell;
            // Cells beyond the theme's block colours show the empty placeholder: with 10 colours,
            // cells 10 and 11 do.
            if (k >= theme.blockColors.Length)
            {
                ArtDump.Blit(canvas, GameSprites.Placeholder.texture, theme.placeholderColor, ox, oy);
                continue;
            }
            var bc = theme.blockColors[k];
            // The base goes down first, because the face is blended over it and must leave only
            // its rim or shadow showing.
            ArtDump.Blit(canvas, GameSprites.BlockBase.texture, bc.blockColorBelow, ox, oy);
            // Rows grow downwards, so subtracting the lift raises the face. In the top row this
            // gives a negative oy, and only the clear inset at the top of the shadow face falls
            // outside the canvas.
            ArtDump.Blit(canvas, face, bc.blockColorAbove, ox, oy - (theme.blockStyle == BlockStyle.Shadow ? lift : 0));
        }
        return canvas;
    }
}
