/*
 * Starts the battle twice over one in-memory preference store to check when the how-to panel
 * shows. The store carries the flag from one fixture to the next, so the second start sees what
 * the first one wrote.
 */
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class HowToTests
{
    [Fact]
    public void The_first_start_shows_how_to_play_until_the_first_touch_and_never_again()
    {
        var store = new MemoryPreferenceStore();
        using (var f = new BattleFixture(store, howTo: true))
        {
            var howTo = f.Battle.howToPanel;
            Assert.True(howTo.activeInHierarchy);
            Assert.False(store.HasKey("Setting_KeyHowToShown"));
            // it takes no touch itself: the touch over it starts the game
            var graphics = new List<Graphic>();
            howTo.GetComponentsInChildren(graphics, true);
            Assert.NotEmpty(graphics);
            Assert.DoesNotContain(graphics, g => g.raycastTarget);
            f.Step(30);
            Assert.True(howTo.activeSelf);

            f.Tap(f.Column(2));
            Assert.True(UiMotion.IsClosing(howTo));
            // Closing is animated: the tap only begins it, and the panel turns inactive once
            // CloseDuration has run, with 0.05 s to spare.
            f.Advance(UiMotion.CloseDuration + 0.05f);
            Assert.False(howTo.activeSelf);
            Assert.Equal(1, store.GetInt("Setting_KeyHowToShown", 0));
            Assert.NotEqual(GameSate.WaittingStart, f.State);
        }
        using (var again = new BattleFixture(store, howTo: true))
            Assert.False(again.Battle.howToPanel.activeSelf);
    }

    [Fact]
    public void A_player_who_left_before_touching_sees_it_at_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        // Ten frames with no tap, then disposal: showing the panel must not by itself count as
        // having shown it.
        using (var f = new BattleFixture(store, howTo: true)) f.Step(10);
        using var next = new BattleFixture(store, howTo: true);
        Assert.True(next.Battle.howToPanel.activeSelf);
    }
}
