/*
 * Tests VidoraAdDemo, the controller for the secondary ad service, over the simulated services of
 * AdsFixture. Most tests let the services settle, ask the controller to show something, then act
 * on the ad through ads.Secondary and check the log, the bus or the time scale. The banner test
 * skips settling on purpose, because it needs a service that is not yet initialised.
 */
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

[Collection(InstalledServices.Name)]
public class VidoraAdDemoTests
{
    /// <summary>
    /// Inside this class the name hides System.Action.
    /// </summary>
    public enum Action { Finish, Skip }

    [Theory]
    [InlineData(Action.Finish, VidoraAdDemo.FinishedLog)]
    [InlineData(Action.Skip, VidoraAdDemo.SkippedLog)]
    public void Its_own_rewarded_video_only_logs_the_outcome_and_grants_nothing(Action action, string line)
    {
        using var ads = new AdsFixture();
        ads.Settle();
        using var log = new Log.Capture();
        VidoraAdDemo.Instance.ShowRewardedVideo("rewardedVideo");
        var video = ads.Secondary.Showing;
        if (action == Action.Skip) video.Skip();
        else
        {
            // Runs the 1 s video to its end, so closing it counts as finished and not skipped.
            ads.Advance(1f);
            video.Close();
        }
        // The result is not handled inside Skip or Close; its line appears only after the host
        // steps.
        Assert.Empty(log.Lines);
        ads.host.Step();

        Assert.Equal(new[] { line }, log.Infos);
        Assert.Empty(ads.bus.seen);
    }

    [Theory]
    [InlineData("interstitial", VidoraAdDemo.NotReadyInterstitialLog)]
    [InlineData("rewarded", VidoraAdDemo.NotReadyRewardedLog)]
    public void Asking_for_a_placement_that_is_not_ready_logs_its_line(string kind, string line)
    {
        // Without fill the placements stay unready even after Settle has given them time to load.
        using var ads = new AdsFixture(primaryFill: false, secondaryFill: false);
        ads.Settle();
        using var log = new Log.Capture();
        if (kind == "interstitial") VidoraAdDemo.Instance.ShowInterstitial("video");
        else VidoraAdDemo.Instance.ShowRewardedVideo("rewardedVideo");
        Assert.Equal(new[] { line }, log.Infos);
        Assert.False(ads.Secondary.IsShowing);
    }

    [Fact]
    public void A_banner_asked_for_before_initialisation_shows_once_the_service_is_up()
    {
        using var ads = new AdsFixture(primaryFill: true, secondaryFill: true);
        VidoraAdDemo.Instance.ShowBanner();
        // Asking twice before initialisation must do no harm: a single HideBanner still hides the
        // banner below.
        VidoraAdDemo.Instance.ShowBanner();
        Assert.False(ads.Secondary.IsInitialized);
        ads.Advance(1.2f);
        Assert.True(ads.Secondary.IsBannerVisible);
        VidoraAdDemo.Instance.HideBanner();
        Assert.False(ads.Secondary.IsBannerVisible);
    }

    [Fact]
    public void WaitForAd_holds_the_game_still_while_an_ad_shows_and_then_gives_the_time_scale_back()
    {
        using var ads = new AdsFixture();
        ads.Settle();
        // A value other than 1 tells restoring the earlier scale from resetting it to normal
        // speed.
        Time.timeScale = 0.5f;
        VidoraAdDemo.Instance.ShowInterstitial("video");
        VidoraAdDemo.Instance.StartRoutine(VidoraAdDemo.Instance.WaitForAd());
        // No step has run yet, so the routine must stop time as soon as it is started.
        Assert.Equal(0f, Time.timeScale);
        // The ad is still showing after this, so the scale must stay at 0.
        ads.Advance(0.5f);
        Assert.Equal(0f, Time.timeScale);
        ads.Secondary.Showing.Skip();
        ads.host.Step(2);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void The_banner_placement_is_fixed_and_an_empty_zone_asks_for_the_default_placement()
    {
        using var ads = new AdsFixture(primaryFill: false, secondaryFill: true);
        ads.Settle();
        Assert.Equal("BannerAd", VidoraAdDemo.Instance.placementId);
        Assert.True(VidoraAdDemo.Instance.IsVideoReady(""));
        VidoraAdDemo.Instance.ShowInterstitial("");
        // The interstitial uses its own default, "video", and not the controller's placementId,
        // which is for the banner.
        Assert.Equal("video", ads.Secondary.Showing.Placement);
    }
}
