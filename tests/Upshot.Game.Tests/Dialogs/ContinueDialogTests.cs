/*
 * Follows the continue dialog from the loss that opens it to its two ends, a continued battle or
 * the game-over dialog. Most tests begin with Offered, then move time with Advance and play the
 * advert network through f.Ads.Secondary, which decides whether a video is ready and how it ends.
 * The timer and video button appear 1.1 seconds after opening, and a ten-second countdown follows.
 * A requested video holds that countdown, a skipped one lets it go on, and a reward returns to the
 * board.
 */
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;

namespace Upshot.Game.Tests.Dialogs;

[Collection(InstalledServices.Name)]
public class ContinueDialogTests
{
    private const float Frame = DialogsFixture.Frame;

    /// <summary>Loses with a video ready, which offers the continue, and returns the dialog just opened.</summary>
    private static DialogsFixture Offered(int coins = 0)
    {
        var f = new DialogsFixture(coins: coins, video: true);
        f.Lose();
        Assert.True(DialogsFixture.IsOpen(f.Continue), "the continue was not offered");
        Assert.False(DialogsFixture.IsOpen(f.GameOver));
        // The caller receives the whole fixture, has to dispose it, and reaches the dialog through
        // f.Continue.
        return f;
    }

    /// <summary>
    /// Both conditions must hold: the second row lacks the video, the third has one but has already
    /// used its continue. Either way the loss leads to game over instead.
    /// </summary>
    [Theory]
    // video ready, continue used in this game: which dialog ends the shake
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Continue_is_offered_once_per_game_and_only_with_a_video_ready(bool video, bool used, bool offered)
    {
        using var f = new DialogsFixture(video: video, didUseContinue: used);
        f.Lose();
        Assert.Equal(offered, DialogsFixture.IsOpen(f.Continue));
        Assert.Equal(!offered, DialogsFixture.IsOpen(f.GameOver));
    }

    [Fact]
    public void Left_alone_the_countdown_ends_the_game_at_11_1_seconds_as_the_ring_drains()
    {
        using var f = Offered();
        var ring = f.Continue.filledTimerImage;
        var timer = ring.transform.parent.sceneObject;

        // Stops one frame short of 1.1 seconds and then crosses it with two more, so rounding to
        // whole frames cannot decide the result.
        f.Advance(1.1f - Frame);
        Assert.False(timer.activeSelf);
        Assert.False(f.Continue.withAdsBtn.activeSelf);
        f.Advance(2f * Frame);
        Assert.True(timer.activeSelf);
        Assert.True(f.Continue.withAdsBtn.activeSelf);
        Assert.False(f.Continue.closeBtn.activeSelf);
        Assert.Equal(9, f.Continue.CounterValue);

        f.Advance(0.9f);
        Assert.True(f.Continue.closeBtn.activeSelf);
        f.Advance(4f);
        // About 6 seconds have passed, 4.9 of them since the timer appeared, so roughly 0.51 of
        // the ten-second ring is left.
        Assert.InRange(ring.fillAmount, 0.48f, 0.52f);

        // SecondsUntil counts from here, so the 6 seconds already advanced are added to compare
        // with the time since opening.
        float ends = 6f + f.SecondsUntil(() => !DialogsFixture.IsOpen(f.Continue));
        Assert.InRange(ends, 11.1f - 3f * Frame, 11.1f + 3f * Frame);
        Assert.Equal(0f, ring.fillAmount, 3);
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
        // without the delay for ads: content half a second after the countdown
        float shown = f.SecondsUntil(() => f.GameOver.container.activeSelf);
        Assert.InRange(shown, 0.5f - 2f * Frame, 0.5f + 1.5f * Frame);
    }

    [Fact]
    public void A_requested_video_freezes_the_counter_and_the_ring_and_close_then_ends_at_once()
    {
        using var f = Offered();
        f.Advance(5f);
        f.Click(f.Continue, "WithAdsBtn");
        int counter = f.Continue.CounterValue;
        float fill = f.Continue.filledTimerImage.fillAmount;
        Assert.Equal(1, f.Ads.Secondary.RewardedShows);
        Assert.True(f.Continue.waitingPanel.activeSelf);
        Assert.False(f.Continue.filledTimerImage.transform.parent.sceneObject.activeSelf);

        // Twelve seconds is longer than the whole 11.1 of an untouched dialog, so a countdown that
        // was still running would have closed it.
        f.Advance(12f);
        Assert.True(DialogsFixture.IsOpen(f.Continue));
        Assert.Equal(counter, f.Continue.CounterValue);
        Assert.Equal(fill, f.Continue.filledTimerImage.fillAmount, 2);

        // The video has to be over before the close button is tried; the click then leads to game
        // over without the rest of the countdown.
        f.Ads.Secondary.End(ShowResult.Skipped);
        f.Click(f.Continue, "CloseBtn");
        Assert.False(DialogsFixture.IsOpen(f.Continue));
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
    }

