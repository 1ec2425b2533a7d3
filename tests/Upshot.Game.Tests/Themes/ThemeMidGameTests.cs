/*
 * Boots a whole game with a fixed seed, pauses it, opens the shop from the pause dialog and picks
 * another owned theme. It then checks that the same battle is still running and that its empty
 * cells and waiting bullet wear the new colours. ThemeCtrl.SetTheme by itself leaves pieces as
 * they were, so this covers the repainting done on the way through the shop.
 */
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Pieces;
using Upshot.Themes;
using Upshot.Game.Tests.Desktop;

namespace Upshot.Game.Tests.Themes;

/// <summary>A theme chosen in the shop opened from the pause, with a game on the board.</summary>
[Collection(InstalledServices.Name)]
public class ThemeMidGameTests
{
    [Fact]
    public void A_theme_chosen_from_the_pause_recolours_the_game_in_play()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "8", "--ads", "off");
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && MenuCtrl.Instance != null, 60));
        var battle = BattleCtrl.Instance;
        battle.OnClickPause();
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(MenuCtrl.Instance.menuPause), 60));
        MenuCtrl.Instance.menuPause.OnTouchBtnTheme();
        var shop = MenuCtrl.Instance.menuTheme;
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(shop) && shop.Items.Count > 0, 60));

        var before = ThemeCtrl.Instance.CurTheme;
        int pos = -1;
        for (int i = 0; i < shop.Items.Count && pos < 0; i++)
        {
            var data = shop.Items[i].GetData();
            // The candidate must be owned, so that the click selects and does not buy, and must
            // differ in placeholder colour, or the recolouring could not be seen.
            if (data != null && MenuItemThemeCtrl.IsOwned(data.id) && !shop.Items[i].IsSelected()
                && data.placeholderColor != before.placeholderColor) pos = i;
        }
        Assert.True(pos >= 0, "a fresh install owns no second theme with other empty cells");
        shop.OnClickChooseTheme(shop.Items[pos], pos);
        // The condition is never true, so this just lets the game run until the limit of 2 is used
        // up.
        game.Host.RunUntil(() => false, 2);

        var now = ThemeCtrl.Instance.CurTheme;
        Assert.NotEqual(before.placeholderColor, now.placeholderColor);
        // The same instance shows that the battle was recoloured in place and not rebuilt.
        Assert.Same(battle, BattleCtrl.Instance);
        Assert.Equal(40, battle.Placeholders.Count);
        Assert.All(battle.Placeholders, ph => Assert.Equal(now.placeholderColor, ph.bg.color));
        var bullet = battle.CurBullet;
        Assert.True(bullet != null && bullet.curNumber > 0, "no bullet waits on the line");
        // The colour entry is looked up from the bullet's number, so the check does not depend on
        // what the seed deals.
        var colours = now.blockColors[BlockCtrl.ColorIndexOf(bullet.curNumber, now.blockColors.Length)];
        Assert.Equal(colours.blockColorAbove, bullet.spriteRendererAbove.color);
    }
}
