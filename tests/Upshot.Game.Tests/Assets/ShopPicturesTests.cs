using Upshot.Assets;
using Upshot.Engine;
using Upshot.Game.Tests.Themes;
using Upshot.Themes;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class ShopPicturesTests
{
    public static TheoryData<ThemeId> RealIds() => ThemeDataTests.RealIds();

    private static void AssertNear(Color expected, Color actual)
    {
        const float tol = 1.5f / 255f;
        Assert.True(MathF.Abs(expected.r - actual.r) <= tol && MathF.Abs(expected.g - actual.g) <= tol
            && MathF.Abs(expected.b - actual.b) <= tol && MathF.Abs(expected.a - actual.a) <= tol,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void The_picture_shows_the_theme_colours_where_the_layout_puts_them(ThemeId id)
    {
        var theme = ThemeData.Get(id);
        var tex = theme.shopInnerImg.texture;
        Assert.Equal(ShopPictures.Pixels, tex.width);
        Assert.Equal(ShopPictures.Pixels, tex.height);
        // Rounded corners, background between the cells and below the top rows.
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
        AssertNear(theme.bgColor, tex.GetPixel(100, 1));
        AssertNear(theme.bgColor, tex.GetPixel(70, 100));
        // Top-left block: its face near its top-left corner, clear of the digit; its base at the bottom edge.
        AssertNear(theme.blockColors[0].blockColorAbove, tex.GetPixel(22, 22));
        AssertNear(theme.blockColors[0].blockColorBelow, tex.GetPixel(40, 66));
        // Bottom-left cell is an empty placeholder.
        AssertNear(theme.placeholderColor, tex.GetPixel(40, 145));
        ArtDump.Save(tex, $"shop_{id}.png");
    }
}
