/*
 * Exercises the simulated secondary ad service, which works by named placements instead of ad
 * objects. Initialize starts a delay, after which the placements need further time to fill; only
 * then can Show play a video, whose outcome reaches the callback as a ShowResult. A finished or
 * skipped video leaves its placement empty until it refills. The banner goes through ShowBanner
 * and HideBanner and reports no result.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Services;

[Collection(InstalledServices.Name)]
public class SimulatedSecondaryAdServiceTests
{
    /// <summary>
    /// Returns a service that is past its initialisation and first fill, which together take no
    /// more than 0.35 s with the fast timings. The caller owns the host and has to dispose it.
    /// </summary>
    private static (AdHost, SimulatedSecondaryAdService) Started(bool fill, bool test = false)
    {
        var ads = new AdHost();
        var service = new SimulatedSecondaryAdService(fill, AdHost.Fast());
        service.Initialize("game", test);
        ads.Advance(0.35f);
        return (ads, service);
    }

    /// <summary>
    /// Names are compared with regard to case, so "Video" is unknown although "video" fills. Null
    /// and the empty name are not errors but stand for the default placement.
    /// </summary>
    [Theory]
    [InlineData(true, "rewardedVideo", true)]
    [InlineData(true, "video", true)]
    [InlineData(true, "BannerAd", true)]
    [InlineData(true, null, true)]
    [InlineData(true, "", true)]
    [InlineData(true, "Video", false)]
    [InlineData(true, "elsewhere", false)]
    [InlineData(false, "rewardedVideo", false)]
    [InlineData(false, "video", false)]
    public void Placements_fill_after_initialisation_and_the_empty_name_means_the_default(bool fill, string placement, bool ready)
    {
        var ads = new AdHost();
        // In a using declaration the underscore is an ordinary variable, not a discard, so the
        // host is disposed when the method ends.
        using var _ = ads;
        var service = new SimulatedSecondaryAdService(fill, AdHost.Fast());
        service.Initialize("game", false);
        Assert.False(service.IsInitialized);
        // The two delays follow one another: at 0.15 s the service is initialised but has no ad
        // yet, and at 0.35 s the known placements are filled.
        ads.Advance(0.15f);
        Assert.True(service.IsInitialized);
        Assert.False(service.IsReady(placement));
        ads.Advance(0.2f);
        Assert.Equal(ready, service.IsReady(placement));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void Without_a_game_id_it_warns_and_stays_uninitialised_until_given_one(string gameId)
    {
        using var ads = new AdHost();
        using var log = new Log.Capture();
        var service = new SimulatedSecondaryAdService(true, AdHost.Fast());
        service.Initialize(gameId, false);
        ads.Advance(1f);
        Assert.False(service.IsInitialized);
        Assert.Equal(new[] { SimulatedSecondaryAdService.NoGameIdWarning }, log.Warnings);

        // The refused call leaves the service open to a later one. The call after it, made while
        // this initialisation is under way, is ignored without a log line, so the log still holds
        // just the first warning.
        service.Initialize("game", false);
        service.Initialize("other", true);
        ads.Advance(0.35f);
        Assert.True(service.IsReady("video"));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The ways in which the video test lets the player end a show.
    /// </summary>
    public enum Ending { WatchAndClose, SkipAtOnce, SkipNearTheEnd }

    [Theory]
    [InlineData(Ending.WatchAndClose, ShowResult.Finished)]
    [InlineData(Ending.SkipAtOnce, ShowResult.Skipped)]
    [InlineData(Ending.SkipNearTheEnd, ShowResult.Skipped)]
    public void A_video_counts_down_in_real_time_and_reports_how_it_ended(Ending ending, ShowResult expected)
    {
        var (ads, service) = Started(true);
        using var _ = ads;
        var results = new List<ShowResult>();
        // With game time stopped, the countdown can advance in real time alone.
        Time.timeScale = 0f;
        service.Show("rewardedVideo", results.Add);
        // Kept so that the overlay can still be asked about after the service has let go of it.
        var show = service.Showing;

        Assert.True(service.IsShowing);
        // Playing uses up the fill of this placement alone; "video" has its own and stays ready.
        Assert.False(service.IsReady("rewardedVideo"));
        Assert.True(service.IsReady("video"));
        Assert.True(ads.TouchOverInterface());
        switch (ending)
        {
            case Ending.WatchAndClose:
                ads.Advance(0.5f);
                Assert.False(show.HasEnded);
                // Close is ignored until the countdown has run out. At 0.5 s the video plays on;
                // at 1 s it has ended, the skip button is gone and the close button reports
                // Finished.
                show.Close();
                Assert.True(service.IsShowing);
                ads.Advance(0.5f);
                Assert.True(show.HasEnded);
                Assert.False(show.SkipButton.sceneObject.activeInHierarchy);
                ads.host.Click(show.CloseButton.sceneObject.rectTransform);
                break;
            case Ending.SkipAtOnce:
                ads.host.Click(show.SkipButton.sceneObject.rectTransform);
                break;
            case Ending.SkipNearTheEnd:
                // The video would end by 1 s, and a skip at 0.9 s still counts as Skipped: there
                // is no allowance for having seen most of it.
                ads.Advance(0.9f);
                ads.host.Click(show.SkipButton.sceneObject.rectTransform);
                break;
        }

        Assert.Equal(new[] { expected }, results);
        Assert.False(service.IsShowing);
        Assert.False(show.IsOnScreen);
        Assert.False(ads.TouchOverInterface());
        // The placement refills by itself after the show, without another Initialize or any load
        // call.
        ads.Advance(0.25f);
        Assert.True(service.IsReady("rewardedVideo"));
    }

    public static TheoryData<string, bool> Unshowable => new()
    {
        { "rewardedVideo", false },  // not initialised
        { "BannerAd", true },        // a banner is no video
        { "elsewhere", true },
    };

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_placement_that_cannot_play_fails_at_once(string placement, bool initialise)
    {
        using var ads = new AdHost();
        var service = new SimulatedSecondaryAdService(true, AdHost.Fast());
        if (initialise)
        {
            service.Initialize("game", false);
            // Longer than initialisation and fill need, so the failure comes from the placement
            // and not from an ad that has yet to arrive.
            ads.Advance(0.5f);
        }
        var results = new List<ShowResult>();
        service.Show(placement, results.Add);
        // The result is there without any time passing, so the callback runs inside Show.
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.False(service.IsShowing);
    }

    [Fact]
    public void A_second_show_while_one_plays_fails_and_leaves_the_first_alone()
    {
        var (ads, service) = Started(true);
        using var _ = ads;
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();
        service.Show("rewardedVideo", first.Add);
        // The refused show reports to its own callback and spends nothing: "video" remains ready
        // and the first show keeps playing.
        service.Show("video", second.Add);
        Assert.Equal(new[] { ShowResult.Failed }, second);
        Assert.Empty(first);
        Assert.Equal("rewardedVideo", service.Showing.Placement);
        Assert.True(service.IsReady("video"));
    }

    [Fact]
    public void The_banner_shows_once_ready_and_hiding_keeps_it_for_later()
    {
        using var ads = new AdHost();
        var service = new SimulatedSecondaryAdService(true, AdHost.Fast());
        service.Initialize("game", true);
        service.SetBannerPosition(BannerPosition.BottomCenter);
        // Asked for before initialisation has finished, the banner is remembered and appears once
        // its placement fills.
        service.ShowBanner("BannerAd");
        Assert.False(service.IsBannerVisible);
        ads.Advance(0.35f);
        Assert.True(service.IsBannerVisible);
        Assert.True(ads.TouchOverInterface(new Vector2(540f, 60f)));

        service.HideBanner();
        Assert.False(service.IsBannerVisible);
        // No time passes between hiding and showing, so the banner must have kept its ad instead
        // of loading a new one.
        service.ShowBanner("BannerAd");
        Assert.True(service.IsBannerVisible);
    }

    [Fact]
    public void With_no_fill_the_banner_never_shows()
    {
        var (ads, service) = Started(false);
        using var _ = ads;
        service.ShowBanner("BannerAd");
        ads.Advance(1f);
        Assert.False(service.IsBannerVisible);
    }
}
