/*
 * Checks what closing the shop does to the banner, the dialogs and the loaded scene. Each test
 * opens the shop from the game-over dialog and leaves it through the shared Close helper, by
 * button or by Escape, and both ways must end alike.
 */
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ShopCloseTests
{
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(2, true, true)]
    [InlineData(9, true, true)]
    public void The_banner_hides_while_the_shop_is_open_and_returns_on_close_from_the_second_game_on(int playCount, bool backKey, bool bannerAfter)
    {
        var s = StoreSetup.Owning(0, 0);
        // The battle counts itself when it starts.
        s.SetInt("Setting_KeyPlayCount", playCount - 1);
        // The constructor launches the battle, so the count has to be in the store before this:
        // for playCount 2 it holds 1 and the start makes it 2.
        using var f = new ShopFixture(s);
        Assert.Equal(playCount, Setting.GetPlayCount());
        Assert.Equal(playCount >= 2, f.BannerShowing);
        f.OpenShop();
        Assert.False(f.BannerShowing);

        Close(f, backKey);

        Assert.Equal(bannerAfter, f.BannerShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_by_button_or_back_key_returns_to_the_game_over_dialog_without_restarting(bool backKey)
    {
        using var f = new ShopFixture(StoreSetup.Owning(0, 0));
        f.OpenShop();
        // A restart would load the scene again and change this number, so an equal value
        // afterwards proves there was none.
        int loadFrame = f.host.runtime.SceneLoadFrame;

        Close(f, backKey);

        Assert.False(MenuCtrl.IsOpen(f.Shop));
        Assert.True(MenuCtrl.IsOpen(f.GameOver));
        Assert.Equal(loadFrame, f.host.runtime.SceneLoadFrame);
        // The back key closed the shop alone: it did not run on into the dialog now open.
        f.host.Step(30);
        Assert.Equal(loadFrame, f.host.runtime.SceneLoadFrame);
        Assert.True(MenuCtrl.IsOpen(f.GameOver));
    }

    private static void Close(ShopFixture f, bool backKey)
    {
        if (backKey) f.host.PressKey(KeyCode.Escape);
        else
        {
            // The click needs 0.4 seconds to finish its animation and act, while the key's effect
            // is read without a further wait.
            f.host.Click(f.CloseButton);
            f.host.Advance(0.4f);
        }
    }
}
