/*
 * Checks the level count, buffer size and averaged contents of the mip chains made by
 * TextureCache. A chain is one byte array with four bytes a texel, level 0 first and each smaller
 * level right behind it. The caller sizes it with MipLevels and MipChainBytes, fills level 0, and
 * BuildMipChain then writes the rest in place.
 */
using Upshot.Desktop.Backend;
using Xunit;

namespace Upshot.Game.Tests.Desktop;

public class MipChainTests
{
    /// <summary>
    /// The longer side decides: 244, 122, 61, 30, 15, 7, 3, 1 is eight levels, halving and rounding
    /// down, and 128x4 also needs eight although its short side reaches 1 early.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(244, 244, 8)]
    [InlineData(110, 150, 8)]
    [InlineData(128, 4, 8)]
    public void LevelsRunDownToOneTexel(int w, int h, int levels)
    {
        Assert.Equal(levels, TextureCache.MipLevels(w, h));
    }

    [Fact]
    public void EachLevelIsTheMeanOfTheTexelsAboveItOddEdgesIncluded()
    {
        // 3x2: the odd last column folds into the one block of the next level (1x1)
        byte[] level0 =
        {
            0, 0, 0, 0,     30, 30, 30, 30,   60, 60, 60, 60,
            90, 90, 90, 90, 120, 120, 120, 120, 150, 150, 150, 150,
        };
        int levels = TextureCache.MipLevels(3, 2);
        var chain = new byte[TextureCache.MipChainBytes(3, 2, levels)];
        Assert.Equal(2, levels);
        Assert.Equal(3 * 2 * 4 + 4, chain.Length);
        level0.CopyTo(chain, 0);
        TextureCache.BuildMipChain(chain, 3, 2, levels);
        Assert.Equal(level0, chain[..24]);
        // All six texels count: (0+30+60+90+120+150)/6 = 75. Leaving out the odd column would give
        // (0+30+90+120)/4 = 60.
        Assert.Equal(new byte[] { 75, 75, 75, 75 }, chain[24..]);
    }

    [Fact]
    public void ATransparentEdgeDarkensNothing()
    {
        // premultiplied white next to transparent: the mean keeps colour and alpha equal
        byte[] chain = new byte[TextureCache.MipChainBytes(2, 2, 2)];
        // Eight bytes are the two texels of the top row; the bottom row stays zero. The mean is
        // 510/4 = 127.5, which is expected to round up to 128 in all four channels.
        for (int i = 0; i < 8; i++) chain[i] = 255;
        TextureCache.BuildMipChain(chain, 2, 2, 2);
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, chain[16..]);
    }
}
