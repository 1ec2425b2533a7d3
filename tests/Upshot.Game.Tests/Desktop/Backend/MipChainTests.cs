/*
 * Checks the arithmetic of the texture cache's mip chains without a window: how many levels a size
 * gets, which level suits a given shrink, and the bytes BuildMipChain writes. A chain is one array
 * with level 0 first and the smaller levels straight after it; the caller fills level 0 before
 * building.
 */
using Upshot.Desktop.Backend;
using Xunit;

namespace Upshot.Game.Tests.Desktop.Backend;

[Collection(InstalledServices.Name)]
public class MipChainTests
{
    /// <summary>
    /// 110x150 goes to 55x75 and 27x37, which makes three levels. 128x4 keeps only itself, however
    /// long its other side.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(16, 16, 1)]
    [InlineData(244, 244, 4)]
    [InlineData(110, 150, 3)]
    [InlineData(128, 4, 1)]
    public void LevelsRunDownToTheSmallestSizeKept(int w, int h, int levels)
    {
        Assert.Equal(levels, TextureCache.LevelCount(w, h));
    }

    /// <summary>
    /// Nearest is by powers of two: 1.5 is about 2 to the 0.58, so level 1, while 1.3 is about 2 to
    /// the 0.38, so level 0. Results are held to levels 0 to 3, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.3f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2f, 1)]
    [InlineData(3.9f, 2)]
    [InlineData(4.1f, 2)]
    [InlineData(6f, 3)]
    [InlineData(40f, 3)]
    [InlineData(float.PositiveInfinity, 3)]
    [InlineData(float.NaN, 0)]
    public void APictureShownShrunkIsDrawnFromTheNearestLevelItHas(float shrink, int level)
    {
        // a 244-texel picture: levels of 244, 122, 61 and 30 texels
        Assert.Equal(level, TextureCache.LevelFor(shrink, TextureCache.LevelCount(244, 244)));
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
        const int levels = 2;
        var chain = new byte[TextureCache.MipChainBytes(3, 2, levels)];
        Assert.Equal(3 * 2 * 4 + 4, chain.Length);
        level0.CopyTo(chain, 0);
        TextureCache.BuildMipChain(chain, 3, 2, levels);
        Assert.Equal(level0, chain[..24]);
        // (0 + 30 + 60 + 90 + 120 + 150) / 6 = 75.
        Assert.Equal(new byte[] { 75, 75, 75, 75 }, chain[24..]);
    }

    [Fact]
    public void ATransparentEdgeDarkensNothing()
    {
        // premultiplied white next to transparent: the mean keeps colour and alpha equal
        byte[] chain = new byte[TextureCache.MipChainBytes(2, 2, 2)];
        for (int i = 0; i < 8; i++) chain[i] = 255;
        TextureCache.BuildMipChain(chain, 2, 2, 2);
        // Two texels of 255 and two of 0 average 127.5, which rounds up to 128.
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, chain[16..]);
    }
}
