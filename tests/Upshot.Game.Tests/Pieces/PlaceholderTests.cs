/*
 * Checks that a placeholder reads its colour from the current theme when it is taken from the
 * pool, not when the theme changes.
 */
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Game.Tests.Pieces;

[Collection(InstalledServices.Name)]
public class PlaceholderTests
{
    [Fact]
    public void A_placeholder_takes_the_current_placeholder_colour_each_time_it_is_taken()
    {
        using var fx = PieceScene.Boot(out var themes, out var pools);
        var first = pools.GetObject(EntityType.BlockPlaceholder).GetComponent<PlaceholderCtrl>();
        Assert.Equal(themes.themes[3].placeholderColor, first.bg.color);

        themes.SetTheme((int)ThemeId.Theme6);
        // Theme 3 was current when this one was taken; while it is out it keeps that colour, and a
        // release and new take bring the colour of theme 6.
        Assert.Equal(themes.themes[3].placeholderColor, first.bg.color);

        pools.ReleaseObject(first.sceneObject);
        var again = pools.GetObject(EntityType.BlockPlaceholder).GetComponent<PlaceholderCtrl>();
        Assert.Same(first, again);
        Assert.Equal(themes.themes[6].placeholderColor, again.bg.color);
    }
}
