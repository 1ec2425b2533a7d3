/*
 * Checks how dialogs come and go: they fade and grow in, and a closing one stays active until its
 * motion ends. The tests read the CanvasGroup's alpha and the transform's scale just after a call,
 * during the motion and after UiMotion's durations have passed. The pause dialog is the hard case,
 * as it has to move while Time.timeScale is 0.
 */
using Upshot.Animation;
using Upshot.Engine;

namespace Upshot.Game.Tests.Dialogs;

[Collection(InstalledServices.Name)]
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
        // The cast drops any part of a frame, so two extra steps make sure that the whole opening
        // time has passed.
        f.Step((int)(UiMotion.OpenDuration / DialogsFixture.Frame) + 2);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1f, f.Pause.transform.localScale.X, 3);
    }

    [Fact]
    public void The_rate_dialog_and_the_shop_open_the_same_way()
    {
        // Neither dialog gets a step before its first look, so the low alpha has to be set by Show
        // itself.
        using var f = new DialogsFixture(losing: false);
        f.Rate.Show();
        Assert.True(f.Rate.GetComponent<CanvasGroup>().alpha < 0.2f);
        f.Menu.menuTheme.Show();
        Assert.True(f.Menu.menuTheme.GetComponent<CanvasGroup>().alpha < 0.2f);
        f.Advance(UiMotion.OpenDuration + 0.05f);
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
        // Stops at the first moment the card is active, so the next two checks prove that its
        // contents appear with it and not a little later.
        f.SecondsUntil(() => card.activeSelf);
        Assert.True(f.Continue.withAdsBtn.activeSelf);
        Assert.True(f.Continue.filledTimerImage.transform.parent.sceneObject.activeSelf);
    }
}

/// <summary>
/// Uses the restart question of the pause dialog as its sample, so closing, too, is tested while
/// the game's clock stands still.
/// </summary>
[Collection(InstalledServices.Name)]
public class UiMotionTests
{
    [Fact]
    public void A_closing_object_takes_no_touch_at_once_and_goes_when_its_motion_ends_unless_opened_again()
    {
        using var f = new DialogsFixture(losing: false);
        var confirm = f.Pause.restartConfirm;
        f.Battle.OnClickPause();
        f.Pause.OnTouchBtnRestart();
        Assert.True(confirm.activeSelf);
        f.Advance(UiMotion.OpenDuration + 0.05f);
        Assert.Equal(1f, confirm.GetComponent<CanvasGroup>().alpha, 3);

        f.Pause.OnTouchBtnCancelRestart();
        Assert.True(UiMotion.IsClosing(confirm));
        // Touches are cut off as soon as closing begins, although the object stays active for the
        // rest of its motion.
        Assert.False(confirm.GetComponent<CanvasGroup>().blocksRaycasts);
        f.Step(3);
        Assert.True(confirm.activeSelf);
        // asked again mid-way: it stays
        f.Pause.OnTouchBtnRestart();
        // Waits past the time at which the cancelled close would have ended, to show that it no
        // longer hides the question.
        f.Advance(UiMotion.CloseDuration + 0.1f);
        Assert.True(confirm.activeSelf);
        Assert.Equal(1f, confirm.GetComponent<CanvasGroup>().alpha, 3);

        f.Pause.OnTouchBtnCancelRestart();
        f.Advance(UiMotion.CloseDuration + 0.05f);
        Assert.False(confirm.activeSelf);
        // ready to open whole the next time
        Assert.Equal(1f, confirm.transform.localScale.X, 3);
        // Cancelling the question must not resume the game, as the pause dialog beneath it is
        // still open.
        Assert.Equal(0f, Time.timeScale);
    }
}
