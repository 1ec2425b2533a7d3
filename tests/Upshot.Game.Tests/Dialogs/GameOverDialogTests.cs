/*
 * Drives the game-over dialog in a headless battle scene and checks its timing, texts, adverts,
 * reward coins and buttons. A test builds its own DialogsFixture, opens the dialog by losing on
 * the fixture's board or by calling Show directly, then steps game time and reads the dialog's
 * fields. Show starts from a covered dialog with hidden content, so tests that tap a button first
 * let the cover go. Coins, sound and rating flags are read back from the same store that the
 * fixture seeded.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// The tests share global singletons such as EventCtrl.Instance and Setting. xUnit runs the classes
/// of one collection one after another, which keeps two battle scenes from using them at once.
/// </summary>
[Collection(InstalledServices.Name)]
public class GameOverDialogTests
{
    /// <summary>
    /// The play count is seeded before the scene is built: 0 makes this the first battle, which
    /// asks for no interstitial, while 1 and 9 make it the second and the tenth, which ask for
    /// exactly one.
    /// </summary>
    [Theory]
    // battles before this one, interstitials asked for as the content appears
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    public void Interstitial_is_asked_for_from_the_second_battle_on(int plays, int requests)
    {
        using var f = new DialogsFixture(plays);
        f.Lose();
        Assert.True(f.Host.RunUntil(() => f.GameOver.container.activeSelf, 120));
        Assert.Equal(requests, f.Ads.InterstitialRequests);
        // One more second of game time catches a request that comes late or is repeated.
        f.Advance(1f);
        Assert.Equal(requests, f.Ads.InterstitialRequests);
    }

    /// <summary>
    /// The second value is the seconds from Show to the content: 0.5 without the delay for ads, 0.9
    /// with it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.9f)]
    public void Content_appears_under_the_cover_and_the_cover_leaves_half_a_second_later(bool isDelayForAds, float contentAt)
    {
        using var f = new DialogsFixture(losing: false);
        f.GameOver.Show(321, isDelayForAds);
        Assert.False(f.GameOver.container.activeSelf);
        Assert.True(f.GameOver.cover.sceneObject.activeSelf);

        // SecondsUntil adds one Frame per step, so its result is a whole number of frames. The
        // tolerance of one and a half frames allows for that rounding.
        float shown = f.SecondsUntil(() => f.GameOver.container.activeSelf);
        Assert.InRange(shown, contentAt - 1.5f * DialogsFixture.Frame, contentAt + 1.5f * DialogsFixture.Frame);
        // The cover must be opaque at this moment, or the player would see the content pop in.
        Assert.Equal(1f, f.GameOver.cover.color.a, 2);
        // This wait starts when the content appears, not at Show, so without the ad delay the
        // cover is gone about 1.0 s after Show.
        float gone = f.SecondsUntil(() => !f.GameOver.cover.sceneObject.activeSelf);
        Assert.InRange(gone, 0.5f - 1.5f * DialogsFixture.Frame, 0.5f + 1.5f * DialogsFixture.Frame);
        // the score counts up from nothing as the content appears, and stands at the game's score
        f.Advance(MenuGameOverCtrl.ScoreCountSeconds);
        Assert.Equal("321", f.GameOver.scoreTxt.text);
    }

    [Fact]
    public void The_battle_opens_it_with_the_delay_for_ads_when_no_continue_is_offered()
    {
        // With no video ready and 40 coins in the store, losing leads straight to the game-over
        // dialog.
        using var f = new DialogsFixture(coins: 40, seed: s => s.SetInt("Setting_KeyRecord", 900));
        f.Lose();
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
        Assert.False(DialogsFixture.IsOpen(f.Continue));
        float shown = f.SecondsUntil(() => f.GameOver.container.activeSelf);
        // Lose returns after a step that found the dialog open, so a little of the 0.9 s may have
        // passed already. The lower bound is therefore half a frame wider than in the test that
        // calls Show itself.
        Assert.InRange(shown, 0.9f - 2f * DialogsFixture.Frame, 0.9f + 1.5f * DialogsFixture.Frame);
        Assert.Equal(("0", "900", "40"), (f.GameOver.scoreTxt.text, f.GameOver.recordTxt.text, f.GameOver.coinTxt.text));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, MenuGameOverCtrl.BtnsContainerPosYIfNoRewardBtn)]
    public void Reward_button_is_offered_only_with_a_video_ready(bool video, float rowY)
    {
        using var f = new DialogsFixture(losing: false);
        // Readiness is set after the scene is built but before Show, so Show has to look it up at
        // that time.
        f.Ads.Secondary.RewardedReady = video;
        f.GameOver.Show(10, false);
        Assert.Equal(video, f.GameOver.rewardBtnContainer.activeSelf);
        Assert.Equal(new Vector2(0f, rowY), f.GameOver.btnsContainer.anchoredPosition);
        Assert.Equal("+ 25", f.GameOver.rewardCoinTxt.text);
    }

    /// <summary>
    /// Each row holds the number of coin images and the totals the text must pass through from 100.
    /// Five images bring 5 each; with three, 25 / 3 gives 8 for the first two (108, 116) and the
    /// last brings the remaining 9 to end on 125.
    /// </summary>
    public static TheoryData<int, int[]> CountUps => new()
    {
        { 5, new[] { 105, 110, 115, 120, 125 } },
        { 3, new[] { 108, 116, 125 } },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void A_watched_video_credits_25_coins_at_once_and_counts_them_up_as_the_coins_land(int coinImages, int[] steps)
    {
        using var f = new DialogsFixture(coins: 100, video: true, losing: false);
        // Coin images are removed from the end until the wanted number is left. The removal has to
        // be immediate, because the loop reads childCount again on each turn.
        var coins = f.GameOver.animCoins.transform;
        while (coins.childCount > coinImages) EngineObject.DestroyImmediate(coins.GetChild(coins.childCount - 1).sceneObject);
        f.GameOver.Show(0, false);
        // Content comes at 0.5 s and the cover leaves at 1.0 s, so after 1.2 s the button can be
        // tapped.
        f.Advance(1.2f);

        f.Click(f.GameOver, "RewardBtn");
        Assert.False(f.GameOver.rewardBtn.activeSelf);
        Assert.True(f.GameOver.waitting.activeSelf);
        Assert.Equal(1, f.Ads.Secondary.RewardedShows);

        // Clearing the list drops the sounds made so far, so that the count further down covers
        // only the landing coins.
        f.Host.backend.SoundsPlayed.Clear();
        f.FinishVideo();
        // The whole reward is in the store one frame after the video ends, before the first coin
        // lands. The animation changes only the text.
        Assert.Equal(125, Setting.GetCoin());
        Assert.False(f.GameOver.rewardBtnContainer.activeSelf);

        // Notes the time and value of each change of the text. One Frame is added to t because the
        // step has already run when the text is read.
        var seen = new List<(float at, int value)>();
        string last = f.GameOver.coinTxt.text;
        for (float t = 0f; t < 1.5f; t += DialogsFixture.Frame)
        {
            f.Step();
            if (f.GameOver.coinTxt.text == last) continue;
            last = f.GameOver.coinTxt.text;
            seen.Add((t + DialogsFixture.Frame, int.Parse(last)));
        }
        Assert.Equal(steps, seen.Select(s => s.value).ToArray());
        // Coin i lands at 0.5 + 0.1 * i seconds: five coins at 0.5 to 0.9 s, three at 0.5 to 0.7
        // s.
        for (int i = 0; i < steps.Length; i++)
            Assert.InRange(seen[i].at, 0.5f + 0.1f * i - 2f * DialogsFixture.Frame, 0.5f + 0.1f * i + 2f * DialogsFixture.Frame);
        Assert.Equal(steps.Length, f.Host.backend.SoundsPlayed.Count(s => s == "rewardCoin"));
        Assert.False(f.GameOver.animCoins.activeSelf);
        Assert.Equal(MenuGameOverCtrl.BtnsContainerPosYIfNoRewardBtn, f.GameOver.btnsContainer.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Coins_arrive_silently_with_sound_off_and_a_skipped_video_credits_nothing()
    {
        // A stored 0 under this key turns sound effects off before the scene reads it.
        using var f = new DialogsFixture(coins: 100, video: true, losing: false, seed: s => s.SetInt("Key_EnableEffect", 0));
        f.GameOver.Show(0, false);
        f.Advance(1.2f);
        f.Click(f.GameOver, "RewardBtn");
        f.Ads.Secondary.End(ShowResult.Skipped);
        f.Advance(1f);
        Assert.Equal(100, Setting.GetCoin());
        // the waiting ends: it says that no reward came, and then the player may try again
        Assert.False(f.GameOver.IsWaitingForVideo);
        Assert.Equal(MenuGameOverCtrl.NoRewardText, f.GameOver.waitting.GetComponentInChildren<Text>().text);
        f.Advance(MenuGameOverCtrl.NoRewardSeconds);
        Assert.False(f.GameOver.waitting.activeSelf);
        Assert.True(f.GameOver.rewardBtn.activeInHierarchy);

        // a later reward (the player tries again elsewhere) still reaches the open dialog, silently
        f.Host.backend.SoundsPlayed.Clear();
        EventCtrl.Instance.TriggerEvent(EventName.VideoAdsRewarded, null, null);
        f.Advance(1.5f);
        Assert.Equal(125, Setting.GetCoin());
        Assert.Equal("125", f.GameOver.coinTxt.text);
        Assert.DoesNotContain("rewardCoin", f.Host.backend.SoundsPlayed);
    }

    [Fact]
    public void The_reward_button_with_no_video_ready_any_more_says_so_instead_of_waiting()
    {
        using var f = new DialogsFixture(coins: 100, video: true, losing: false);
        f.GameOver.Show(0, false);
        f.Advance(1.2f);
        // The video was ready when Show ran, so the button is on screen; it is withdrawn only now,
        // which leaves the tap itself to find out.
        f.Ads.Secondary.RewardedReady = false;
        f.Click(f.GameOver, "RewardBtn");
        Assert.False(f.GameOver.IsWaitingForVideo);
        Assert.Equal(MenuGameOverCtrl.NoVideoText, f.GameOver.waitting.GetComponentInChildren<Text>().text);
        Assert.Equal(0, f.Ads.Secondary.RewardedShows);
        f.Advance(MenuGameOverCtrl.NoRewardSeconds);
        Assert.True(f.GameOver.rewardBtn.activeInHierarchy);
    }

    [Fact]
    public void A_reward_while_the_dialog_is_in_the_theme_shop_is_not_received()
    {
        using var f = new DialogsFixture(coins: 100, losing: false);
        f.GameOver.Show(0, false);
        f.Advance(1.2f);
        f.Click(f.GameOver, "ThemeBtn");
        f.Advance(0.5f);
        Assert.False(DialogsFixture.IsOpen(f.GameOver));
        // The event is raised while the dialog is hidden. The coins stay at 100, since it is the
        // open dialog that credits them.
        EventCtrl.Instance.TriggerEvent(EventName.VideoAdsRewarded, null, null);
        Assert.Equal(100, Setting.GetCoin());
    }

    [Fact]
    public void Rate_button_opens_the_rating_address_and_leaves_the_dialog_open()
    {
        using var f = new DialogsFixture(losing: false);
        // Without a configured page the address is the placeholder, which is not opened, so this
        // must come before the tap.
        f.UseRatePage();
        f.GameOver.Show(0, false);
        f.Advance(1.2f);
        f.Click(f.GameOver, "RateBtn");
        Assert.Single(f.Host.backend.AddressesOpened);
        Assert.Equal(1, f.Store.GetInt(SocialUtil.KeyRated, 0));
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
        Assert.False(f.Menu.notice.transform.parent.sceneObject.activeSelf);
    }

    [Fact]
    public void Rate_button_without_a_page_to_open_says_so_briefly_and_leaves_the_game_unrated()
    {
        using var f = new DialogsFixture(losing: false);
        f.GameOver.Show(0, false);
        f.Advance(1.2f);
        f.Click(f.GameOver, "RateBtn");
        Assert.Empty(f.Host.backend.AddressesOpened);
        Assert.Equal(0, f.Store.GetInt(SocialUtil.KeyRated, 0));
        Assert.True(f.Menu.notice.sceneObject.activeInHierarchy);
        Assert.Equal(SocialUtil.RateUnavailableText, f.Menu.notice.text);
        // The extra 0.1 s carries the clock safely past the end of the notice.
        f.Advance(MenuCtrl.NoticeSeconds + 0.1f);
        Assert.False(f.Menu.notice.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void Restart_needs_no_confirmation()
    {
        using var f = new DialogsFixture();
        f.LoseToGameOver();
        // The count includes the load that built this battle, so the restart is checked as one
        // more than the count before it.
        int loads = f.ScenesLoaded;
        f.Click(f.GameOver, "RestartBtn");
        f.Step(2);
        Assert.Equal(loads + 1, f.ScenesLoaded);
        // Battle and GameOver are looked up through the singletons on each use, so these lines
        // read the newly loaded scene and not the lost game.
        Assert.Equal(GameSate.WaittingStart, f.Battle.CurGameState);
        Assert.False(DialogsFixture.IsOpen(f.GameOver));
    }
}