    [Fact]
    public void A_skipped_video_ends_the_wait_says_so_and_the_countdown_goes_on_from_where_it_stood()
    {
        using var f = Offered();
        f.Advance(5f);
        f.Click(f.Continue, "WithAdsBtn");
        int counter = f.Continue.CounterValue;
        f.Advance(3f);

        f.Ads.Secondary.End(ShowResult.Skipped);
        f.Step(2);
        Assert.False(f.Continue.waitingPanel.activeSelf);
        Assert.True(f.Continue.withAdsBtn.activeInHierarchy);
        Assert.True(f.Continue.filledTimerImage.transform.parent.sceneObject.activeSelf);
        Assert.True(f.Continue.noAdsToShow.activeSelf);
        // The same message object serves for a missing video and a missing reward, so the text is
        // checked as well as its visibility.
        Assert.Equal(MenuGameOverCtrl.NoRewardText, f.Continue.noAdsToShow.GetComponentInChildren<Text>().text);
        Assert.Equal(counter, f.Continue.CounterValue);
        // Slightly more than one second, enough for exactly one tick from the value held during
        // the video.
        f.Advance(1.05f);
        Assert.Equal(counter - 1, f.Continue.CounterValue);

        // a second try is a new request
        f.Click(f.Continue, "WithAdsBtn");
        Assert.Equal(2, f.Ads.Secondary.RewardedShows);
        Assert.False(f.Continue.noAdsToShow.activeSelf);
    }

    /// <summary>
    /// Starts with 50 coins so that a reward wrongly paid in coins, or a continue that costs some,
    /// would show. The board and its height are recorded after the continue and compared again
    /// after a second report.
    /// </summary>
    [Fact]
    public void A_reward_continues_the_game_exactly_once()
    {
        using var f = Offered(coins: 50);
        f.Advance(2f);
        f.Click(f.Continue, "WithAdsBtn");
        f.FinishVideo();

        Assert.False(DialogsFixture.IsOpen(f.Continue));
        Assert.False(DialogsFixture.IsOpen(f.GameOver));
        Assert.True(f.Battle.DidUseContinue);
        Assert.Equal(GameSate.WaittingStart, f.Battle.CurGameState);
        string[] board = f.Fixture.Picture();
        Assert.Equal(new[] { "2 . . . .", "4 . . . .", "8 . . . .", "16 . . . ." }, board);
        float y = f.Battle.BoardY;

        // a second report of the same video reaches no dialog
        EventCtrl.Instance.TriggerEvent(EventName.VideoAdsRewarded, null, null);
        f.Step(5);
        Assert.Equal(board, f.Fixture.Picture());
        Assert.Equal(y, f.Battle.BoardY);
        Assert.Equal(50, Setting.GetCoin());
        // No listener may remain for the event, which is why the repeated report above changes
        // nothing.
        Assert.Equal(0, EventCtrl.Instance.eventDictionary[EventName.VideoAdsRewarded].Count);
    }

    [Fact]
    public void After_a_continue_the_next_loss_goes_straight_to_game_over()
    {
        using var f = Offered();
        f.Advance(2f);
        f.Click(f.Continue, "WithAdsBtn");
        f.FinishVideo();
        Assert.True(f.Battle.DidUseContinue);

        // the lowest rows were removed; a shot then lets the board sink back to the line
        f.Fixture.Tap(f.Fixture.Column(4));
        // Waits for either dialog, so a continue wrongly offered again fails the checks below at
        // once instead of running to the limit.
        Assert.True(f.Host.RunUntil(() => DialogsFixture.IsOpen(f.GameOver) || DialogsFixture.IsOpen(f.Continue), 60 * 60));
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
        Assert.False(DialogsFixture.IsOpen(f.Continue));
    }

    [Fact]
    public void Without_a_video_the_message_scales_in_and_the_countdown_goes_on()
    {
        using var f = Offered();
        f.Advance(3f);
        // The video was ready when the continue was offered and is withdrawn only now, so the
        // click finds none and no show may be counted.
        f.Ads.Secondary.RewardedReady = false;
        int counter = f.Continue.CounterValue;
        f.Click(f.Continue, "WithAdsBtn");
        var message = f.Continue.noAdsToShow;
        Assert.True(message.activeSelf);
        // Caught early in its motion the message is still under half size; 0.3 seconds later it
        // must have reached full scale.
        Assert.True(message.transform.localScale.X < 0.5f);
        f.Advance(0.3f);
        Assert.Equal(1f, message.transform.localScale.X, 3);
        f.Advance(1f);
        Assert.True(f.Continue.CounterValue < counter);
        Assert.False(f.Continue.waitingPanel.activeSelf);
        Assert.Equal(0, f.Ads.Secondary.RewardedShows);
    }

    /// <summary>
    /// Leaves the dialog with a message showing and a partly drained ring, then opens it again in
    /// the same battle. Anything not reset on opening would carry over into these checks.
    /// </summary>
    [Fact]
    public void Reopening_starts_afresh_with_a_full_ring()
    {
        using var f = Offered();
        f.Advance(5f);
        f.Ads.Secondary.RewardedReady = false;
        f.Click(f.Continue, "WithAdsBtn");
        f.Click(f.Continue, "CloseBtn");
        Assert.False(DialogsFixture.IsOpen(f.Continue));

        f.Battle.ShowContinueDialog();
        f.Step();
        Assert.Equal(MenuContinueCtrl.TimeCount, f.Continue.CounterValue);
        Assert.Equal(1f, f.Continue.filledTimerImage.fillAmount);
        Assert.False(f.Continue.noAdsToShow.activeSelf);
        Assert.False(f.Continue.waitingPanel.activeSelf);
        Assert.False(f.Continue.filledTimerImage.transform.parent.sceneObject.activeSelf);
        f.Advance(1.2f);
        Assert.True(f.Continue.withAdsBtn.activeSelf);
        Assert.False(f.Continue.freeAdsBtn.activeSelf);
        // The timer appears 1.1 seconds after opening, so at 1.2 the ring has lost about a
        // hundredth and stays well above 0.95.
        Assert.True(f.Continue.filledTimerImage.fillAmount > 0.95f);
    }
}
