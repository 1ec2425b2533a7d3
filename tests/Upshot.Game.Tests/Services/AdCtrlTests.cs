/*
 * Tests how AdCtrl chooses between a primary ad service, for banners and interstitials, and a
 * secondary one, for rewarded videos and as the stand-by, using simulated services. An AdsFixture
 * sets up the services and which of them fill; Advance moves time on, and Settle is called where a
 * test needs the first loads finished. Results are read from what is visible, from the events the
 * fixture's bus has seen and from the stored time of the last interstitial. Tests that check the
 * log start a capture at the moment from which lines should count.
 */
using System.Globalization;
using System.Numerics;
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

[Collection(InstalledServices.Name)]
public class AdCtrlTests
{
    /// <summary>
    /// In the first row the secondary banner is up until the primary one loads and takes it away.
    /// In the last row nobody asked for the secondary banner, yet the primary's failure brings it
    /// up.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void The_primary_banner_hides_the_secondary_one_and_its_failure_brings_the_secondary_one_up(
        bool primaryFills, bool secondaryAskedFirst, bool secondaryAfter)
    {
        // the primary answers late, so that its load visibly takes the secondary banner away
        var slow = AdsFixture.Fast();
        slow.LoadSeconds = 1f;
        using var ads = new AdsFixture(new AdServiceSet(new SimulatedPrimaryAdSdk(primaryFills, slow), new SimulatedSecondaryAdService(true, AdsFixture.Fast())));
        // Less than the primary's load time of 1 second, so its banner cannot be visible yet when
        // ShowBanner is called.
        ads.Advance(0.4f);
        if (secondaryAskedFirst) VidoraAdDemo.Instance.ShowBanner();
        AdCtrl.Instance.ShowBanner();
        Assert.Equal(secondaryAskedFirst, ads.Secondary.IsBannerVisible);
        Assert.False(ads.Banner.IsVisible);

        ads.Advance(1f);

        // The flag is true even in the row where the primary fails, so it tells that a banner was
        // asked for, not that the primary one is visible.
        Assert.True(AdCtrl.Instance.bannerShowing);
        Assert.Equal(primaryFills, ads.Banner.IsVisible);
        Assert.Equal(secondaryAfter, ads.Secondary.IsBannerVisible);
    }

    [Fact]
    public void Showing_and_hiding_the_banner_leaves_the_secondary_banner_alone()
    {
        // With no primary fill the secondary banner is up after Settle, which gives HideBanner
        // something it must leave alone.
        using var ads = new AdsFixture(primaryFill: false);
        ads.Settle();
        Assert.True(ads.Secondary.IsBannerVisible);
        AdCtrl.Instance.HideBanner();
        Assert.False(AdCtrl.Instance.bannerShowing);
        Assert.True(ads.Secondary.IsBannerVisible);
    }

    [Fact]
    public void The_banner_waits_for_ShowBanner_even_once_loaded()
    {
        using var ads = new AdsFixture();
        // Hidden before the load has finished, so the loaded banner has to stay down. The later
        // ShowBanner then shows it at once, with no further step.
        AdCtrl.Instance.HideBanner();
        ads.Settle();
        Assert.False(ads.Banner.IsVisible);
        Assert.False(AdCtrl.Instance.bannerShowing);
        AdCtrl.Instance.ShowBanner();
        Assert.True(ads.Banner.IsVisible);
    }

    public enum Shown { PrimaryInterstitial, SecondaryVideo, Nothing }

    [Theory]
    [InlineData(true, true, Shown.PrimaryInterstitial)]
    [InlineData(true, false, Shown.PrimaryInterstitial)]
    [InlineData(false, true, Shown.SecondaryVideo)]
    [InlineData(false, false, Shown.Nothing)]
    public void ShowInterstitial_prefers_the_primary_then_the_secondary_video_then_does_nothing(bool primaryFills, bool secondaryFills, Shown expected)
    {
        using var ads = new AdsFixture(primaryFills, secondaryFills);
        ads.Settle();
        // Starts after Settle, so the lines of initialisation and loading are not counted. Even
        // the row where nothing can be shown must log nothing.
        using var log = new Log.Capture();

        Assert.Equal(primaryFills, AdCtrl.Instance.IsInterstitialLoaded());
        AdCtrl.Instance.ShowInterstitial();

        Assert.Equal(expected == Shown.PrimaryInterstitial, ads.Interstitial.IsShowing);
        Assert.Equal(expected == Shown.SecondaryVideo, ads.Secondary.IsShowing);
        if (expected == Shown.SecondaryVideo) Assert.Equal("video", ads.Secondary.Showing.Placement);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_delayed_interstitial_waits_its_delay_in_game_time()
    {
        using var ads = new AdsFixture();
        ads.Settle();
        AdCtrl.Instance.ShowInterstitialDelay(0.5f);
        // The second that passes at time scale 0 counts nothing towards the delay. After that 0.4
        // seconds is still short of 0.5, and 0.4 + 0.15 = 0.55 is past it.
        Time.timeScale = 0f;
        ads.Advance(1f);
        Assert.False(ads.Interstitial.IsShowing);
        Time.timeScale = 1f;
        ads.Advance(0.4f);
        Assert.False(ads.Interstitial.IsShowing);
        ads.Advance(0.15f);
        Assert.True(ads.Interstitial.IsShowing);
    }

    [Fact]
    public void The_secondary_video_in_place_of_an_interstitial_raises_no_event_and_stores_no_time()
    {
        using var ads = new AdsFixture(primaryFill: false);
        ads.Settle();
        AdCtrl.Instance.ShowInterstitial();
        var video = ads.Secondary.Showing;
        // Lets the video run as long as a rewarded one that counts as watched, so the empty event
        // list below is not merely the result of closing early.
        ads.Advance(1f);
        ads.host.Click(video.CloseButton.sceneObject.rectTransform);
        ads.Advance(0.1f);

        Assert.False(ads.Secondary.IsShowing);
        Assert.Empty(ads.bus.seen);
        Assert.False(Prefs.HasKey(AdCtrl.KeyLastShowInterstitialTimeTicks));
    }

    [Fact]
    public void Closing_a_primary_interstitial_stores_the_time_reloads_and_raises_the_event_once()
    {
        using var ads = new AdsFixture();
        ads.Settle();
        // Kept because closing puts a new object in AdCtrl.interstitial, and the checks below need
        // the old one to see that it was replaced and destroyed.
        var first = ads.Interstitial;
        AdCtrl.Instance.ShowInterstitial();
        Assert.True(first.IsShowing);
        Assert.False(AdCtrl.Instance.IsInterstitialLoaded());

        // touches land on the ad while it covers the board
        ads.host.backend.MovePointer(new Vector2(540f, 400f));
        ads.host.Step();
        Assert.True(EventSystem.IsPointerOverGameObject());

        ads.Advance(0.5f);
        // The two readings bracket the click alone, so the time must be stored while the click is
        // handled and not in a later frame.
        long before = DateTime.Now.Ticks;
        ads.host.Click(first.CloseButton.sceneObject.rectTransform);
        long after = DateTime.Now.Ticks;
        ads.Advance(0.1f);

        Assert.Equal(1, ads.bus.Count(EventName.InterstitialAdClosed));
        Assert.Equal(0, ads.bus.Count(EventName.VideoAdsRewarded));
        long stored = long.Parse(Prefs.GetString(AdCtrl.KeyLastShowInterstitialTimeTicks), CultureInfo.InvariantCulture);
        Assert.InRange(stored, before, after);
        Assert.InRange(AdCtrl.Instance.GetTimeFromLastShowInterstitial(), 0.0, 60.0);
        Assert.NotSame(first, AdCtrl.Instance.interstitial);
        Assert.True(first.IsDestroyed);
        // The reload has begun but needs longer than the 0.1 seconds passed since the click; after
        // another 0.25 it is ready.
        Assert.False(AdCtrl.Instance.IsInterstitialLoaded());
        ads.Advance(0.25f);
        Assert.True(AdCtrl.Instance.IsInterstitialLoaded());
    }

    public enum VideoEnd { WatchedAndClosed, Skipped }

    /// <summary>
    /// The rows with time scale 0 show that a video plays and pays its reward while the game stands
    /// still, so it must not depend on game time.
    /// </summary>
    [Theory]
    [InlineData(VideoEnd.WatchedAndClosed, 1f, 1)]
    [InlineData(VideoEnd.Skipped, 1f, 0)]
    [InlineData(VideoEnd.WatchedAndClosed, 0f, 1)]
    [InlineData(VideoEnd.Skipped, 0f, 0)]
    public void A_rewarded_video_raises_VideoAdsRewarded_once_only_when_watched_to_the_end(VideoEnd end, float timeScale, int rewards)
    {
        using var ads = new AdsFixture();
        ads.Settle();
        Time.timeScale = timeScale;
        Assert.True(AdCtrl.Instance.IsRewardedVideoAvaiable());

        AdCtrl.Instance.ShowRewardVideo(true);
        var video = ads.Secondary.Showing;
        Assert.Equal("rewardedVideo", video.Placement);
        // A video that is showing no longer counts as available, so a second one cannot be offered
        // over it.
        Assert.False(AdCtrl.Instance.IsRewardedVideoAvaiable());
        if (end == VideoEnd.Skipped) ads.host.Click(video.SkipButton.sceneObject.rectTransform);
        else
        {
            ads.Advance(1f);
            ads.host.Click(video.CloseButton.sceneObject.rectTransform);
        }
        ads.Advance(0.1f);

        Assert.Equal(rewards, ads.bus.Count(EventName.VideoAdsRewarded));
        Assert.Equal(0, ads.bus.Count(EventName.InterstitialAdClosed));
        Assert.True(AdCtrl.Instance.isAutoLoadRewardAfterClose);
    }

    public static TheoryData<string> NotReady => new() { "before any load", "no fill", "advertising off" };

    [Theory]
    [MemberData(nameof(NotReady))]
    public void ShowRewardVideo_without_a_ready_video_changes_nothing_but_the_flag(string situation)
    {
        // The last arm serves "before any load": its services would fill, but Settle is skipped
        // below, so nothing is ready yet.
        using var ads = situation switch
        {
            "no fill" => new AdsFixture(primaryFill: false, secondaryFill: false),
            "advertising off" => AdsFixture.Off(),
            _ => new AdsFixture(),
        };
        if (situation != "before any load") ads.Settle();
        using var log = new Log.Capture();

        Assert.False(AdCtrl.Instance.IsRewardedVideoAvaiable());
        AdCtrl.Instance.ShowRewardVideo(false);
        // Long enough for a load to finish in the first situation; a video that becomes ready late
        // must not start by itself.
        ads.Advance(1.5f);

        Assert.False(AdCtrl.Instance.isAutoLoadRewardAfterClose);
        // The secondary service may be null, which counts as not showing.
        Assert.False(ads.services.Secondary?.IsShowing ?? false);
        Assert.Empty(ads.bus.seen);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.False(Prefs.HasKey(AdCtrl.KeyLastShowInterstitialTimeTicks));
    }

    [Fact]
    public void With_advertising_off_every_call_is_harmless_and_nothing_is_drawn()
    {
        using var ads = AdsFixture.Off();
        ads.Settle();
        var ctrl = AdCtrl.Instance;
        ctrl.ShowBanner();
        ctrl.ShowInterstitial();
        ctrl.LoadInterstitial();
        VidoraAdDemo.Instance.ShowBanner();
        ads.Advance(1f);

        // With advertising off the flag stays false after ShowBanner, unlike after a failed load,
        // where it is true.
        Assert.False(ctrl.bannerShowing);
        Assert.Null(ctrl.bannerView);
        Assert.Null(ctrl.interstitial);
        Assert.False(ctrl.IsInterstitialLoaded());
        Assert.False(EventSystem.IsPointerOverGameObject());
        Assert.Empty(ads.bus.seen);
    }

    [Theory]
    [InlineData(true, "Adapter: UpshotHouseAds is initialized.", "Adapter: SimulatedNetwork is initialized.")]
    [InlineData(false, "Adapter: UpshotHouseAds is initialized.", "Adapter: SimulatedNetwork not ready.")]
    public void Initialisation_logs_a_line_per_adapter(bool fill, string house, string network)
    {
        // The capture must start before the fixture, or lines logged while it is being built would
        // be lost.
        using var log = new Log.Capture();
        using var ads = new AdsFixture(fill, fill);
        ads.Settle();
        // The order is checked too, the house adapter first. Without fill only the network adapter
        // reports not ready.
        Assert.Equal(new[] { house, network }, log.Infos.Where(l => l.StartsWith("Adapter: ")));
    }

    [Fact]
    public void Before_any_interstitial_closed_the_time_since_the_last_one_is_the_whole_calendar()
    {
        using var ads = AdsFixture.Off();
        // Ticks count from the year 1, so a missing stamp taken as zero gives over 2,000 years,
        // about 6.3e10 seconds.
        Assert.True(AdCtrl.Instance.GetTimeFromLastShowInterstitial() > 6e10);
    }

    /// <summary>
    /// None of these reads as a whole number that fits a long: the row of nines is far above its
    /// limit of about 9.2e18, and the last row has a space between its digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData("638000000000000000x")]
    [InlineData("99999999999999999999999")]
    [InlineData(" 1 2")]
    public void A_damaged_time_stamp_counts_as_never(string stored)
    {
        using var ads = AdsFixture.Off();
        Prefs.SetString(AdCtrl.KeyLastShowInterstitialTimeTicks, stored);
        Assert.True(AdCtrl.Instance.GetTimeFromLastShowInterstitial() > 6e10);
        // Reading a damaged stamp leaves the stored text as it was.
        Assert.Equal(stored, Prefs.GetString(AdCtrl.KeyLastShowInterstitialTimeTicks));
    }

    [Fact]
    public void A_stored_time_stamp_gives_the_seconds_since()
    {
        using var ads = AdsFixture.Off();
        Prefs.SetString(AdCtrl.KeyLastShowInterstitialTimeTicks, DateTime.Now.AddSeconds(-90).Ticks.ToString(CultureInfo.InvariantCulture));
        // The lower bound allows a second of rounding, the upper one half a minute for a slow run.
        Assert.InRange(AdCtrl.Instance.GetTimeFromLastShowInterstitial(), 89.0, 120.0);
    }

    [Fact]
    public void A_second_copy_of_either_controller_destroys_itself_and_the_first_keeps_working()
    {
        using var ads = new AdsFixture();
        ads.Settle();
        var ctrl = AdCtrl.Instance;
        var secondary = VidoraAdDemo.Instance;

        // Loading the scene again creates second copies of both controllers, and the step after it
        // gives them time to remove themselves.
        SceneManager.LoadScene(AdsFixture.SceneName);
        ads.host.Step();

        Assert.Same(ctrl, AdCtrl.Instance);
        Assert.Same(secondary, VidoraAdDemo.Instance);
        Assert.True(ctrl);
        Assert.True(secondary);
        var scene = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(scene);
        // Only the event controller remains among the scene's root objects, so neither second copy
        // is left there.
        Assert.Equal(new[] { "EventCtrl" }, scene.Select(o => o.name));

        // the new scene's bus hears the surviving controller
        ads.bus.Subscribe(EventCtrl.Instance);
        AdCtrl.Instance.ShowRewardVideo(false);
        ads.Advance(1f);
        ads.host.Click(ads.Secondary.Showing.CloseButton.sceneObject.rectTransform);
        ads.Advance(0.1f);
        // Exactly one event shows that the surviving controller reaches the new bus and that no
        // second copy answers as well.
        Assert.Equal(1, ads.bus.Count(EventName.VideoAdsRewarded));
    }
}
