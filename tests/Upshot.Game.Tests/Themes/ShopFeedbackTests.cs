/*
 * Checks what the shop shows the player: names and numbers on the tiles, the shake when coins are
 * short, and the turn that reveals a purchase. The tests start from a fresh store, where tile 0
 * holds Default, tile 1 the first theme, tile 2 the first price and tile 11 a coming soon. The
 * shake and the reveal are also run from the pause dialog, where game time stands still.
 */
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ShopFeedbackTests
{
    [Fact]
    public void Every_tile_names_its_theme_a_priced_tile_says_mystery_and_coming_soon_says_nothing_more()
    {
        using var f = new ShopFixture(StoreSetup.Fresh());
        f.OpenShop();
        Assert.Equal(ThemeData.Get(ThemeId.Default).displayName, f.Tile(0).nameTxt.text);
        Assert.Equal("NEON", f.Tile(1).nameTxt.text);
        Assert.Equal(MenuItemThemeCtrl.MysteryName, f.Tile(2).nameTxt.text);
        Assert.False(f.Tile(11).nameTxt.sceneObject.activeInHierarchy);
        Assert.All(ThemeData.All, t => Assert.False(string.IsNullOrWhiteSpace(t.displayName)));
        // Equal counts mean that no two themes share a name.
        Assert.Equal(ThemeData.All.Count, ThemeData.All.Select(t => t.displayName).Distinct().Count());
    }

    [Fact]
    public void The_pictures_leave_their_numbers_to_the_tile_which_writes_them_in_the_game_font_and_the_theme_digit_colour()
    {
        using var f = new ShopFixture(StoreSetup.Fresh());
        f.OpenShop();
        var neon = f.Tile(1);
        var theme = neon.GetData();
        var spots = Upshot.Assets.ShopPictures.NumberSpots(theme.blockStyle);
        // Both sequences are compared in order, so each text must belong to the spot at the same
        // index.
        Assert.Equal(spots.Select(s => s.number.ToString()), neon.previewNumbers.Select(t => t.text));
        Assert.All(neon.previewNumbers, t => Assert.Equal(theme.numberColor, t.color));
        Assert.All(neon.previewNumbers, t => Assert.True(t.enabled));
        // the picture has the bare face where the number goes
        var (_, x, y) = spots[0];
        var face = theme.blockColors[0].blockColorAbove;
        var px = theme.shopInnerImg.texture.GetPixel((int)x, (int)y);
        // The tolerance of 0.01 per channel is about 2.5 steps of 255, which allows for rounding
        // in the texture.
        Assert.True(MathF.Abs(px.r - face.r) < 0.01f && MathF.Abs(px.g - face.g) < 0.01f && MathF.Abs(px.b - face.b) < 0.01f, $"{px} is not the face {face}");
        Assert.All(f.Tile(11).previewNumbers, t => Assert.False(t.enabled));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_the_player_cannot_afford_shakes_the_price_and_the_balance_and_sells_nothing(bool fromThePause)
    {
        var s = StoreSetup.Fresh();
        s.SetInt("Setting_KeyCoin", 999);
        using var f = new ShopFixture(s);
        if (fromThePause) f.OpenShopFromPause();
        else f.OpenShop();
        var price = f.Tile(2).coinContainer.rectTransform;
        var balance = (RectTransform)f.Shop.coinTxt.transform.parent;
        // The resting positions are taken before the tap, as both the size of the shake and the
        // return are measured from them.
        float priceX = price.anchoredPosition.X, balanceX = balance.anchoredPosition.X;

        f.TapTile(2);
        float movedPrice = 0f, movedBalance = 0f;
        for (int i = 0; i < 30; i++)
        {
            // TapTile has already run 0.4 seconds, so this follows the shake from there on. The
            // largest offset is kept because a single look could catch the price as it passes
            // through its resting place.
            movedPrice = MathF.Max(movedPrice, MathF.Abs(price.anchoredPosition.X - priceX));
            movedBalance = MathF.Max(movedBalance, MathF.Abs(balance.anchoredPosition.X - balanceX));
            f.host.Step();
        }
        Assert.True(movedPrice > 5f && movedBalance > 5f, $"price moved {movedPrice}, balance {movedBalance}");
        // Both must come back to where they began, or repeated taps would push them away bit by
        // bit.
        Assert.Equal(priceX, price.anchoredPosition.X, 3);
        Assert.Equal(balanceX, balance.anchoredPosition.X, 3);
        Assert.Equal(999, Setting.GetCoin());
        Assert.Equal(ThemeId.Placeholder, f.Tile(2).GetData().id);
    }

    [Theory]
    [InlineData(false)]
    // the pause stops the game's time: the shop's motion runs on real time
    [InlineData(true)]
    public void A_purchase_turns_the_tile_round_to_reveal_the_theme_drawn_with_its_name(bool fromThePause)
    {
        var s = StoreSetup.Fresh();
        s.SetInt("Setting_KeyCoin", 1000);
        using var f = new ShopFixture(s);
        if (fromThePause) f.OpenShopFromPause();
        else f.OpenShop();
        // A plain click instead of TapTile, so that RunUntil can stop on the frame where the tile
        // changes its theme.
        f.host.Click(f.Tile(2).sceneObject.rectTransform);
        Assert.True(f.host.RunUntil(() => f.Tile(2).GetData().id != ThemeId.Placeholder, 60));
        var drawn = f.Tile(2).GetData();
        Assert.NotEqual(ThemeId.Placeholder, drawn.id);
        Assert.Equal(drawn.displayName, f.Tile(2).nameTxt.text);
        // The theme is swapped while the tile is turned nearly edge-on, with its width below half,
        // which hides the change.
        Assert.True(f.Tile(2).transform.localScale.X < 0.5f);
        // The extra 0.05 seconds make sure the last frame of the turn has run.
        f.host.Advance(MenuThemeCtrl.RevealDuration + 0.05f);
        Assert.Equal(1f, f.Tile(2).transform.localScale.X, 3);
        Assert.Same(drawn.shopInnerImg, f.Tile(2).innerImg.sprite);
    }
}
