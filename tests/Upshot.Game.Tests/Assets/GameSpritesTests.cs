/*
 * Checks the sprites that GameSprites draws, reading their texture bytes and pixels directly.
 * Theories fed from GameSprites.Names cover what the sprites share, such as caching, white colour
 * under transparency and soft edges, so a newly listed name is tested without more work here. The
 * block tests measure base and face along their middle lines with OpaqueSpan and compare the two
 * spans. The rest cover stretchable panels, single sprites, number glyphs, and lookups that fail
 * with null and a logged warning.
 */
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class GameSpritesTests
{
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameSprites.Names) data.Add(n);
        return data;
    }

    // Everything but the full-colour coin and the outlined hand is pure white, to be tinted.
    public static TheoryData<string> TintableNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameSprites.Names)
            if (n != SpriteNames.Coin && n != SpriteNames.Hand) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_sprite_is_drawn_once_under_its_own_name(string name)
    {
        var s = GameSprites.Get(name);
        Assert.NotNull(s);
        Assert.Equal(name, s.name);
        Assert.False(s.IsGlyph);
        Assert.Same(s, GameSprites.Get(name));
        Assert.Equal(GameSprites.PixelsPerUnit, s.pixelsPerUnit);
        // the size scenes are laid out with is known before the pixels; drawing them must agree with it
        Assert.Equal(s.pixelSize.X * s.pixelSize.Y * 4, s.texture.pixels.Length);
    }

    [Theory]
    [MemberData(nameof(TintableNames))]
    public void Tintable_sprites_are_white_even_where_transparent(string name)
    {
        // A dark colour under transparent pixels would bleed into the edges when filtered.
        var t = GameSprites.Get(name).texture;
        for (int i = 0; i < t.pixels.Length; i += 4)
            Assert.True(t.pixels[i] == 255 && t.pixels[i + 1] == 255 && t.pixels[i + 2] == 255, $"{name} pixel {i / 4}");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Edges_are_anti_aliased(string name)
    {
        // The square is solid right up to its borders, so it has neither partly covered nor clear
        // pixels to find.
        if (name == SpriteNames.Square) return;
        var t = GameSprites.Get(name).texture;
        bool partial = false, clear = false;
        // Starts at 3 and steps by 4 to read only the alpha byte of each RGBA pixel.
        for (int i = 3; i < t.pixels.Length; i += 4)
        {
            partial |= t.pixels[i] > 0 && t.pixels[i] < 255;
            clear |= t.pixels[i] == 0;
        }
        Assert.True(partial, name + " has no partly covered pixel");
        Assert.True(clear, name + " fills its whole box");
    }

    [Theory]
    [InlineData(SpriteNames.BlockBase)]
    [InlineData(SpriteNames.BlockFaceOutline)]
    [InlineData(SpriteNames.BlockFaceShadow)]
    [InlineData(SpriteNames.Placeholder)]
    public void Board_sprites_span_exactly_one_cell(string name)
    {
        var size = GameSprites.Get(name).WorldSize;
        Assert.Equal(2.44f, size.X, 5);
        Assert.Equal(2.44f, size.Y, 5);
    }

    /// <summary>
    /// Walks the middle column (vertical) or middle row and returns the first and last index whose
    /// alpha is at least one half, both inclusive. Half coverage is where a soft edge counts as
    /// crossed. Gaps between the two are not noticed, and a line with no such pixel gives (-1, -1).
    /// </summary>
    private static (int first, int last) OpaqueSpan(Texture t, bool vertical)
    {
        int n = vertical ? t.height : t.width, mid = (vertical ? t.width : t.height) / 2;
        int first = -1, last = -1;
        for (int i = 0; i < n; i++)
        {
            var a = vertical ? t.GetPixel(mid, i).a : t.GetPixel(i, mid).a;
            if (a < 0.5f) continue;
            if (first < 0) first = i;
            last = i;
        }
        return (first, last);
    }

    [Fact]
    public void A_lifted_shadow_face_meets_the_base_at_the_top_and_leaves_a_shadow_below()
    {
        var baseSpan = OpaqueSpan(GameSprites.BlockBase.texture, vertical: true);
        var face = OpaqueSpan(GameSprites.BlockFaceShadow.texture, vertical: true);
        float lift = GameSprites.ShadowLift * GameSprites.PixelsPerUnit;
        // Texture y grows downwards, so taking off the lift moves the face up. Once lifted, its
        // top edge must meet the top of the base to within a pixel.
        Assert.InRange(face.first - lift - baseSpan.first, -1f, 1f);
        // Unlifted, the face is inset by the lift at both ends. Moving it up uses the inset at the
        // top and adds to it at the bottom: with a lift of 10, a face ending 10 pixels above the
        // end of the base is drawn ending 20 above it, hence 2 * lift.
        Assert.InRange(baseSpan.last - (face.last - lift), 2 * lift - 1f, 2 * lift + 1f);
        Assert.Equal(OpaqueSpan(GameSprites.BlockBase.texture, false), OpaqueSpan(GameSprites.BlockFaceShadow.texture, false));
    }

    [Fact]
    public void An_outline_face_leaves_an_even_rim_of_base_all_round()
    {
        var baseV = OpaqueSpan(GameSprites.BlockBase.texture, true);
        var baseH = OpaqueSpan(GameSprites.BlockBase.texture, false);
        var faceV = OpaqueSpan(GameSprites.BlockFaceOutline.texture, true);
        var faceH = OpaqueSpan(GameSprites.BlockFaceOutline.texture, false);
        // The top rim sets the width that the other three sides must match exactly. For a base
        // from 2 to 201 and a rim of 10, the face must run from 12 to 191 both ways.
        int rim = faceV.first - baseV.first;
        Assert.InRange(rim, 8, 14);
        Assert.Equal(rim, baseV.last - faceV.last);
        Assert.Equal(rim, faceH.first - baseH.first);
        Assert.Equal(rim, baseH.last - faceH.last);
    }

    [Theory]
    [InlineData(BlockStyle.Outline, SpriteNames.BlockFaceOutline)]
    [InlineData(BlockStyle.Shadow, SpriteNames.BlockFaceShadow)]
    public void Each_block_style_has_its_face(BlockStyle style, string name)
        => Assert.Same(GameSprites.Get(name), GameSprites.BlockFaceFor(style));

    [Theory]
    [InlineData(SpriteNames.Panel)]
    [InlineData(SpriteNames.PanelFrame)]
    public void Panels_stretch_only_where_they_are_uniform(string name)
    {
        var s = GameSprites.Get(name);
        var t = s.texture;
        // The border vector holds left, bottom, right, top in that order, while pixel rows count
        // from the top. That is why the loops over y below begin at top and stop before height -
        // bottom.
        int left = (int)s.border.X, bottom = (int)s.border.Y, right = (int)s.border.Z, top = (int)s.border.W;
        Assert.True(left > 0 && left == right && top == bottom && left == top);
        // Some middle must be left between the borders, or there would be nothing to stretch and
        // the loops below would compare no pixels.
        Assert.True(left + right < t.width && top + bottom < t.height);
        // Between the borders every row must be the same across, and every column the same
        // down, or a stretched panel would smear its rounded corners.
        for (int y = 0; y < t.height; y++)
            for (int x = left; x < t.width - right; x++)
                Assert.Equal(t.GetPixel(left, y), t.GetPixel(x, y));
        for (int x = 0; x < t.width; x++)
            for (int y = top; y < t.height - bottom; y++)
                Assert.Equal(t.GetPixel(x, top), t.GetPixel(x, y));
    }

    [Fact]
    public void The_square_is_solid_white()
    {
        var t = GameSprites.Square.texture;
        Assert.Equal(4, t.width);
        Assert.All(t.pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void The_coin_is_gold()
    {
        var c = GameSprites.Coin.texture.GetPixel(GameSprites.CoinPixels / 2, GameSprites.CoinPixels * 3 / 4);
        Assert.True(c.r > 0.8f && c.g > 0.5f && c.b < 0.4f, c.ToString());
    }

    [Fact]
    public void Unknown_names_give_null_and_a_warning()
    {
        using var log = new Log.Capture();
        Assert.Null(GameSprites.Get("NoSuchSprite"));
        // A null name must not throw; it is logged as "(null)", which the last assertion looks
        // for.
        Assert.Null(GameSprites.Get(null));
        Assert.Contains("Unknown sprite: NoSuchSprite", log.Warnings);
        Assert.Contains("Unknown sprite: (null)", log.Warnings);
    }

    [Fact]
    public void Number_glyphs_are_digits_then_plus_one_unit_wide()
    {
        var glyphs = GameSprites.NumberGlyphs();
        Assert.Equal(11, glyphs.Length);
        for (int d = 0; d <= 9; d++)
        {
            Assert.Same(GameSprites.Digit(d), glyphs[d]);
            Assert.Equal((char)('0' + d), glyphs[d].glyph);
        }
        // The plus follows the ten digits, so a digit's value is also its index in the array.
        Assert.Same(GameSprites.Plus, glyphs[GameSprites.PlusGlyph]);
        Assert.Equal('+', GameSprites.Plus.glyph);
        Assert.All(glyphs, g =>
        {
            Assert.True(g.IsGlyph);
            Assert.Equal(1f, g.WorldSize.X, 5);
        });
        // The array is new on each call while the sprites in it are shared, so a caller may change
        // its own array without disturbing another's.
        Assert.NotSame(glyphs, GameSprites.NumberGlyphs());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_digit_out_of_range_gives_null_and_a_warning(int d)
    {
        // The capture has to be open before the call, so that the warning is logged while it
        // listens.
        using var log = new Log.Capture();
        Assert.Null(GameSprites.Digit(d));
        Assert.Contains("Digit out of range: " + d, log.Warnings);
    }
}
