/*
 * Buys and chooses themes by tapping tiles in a running shop, then checks the stored keys, the
 * balance, the tiles and the theme in use. Each test fills a store with StoreSetup before it
 * builds the ShopFixture, because the fixture launches the game on that store at once. A priced
 * tile costs 1000 coins and draws a theme at random, so the tests check what must hold for any
 * draw, or choose a seed or a store that settles it. Grids are compared as the text made by
 * ShopGridTests.Describe.
 */
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ShopBuyTests
{
    /// <summary>
    /// Start of the line logged when a theme is chosen, with the id right behind it. It is matched
    /// literally, so it must change together with the game's message.
    /// </summary>
    private const string ChosenLog = "++++++++++++++++++++++++++++ ThemeId ";

    [Theory]
    [InlineData(1000, 1)]
    [InlineData(1000, 7)]
    [InlineData(2500, 4)]
    public void A_priced_tile_with_enough_coins_buys_a_random_theme_not_owned_puts_it_there_for_good_and_switches_to_it(int coins, int pos)
    {
        var s = StoreSetup.Owning(3, coins);
        using var f = new ShopFixture(s);
        f.OpenShop();
        f.TapTile(pos);

        var id = (int)f.Tile(pos).GetData().id;
        // The id is read from the tile because the draw is random. The range starts at 1, as
        // Default has id 0 and is already owned.
        Assert.InRange(id, 1, ThemeData.Count - 1);
        Assert.Equal(coins - 1000, Setting.GetCoin());
        Assert.Equal((coins - 1000).ToString(), f.CoinText);
        Assert.Equal(1, s.GetInt("Setting_KeyBoughtThemeId_" + id, 0));
        // The fallback of -1 is no tile number, so a key that was never written fails here instead
        // of passing as tile 0.
        Assert.Equal(pos, s.GetInt("Setting_KeyThemePosPrefix_" + id, -1));
        Assert.Equal(id, s.GetInt("Setting_KeyThemeId", -1));
        Assert.True(f.Logged(ChosenLog + id));

        // The game changes colours at once: the camera, and the shop's own page.
        var theme = ThemeCtrl.Instance.CurTheme;
        Assert.Equal(id, (int)theme.id);
        Assert.Equal(theme.bgColor, Camera.main.backgroundColor);
        Assert.Equal(theme.bgColor, f.Shop.bgToChangeColor.color);

        var expected = ShopGridTests.Describe(f).Split(' ');
        // Describe writes one entry per tile with spaces between, so the index after the split is
        // the tile's position.
        Assert.Equal(id + "*", expected[pos]);
        Assert.Equal(1, f.Sounds);
    }

    /// <summary>
    /// With Default alone owned, tiles 1 to 8 are priced and tile 9 is the first coming soon. A
    /// balance of 999 is one coin short of the price.
    /// </summary>
    public static TheoryData<string, int> IgnoredTaps() => new()
    {
        { "priced tile, 999 coins", 1 },
        { "priced tile, no coins", 5 },
        { "selected tile", 0 },
        { "coming soon", 9 },
    };

    [Theory]
    [MemberData(nameof(IgnoredTaps))]
    public void Taps_that_buy_or_change_nothing_only_play_the_button_animation_and_sound(string setup, int pos)
    {
        // The last two cases hold 5000 coins, so a lack of money cannot be the reason that nothing
        // is sold.
        var s = setup switch
        {
            "priced tile, 999 coins" => StoreSetup.Owning(0, 999),
            "priced tile, no coins" => StoreSetup.Owning(0, 0),
            "selected tile" => StoreSetup.Owning(0, 5000),
            _ => StoreSetup.Owning(0, 5000),
        };
        using var f = new ShopFixture(s);
        f.OpenShop();
        var grid = ShopGridTests.Describe(f);
        int coins = Setting.GetCoin();

        f.TapTile(pos);

        Assert.Equal(1, f.Sounds);
        Assert.Equal(grid, ShopGridTests.Describe(f));
        Assert.Equal(coins, Setting.GetCoin());
        Assert.Equal(coins.ToString(), f.CoinText);
        Assert.Equal(0, Setting.GetThemeId());
        for (int id = 1; id < ThemeData.Count; id++) Assert.False(Setting.IsBoughtThemeId(id));
        // Tapping the tile already selected must not count as a choice either, so no such line may
        // have been logged since the launch.
        Assert.DoesNotContain(f.log.Infos, l => l.StartsWith(ChosenLog));
    }

    [Fact]
    public void Choosing_an_owned_tile_switches_theme_for_free_and_moves_the_selected_frame()
    {
        // Each pair is a theme id and its tile: theme 2 on tile 1, theme 3 on tile 2. Six themes
        // are left to buy, which gives six prices.
        using var f = new ShopFixture(StoreSetup.Owning(3, 500, (2, 1), (3, 2)));
        f.OpenShop();
        Assert.Equal("0 2 3* $ $ $ $ $ $ . . .", ShopGridTests.Describe(f));

        f.TapTile(0);
        Assert.Equal("0* 2 3 $ $ $ $ $ $ . . .", ShopGridTests.Describe(f));
        Assert.Equal(0, Setting.GetThemeId());
        Assert.Equal(ThemeId.Default, ThemeCtrl.Instance.CurTheme.id);

        f.TapTile(1);
        Assert.Equal("0 2* 3 $ $ $ $ $ $ . . .", ShopGridTests.Describe(f));
        Assert.Equal(2, Setting.GetThemeId());
        Assert.Equal(500, Setting.GetCoin());
        Assert.True(f.Logged(ChosenLog + 0));
        Assert.True(f.Logged(ChosenLog + 2));
    }

    [Fact]
    public void Buying_on_every_priced_tile_draws_each_theme_not_owned_once_and_leaves_no_price()
    {
        // At 1000 each, 8000 coins pay for exactly the eight themes that are not owned.
        using var f = new ShopFixture(StoreSetup.Owning(3, 8000), seed: 12345);
        f.OpenShop();
        var drawn = new List<int>();
        for (int pos = 1; pos <= 8; pos++)
        {
            f.TapTile(pos);
            drawn.Add((int)f.Tile(pos).GetData().id);
        }

        // The draws come in random order, so they are sorted first. A repeated theme would leave a
        // gap in 1 to 8.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, drawn.OrderBy(x => x));
        Assert.Equal(0, Setting.GetCoin());
        var grid = ShopGridTests.Describe(f);
        Assert.DoesNotContain("$", grid);
        // Tile 8 was bought last, so its theme is the one in use and stands right before the three
        // coming-soon tiles.
        Assert.EndsWith(drawn[^1] + "* . . .", grid);

        // With everything owned the next build holds owned tiles and coming soon only.
        f.Restart();
        f.OpenShop();
        Assert.Equal(grid, ShopGridTests.Describe(f));
    }

    [Fact]
    public void A_store_playing_a_theme_it_does_not_own_never_buys_that_theme_while_another_is_left()
    {
        // a seed whose first draw among seven themes would be Theme3, the one that store wears
        int seed = Enumerable.Range(1, 500).First(sd => { Rng.InitState(sd); return Rng.Range(0, 7) == 2; });
        // This store marks the one-time step as done, so the launch does not grant theme 3 as it
        // would on a fresh install.
        var s = StoreSetup.PlayingUnowned(3);
        s.SetInt("Setting_KeyCoin", 1000);
        using var f = new ShopFixture(s);
        var bg = Camera.main.backgroundColor;
        f.OpenShop();
        // Seeding waits until the shop is open, so that launching and opening use up none of the
        // seed's numbers.
        Rng.InitState(seed);
        f.TapTile(1);

        var drawn = f.Tile(1).GetData().id;
        Assert.NotEqual(ThemeId.Theme3, drawn);
        Assert.Equal(0, Setting.GetCoin());
        Assert.True(Setting.IsBoughtThemeId((int)drawn));
        Assert.NotEqual(bg, Camera.main.backgroundColor);
    }

    [Fact]
    public void The_theme_in_use_is_drawn_when_it_is_the_last_one_left()
    {
        // Theme 3 alone is not owned and tile 8 alone has a price. Passing over the theme in use
        // has to give way here, or there would be nothing to draw.
        var s = StoreSetup.Owning(3, 1000, (1, 1), (2, 2), (4, 3), (5, 4), (6, 5), (7, 6), (8, 7));
        using var f = new ShopFixture(s);
        f.OpenShop();
        f.TapTile(8);
        Assert.Equal(ThemeId.Theme3, f.Tile(8).GetData().id);
        Assert.True(Setting.IsBoughtThemeId(3));
        Assert.Equal(0, Setting.GetCoin());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bought_theme_keeps_its_tile_and_stays_in_use_after_a_restart_and_in_a_new_process(bool newProcess)
    {
        var s = StoreSetup.Owning(3, 1000);
        using var f = new ShopFixture(s);
        f.OpenShop();
        f.TapTile(4);
        var id = f.Tile(4).GetData().id;
        var grid = ShopGridTests.Describe(f);

        // Restart loads the scene again on the same host and keeps the statics. Relaunch clears
        // them and builds a new host, so the game must recover the theme and its tile from the
        // store.
        if (newProcess) f.Relaunch();
        else f.Restart();

        Assert.Equal(id, ThemeCtrl.Instance.CurTheme.id);
        Assert.Equal(ThemeCtrl.Instance.CurTheme.bgColor, Camera.main.backgroundColor);
        f.OpenShop();
        Assert.Equal(grid, ShopGridTests.Describe(f));
        Assert.Equal("0", f.CoinText);
    }

    [Fact]
    public void A_second_tap_while_the_tile_animates_buys_nothing_more()
    {
        // The balance would cover two purchases, so a second one would show as 0 coins left.
        using var f = new ShopFixture(StoreSetup.Owning(3, 2000));
        f.OpenShop();
        var rt = f.Tile(1).sceneObject.rectTransform;
        f.host.Click(rt);
        // After three frames the first tap is still animating. TapTile would wait 0.4 seconds and
        // miss that moment.
        f.host.Step(3);
        f.host.Click(rt);
        f.host.Advance(1f);

        Assert.Equal(1000, Setting.GetCoin());
        Assert.Equal(1, f.Sounds);
        Assert.Single(f.log.Infos, l => l.StartsWith(ChosenLog));
    }
}
