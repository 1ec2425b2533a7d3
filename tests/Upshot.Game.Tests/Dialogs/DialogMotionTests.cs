using Upshot.Animation;
using Upshot.Engine;

namespace Upshot.Game.Tests.Dialogs;

public class DialogMotionTests
{
    [Fact]
    public void The_pause_dialog_fades_and_grows_in_on_the_real_clock_while_the_game_stands_still()
    {
        using var f = new DialogsFixture(losing: false);
        f.Battle.OnClickPause();
        Assert.Equal(0f, Time.timeScale);
        var group = f.Pause.GetComponent<CanvasGroup>();
        Assert.True(group.alpha < 0.2f);
        Assert.True(f.Pause.transform.localScale.X < 1f);
        f.Step(4);
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        f.Step((int)(DialogMotion.OpenDuration / DialogsFixture.Frame) + 2);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1f, f.Pause.transform.localScale.X, 3);
    }

    [Fact]
    public void The_rate_dialog_and_the_shop_open_the_same_way()
    {
        using var f = new DialogsFixture(losing: false);
        f.Rate.Show();
        Assert.True(f.Rate.GetComponent<CanvasGroup>().alpha < 0.2f);
        f.Menu.menuTheme.Show();
        Assert.True(f.Menu.menuTheme.GetComponent<CanvasGroup>().alpha < 0.2f);
        f.Advance(DialogMotion.OpenDuration + 0.05f);
        Assert.Equal(1f, f.Rate.GetComponent<CanvasGroup>().alpha, 3);
        Assert.Equal(1f, f.Menu.menuTheme.transform.localScale.X, 3);
    }

    [Fact]
    public void The_continue_card_appears_with_its_timer_and_button_never_empty()
    {
        using var f = new DialogsFixture(losing: false);
        f.Continue.Show();
        var card = f.Continue.card;
        float bgAt = f.SecondsUntil(() => f.Continue.bg.activeSelf);
        Assert.InRange(bgAt, 0.5f - 1.5f * DialogsFixture.Frame, 0.5f + 1.5f * DialogsFixture.Frame);
        Assert.False(card.activeSelf);
        f.SecondsUntil(() => card.activeSelf);
        Assert.True(f.Continue.withAdsBtn.activeSelf);
        Assert.True(f.Continue.filledTimerImage.transform.parent.sceneObject.activeSelf);
    }
}
