/*
 * Checks how the shop's twelve tiles are filled from what the store holds. Setup turns a readable
 * name into a starting store, a ShopFixture launches the game on it, and after the shop opens
 * Describe writes the grid as one line to compare. Describe also checks the parts of each tile on
 * the way, so tests elsewhere that use it get those checks too. The later tests restart, relaunch
 * or reopen to show that tiles stay where they were.
 */
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ShopGridTests
{
    /// <summary>
    /// The grid in one line, tile by tile: the id of an owned theme (with * on the selected
    /// frame), $ for a priced tile, . for coming soon. Each tile is checked to draw what it stands for.
    /// </summary>
    internal static string Describe(ShopFixture f)
    {
        // The grid is built when the shop first opens, so a call before OpenShop fails here on an
        // empty list.
        Assert.Equal(MenuThemeCtrl.MaxThemeItemNum, f.Shop.Items.Count);
        var parts = new string[f.Shop.Items.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = Describe(f.Shop.Items[i]);
        return string.Join(" ", parts);
    }

    private static string Describe(MenuItemThemeCtrl tile)
    {
        var theme = tile.GetData();
        // The order of cases matters: no theme at all means coming soon, the Placeholder theme
        // means a price, and whatever is left is an owned theme.
        if (theme == null)
        {
            Assert.True(tile.commingSoon.activeSelf);
            Assert.False(tile.innerImg.enabled);
            Assert.False(tile.coinContainer.activeSelf);
            Assert.Same(ThemeShopLayout.UnselectedFrame, tile.borderImg.sprite);
            return ".";
        }
        Assert.False(tile.commingSoon.activeSelf);
        Assert.True(tile.innerImg.enabled);
        if (theme.id == ThemeId.Placeholder)
        {
            Assert.True(tile.coinContainer.activeSelf);
            Assert.Equal("1000", tile.coinTxt.text);
            Assert.Same(ThemeShopLayout.MysteryPicture, tile.innerImg.sprite);
            Assert.Same(ThemeShopLayout.UnselectedFrame, tile.borderImg.sprite);
            return "$";
        }
        Assert.False(tile.coinContainer.activeSelf);
        Assert.Same(theme.shopInnerImg, tile.innerImg.sprite);
        Assert.NotNull(theme.shopInnerImg);
        // An owned tile must carry one of exactly two frames, and any other sprite fails. Theme 3
        // in use gives "3*", otherwise "3".
        bool selected = ReferenceEquals(tile.borderImg.sprite, ThemeShopLayout.SelectedFrame);
        if (!selected) Assert.Same(ThemeShopLayout.UnselectedFrame, tile.borderImg.sprite);
        return (int)theme.id + (selected ? "*" : "");
    }

    /// <summary>
    /// Each pair is a theme id and its tile. Three stores hold an unusable position: theme 4 on
    /// tile 9, which belongs to the coming-soon tiles, themes 2 and 5 both on tile 1, and theme 6
    /// at -1.
    /// </summary>
    private static MemoryPreferenceStore Setup(string name) => name switch
    {
        "fresh install" => StoreSetup.Fresh(),
        "installed before fresh installs owned their theme" => StoreSetup.PlayingUnowned(3),
        "in Default" => StoreSetup.Owning(0, 0),
        "bought Theme5 on tile 3 and in it" => StoreSetup.Owning(5, 0, (5, 3)),
        "every theme owned, in a bought order" => StoreSetup.Owning(4, 0, (0, 7), (1, 0), (2, 6), (3, 1), (4, 5), (5, 2), (6, 4), (7, 3), (8, 8)),
        "bought before positions existed" => OldVersion(current: 6, 2, 6),
        "position out of the grid" => StoreSetup.Owning(3, 0, (4, 9)),
        "two themes on one tile" => StoreSetup.Owning(3, 0, (2, 1), (5, 1)),
        "position lost" => StoreSetup.Owning(3, 0, (6, -1)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Themes bought but no position stored and the one-time step not run yet.</summary>
    private static MemoryPreferenceStore OldVersion(int current, params int[] bought)
    {
        // The key SavedThemeOrderFromOldVer is left unset, so the step runs at launch. It puts
        // each bought theme on the tile of its own id, which is why 2 and 6 stand on tiles 2 and
        // 6.
        var s = new MemoryPreferenceStore();
        foreach (var id in bought) s.SetInt("Setting_KeyBoughtThemeId_" + id, 1);
        s.SetInt("Setting_KeyThemeId", current);
        return s;
    }

    /// <summary>
    /// Each line has nine entries for themes 0 to 8 and three for coming soon. The second row has
    /// no star, since theme 3 is in use there but not owned and so has no tile to frame.
    /// </summary>
    [Theory]
    [InlineData("fresh install", "0 3* $ $ $ $ $ $ $ . . .")]
    [InlineData("installed before fresh installs owned their theme", "0 $ $ $ $ $ $ $ $ . . .")]
    [InlineData("in Default", "0* $ $ $ $ $ $ $ $ . . .")]
    [InlineData("bought Theme5 on tile 3 and in it", "0 $ $ 5* $ $ $ $ $ . . .")]
    [InlineData("every theme owned, in a bought order", "1 3 5 7 6 4* 2 0 8 . . .")]
    [InlineData("bought before positions existed", "0 $ 2 $ $ $ 6* $ $ . . .")]
    public void Owned_themes_stand_at_their_stored_tiles_then_one_price_per_theme_not_owned_then_coming_soon(string store, string grid)
    {
        using var f = new ShopFixture(Setup(store));
        f.OpenShop();
        Assert.Equal(grid, Describe(f));
        Assert.DoesNotContain(f.log.Warnings, w => w.StartsWith("Theme shop"));
    }

    /// <summary>
    /// When two themes claim tile 1, theme 2 keeps it and theme 5 moves to tile 2, the first one
    /// free. No line has a star because theme 3, the one in use, is not owned.
    /// </summary>
    [Theory]
    [InlineData("position out of the grid", "0 4 $ $ $ $ $ $ $ . . .", 4, 1)]
    [InlineData("two themes on one tile", "0 2 5 $ $ $ $ $ $ . . .", 5, 2)]
    [InlineData("position lost", "0 6 $ $ $ $ $ $ $ . . .", 6, 1)]
    public void An_owned_theme_without_a_usable_position_takes_the_first_free_tile_keeps_it_and_says_so_once(
        string store, string grid, int id, int tile)
    {
        var s = Setup(store);
        using var f = new ShopFixture(s);
        f.OpenShop();
        Assert.Equal(grid, Describe(f));
        Assert.Single(f.log.Warnings, w => w.StartsWith("Theme shop: theme " + id + " "));
        // The new tile is written back to the store, so the next build finds a usable position and
        // has nothing to warn about.
        Assert.Equal(tile, s.GetInt("Setting_KeyThemePosPrefix_" + id, -1));

        f.Restart();
        f.OpenShop();
        Assert.Equal(grid, Describe(f));
        // The log capture runs on through the restart, so a single line means the second opening
        // added none.
        Assert.Single(f.log.Warnings, w => w.StartsWith("Theme shop: theme "));
    }

    [Fact]
    public void A_fresh_install_owns_the_theme_it_plays_in_beside_Default_and_an_existing_store_keeps_its_grid()
    {
        var s = StoreSetup.Fresh();
        using var f = new ShopFixture(s);
        // settled at the first start, before the shop was ever opened
        Assert.Empty(f.Shop.Items);
        Assert.Equal(1, s.GetInt("SavedThemeOrderFromOldVer", 0));
        Assert.Equal(0, s.GetInt("Setting_KeyThemePosPrefix_0", -1));
        Assert.Equal(1, s.GetInt("Setting_KeyBoughtThemeId_3", 0));
        Assert.Equal(1, s.GetInt("Setting_KeyThemePosPrefix_3", -1));
        // The id 3 that a fresh store plays in is the same one that was marked as bought and put
        // on tile 1 above.
        Assert.Equal(3, Setting.GetThemeId());

        f.OpenShop();
        Assert.True(f.Tile(1).IsSelected());
        // choosing Classic keeps the first theme on its tile, to come back to for free
        f.TapTile(0);
        Assert.Equal(0, Setting.GetThemeId());
        Assert.Equal("0* 3 $ $ $ $ $ $ $ . . .", Describe(f));
        f.TapTile(1);
        Assert.Equal(3, Setting.GetThemeId());
        // The balance was 0 from the start, so both switches can only have been free.
        Assert.Equal(0, Setting.GetCoin());
    }

    [Fact]
    public void Themes_bought_after_the_one_time_step_keep_their_tiles_because_the_step_never_runs_again()
    {
        var s = StoreSetup.Fresh();
        s.SetInt("Setting_KeyCoin", 2000);
        using var f = new ShopFixture(s);
        f.OpenShop();
        // Tile 6 is bought before tile 2, so a grid rebuilt in order of purchase would not match.
        // The 2000 coins pay for just these two.
        f.TapTile(6);
        f.TapTile(2);
        var six = f.Tile(6).GetData().id;
        var two = f.Tile(2).GetData().id;

        f.Relaunch();
        f.OpenShop();
        Assert.Equal(six, f.Tile(6).GetData().id);
        Assert.Equal(two, f.Tile(2).GetData().id);
        Assert.Equal(6, Setting.GetThemePos((int)six));
    }

    [Fact]
    public void Later_openings_refresh_the_balance_and_keep_the_same_tiles()
    {
        var s = StoreSetup.Owning(0, 1000);
        using var f = new ShopFixture(s);
        f.OpenShop();
        Assert.Equal("1000", f.CoinText);
        // Copies the list but not the tiles, so the later comparison shows whether the same tile
        // objects are still in use.
        var first = f.Shop.Items.ToArray();

        f.Shop.OnClickClose();
        // The balance changes while the shop is closed, so the text can be right only if opening
        // reads it again.
        Setting.SetCoin(1234);
        f.OpenShop();
        Assert.Equal("1234", f.CoinText);
        Assert.Equal(first, f.Shop.Items);
        // Building a second set over the first would leave 24 children here instead of 12.
        Assert.Equal(MenuThemeCtrl.MaxThemeItemNum, f.Shop.themeFrame.childCount);
    }
}
