using Upshot.Assets;
using Upshot.Desktop.Backend;
using Xunit;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>What a picture's level shows and hides, which decides the draws the renderer leaves out as covered.</summary>
[Collection(InstalledServices.Name)]
public unsafe class TextureShapeTests
{
    /// <summary>The level of a game picture the renderer would upload, made as the texture cache makes it.</summary>
    private static TextureShape LevelOf(Engine.Sprite sprite, int level)
    {
        var t = sprite.texture;
        var chain = new byte[TextureCache.MipChainBytes(t.width, t.height, level + 1)];
        t.pixels.CopyTo(chain, 0);
        TextureCache.BuildMipChain(chain, t.width, t.height, level + 1);
        fixed (byte* p = chain)
            return new TextureShape(p + TextureCache.MipChainBytes(t.width, t.height, level), Math.Max(1, t.width >> level), Math.Max(1, t.height >> level));
    }

    [Theory]
    [InlineData(0, true)] // the logical-size screenshot and the gallery
    [InlineData(1, true)]
    // the default 540x960 window: the placeholder's edge and the block's soft edge share texels,
    // so a trace of the placeholder shows through and it must be drawn
    [InlineData(2, false)]
    public void A_block_resting_on_its_cell_hides_the_placeholder_where_their_edges_are_apart_but_not_the_other_way_round(int level, bool hidden)
    {
        var placeholder = LevelOf(GameSprites.Placeholder, level);
        var block = LevelOf(GameSprites.BlockBase, level);

        Assert.Equal(hidden, block.Hides(placeholder));
        Assert.False(placeholder.Hides(block));
        // the lifted face leaves the base showing below it
        Assert.False(LevelOf(GameSprites.BlockFaceShadow, level).Hides(block));
    }

    [Fact]
    public void Shapes_of_other_sizes_never_hide_each_other()
    {
        Assert.False(LevelOf(GameSprites.BlockBase, 1).Hides(LevelOf(GameSprites.Placeholder, 2)));
    }

    [Fact]
    public void The_bounds_and_the_opaque_rectangle_are_the_pictures_own()
    {
        // 6x4: transparent but for an opaque 3x2 block at (2,1) and one faint texel at (0,3)
        const int w = 6, h = 4;
        var rgba = new byte[w * h * 4];
        for (int y = 1; y <= 2; y++)
            for (int x = 2; x <= 4; x++) rgba[(y * w + x) * 4 + 3] = 255;
        rgba[(3 * w + 0) * 4 + 3] = 1;
        TextureShape s;
        fixed (byte* p = rgba) s = new TextureShape(p, w, h);

        Assert.Equal((0, 1, 5, 4), (s.contentX0, s.contentY0, s.contentX1, s.contentY1));
        Assert.Equal((2, 1, 5, 3), (s.opaqueX0, s.opaqueY0, s.opaqueX1, s.opaqueY1));
        // no texel has all its neighbours opaque, so it hides nothing that shows; a picture that shows nothing it hides
        Assert.False(s.Hides(s));
        var empty = new byte[w * h * 4];
        fixed (byte* p = empty) Assert.True(s.Hides(new TextureShape(p, w, h)));
    }

    [Fact]
    public void A_picture_with_no_opaque_texel_has_no_opaque_rectangle()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 254;
        TextureShape s;
        fixed (byte* p = rgba) s = new TextureShape(p, 4, 4);
        Assert.True(s.opaqueX1 <= s.opaqueX0);
        Assert.Equal((0, 0, 4, 4), (s.contentX0, s.contentY0, s.contentX1, s.contentY1));
    }
}
