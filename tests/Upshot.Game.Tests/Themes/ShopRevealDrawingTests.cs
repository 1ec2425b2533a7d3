/*
 * Boots the game on a scratch folder, loses a seeded board, opens the shop from the game-over
 * dialog, buys a theme and checks how the digits of the revealed tile are drawn. The test measures
 * the digits twice, once while the tile is partly turned and once when the reveal is over. Drawn
 * takes both measures from the runtime's draw list, so the check covers what reaches the screen
 * and not just the transform.
 */
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Desktop;
using Upshot.Game.Tests.Dialogs;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ShopRevealDrawingTests
{
    /// <summary>How wide the draw list says a text is drawn on the logical screen, and how tall.</summary>
    private static (float width, float height) Drawn(DrawList list, Text text)
    {
        for (int i = 0; i < list.count; i++)
        {
            ref var c = ref list.commands[i];
            // Matching is by reference, so another text with the same digits cannot be picked. The
            // stretch is applied to the width alone, which lets the test tell a squeeze from a
            // smaller font.
            if (c.kind == DrawKind.Text && ReferenceEquals(c.text, text))
                return (TextMetrics.Width(text.text, c.fontPixels, text.bold) * c.fontStretch, c.fontPixels);
        }
        throw new Xunit.Sdk.XunitException($"\"{text.text}\" was not drawn");
    }

    [Fact]
    public void The_numbers_on_a_tile_turning_round_squeeze_with_it()
    {
        using var dir = new ScratchFolder();
        var g = GameStart.Open(dir.Path, "--ads", "off");
        using var _ = g;
        g.Root.Install();
        var store = g.Root.Store;
        store.SetInt("Setting_KeyCoin", 1000);
        store.SetString("Setting_KeySavedGameData", BattleFixture.Doc(DialogsFixture.LosingBoard, didUseContinue: true).ToJsonString());
        // Boot comes after both store writes so that the game starts with the coins and the saved
        // board.
        g.Root.Boot(g.Host.runtime);
        var host = g.Host;
        host.Step(3);
        host.Tap(BattleCtrl.Instance.ColumnAimPoint(4));
        var over = MenuCtrl.Instance.menuGameOver;
        Assert.True(host.RunUntil(() => over.container.activeInHierarchy, 300), "the game never ended");
        host.Advance(0.5f);
        host.Click(ShopFixture.Find(over.transform, "ThemeBtn"));
        host.Advance(0.6f);
        var shop = MenuCtrl.Instance.menuTheme;
        Assert.True(DialogsFixture.IsOpen(shop));

        var tile = shop.Items[2];
        host.Click(tile.sceneObject.rectTransform);
        Assert.True(host.RunUntil(() => tile.GetData().id != ThemeId.Placeholder, 60), "the purchase drew no theme");
        Assert.True(host.RunUntil(() => tile.transform.localScale.X >= 0.4f, 60));
        float squeeze = tile.transform.localScale.X;
        // Keeps the sample between 0.4 and 0.9; near full scale, digits that ignored the tile
        // would pass too.
        Assert.True(squeeze < 0.9f, $"the tile is already at {squeeze}");
        var numbers = tile.previewNumbers.Where(t => t.enabled && t.text.Length > 0).ToArray();
        Assert.NotEmpty(numbers);
        var mid = numbers.Select(t => Drawn(host.runtime.BuildDrawList(), t)).ToArray();

        host.Advance(MenuThemeCtrl.RevealDuration + 0.1f);
        Assert.Equal(1f, tile.transform.localScale.X, 3);
        for (int i = 0; i < numbers.Length; i++)
        {
            // At a squeeze of 0.5, digits 40 wide at rest must have measured 20 in mid-turn.
            var full = Drawn(host.runtime.BuildDrawList(), numbers[i]);
            // as wide as the tile lets it be at that moment, and as tall as ever
            Assert.Equal(full.width * squeeze, mid[i].width, 2);
            Assert.Equal(full.height, mid[i].height, 2);
        }
    }
}
