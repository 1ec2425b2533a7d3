/*
 * Exercises the simulated primary ad SDK: its initialisation report, its banner and its
 * interstitial. A test creates an AdHost, which stands for the running engine, asks the SDK for an
 * ad, calls Load, and moves time on with Advance until the answer arrives. Events records what an
 * ad raises, so that order, repetition and silence can be compared as one list. The last test
 * leaves the host out to show that loads then stay unanswered.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Services;

[Collection(InstalledServices.Name)]
public class SimulatedPrimaryAdSdkTests
{
    /// <summary>What one ad reported, in order.</summary>
    private sealed class Events
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Records from construction on, so it has to be created before the Load or Show whose
        /// events a test wants to see.
        /// </summary>
        public Events(IPrimaryAd ad)
        {
            ad.Loaded += () => seen.Add("loaded");
            ad.FailedToLoad += reason => seen.Add("failed: " + reason);
            ad.Opening += () => seen.Add("opening");
            ad.Closed += () => seen.Add("closed");
        }
    }

    /// <summary>
    /// The last row lacks both a fill and a unit id and expects the id message, so the id is
    /// checked before the fill.
    /// </summary>
    [Theory]
    [InlineData(true, "unit", "loaded")]
    [InlineData(false, "unit", "failed: No fill")]
    [InlineData(true, "", "failed: No ad unit id")]
    [InlineData(true, null, "failed: No ad unit id")]
    [InlineData(false, null, "failed: No ad unit id")]
    public void A_load_answers_once_after_the_load_time_even_with_the_game_paused(bool fill, string unit, string answer)
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(fill, AdHost.Fast());
        var banner = sdk.CreateBanner(unit, AdSize.Banner, AdPosition.Bottom);
        var interstitial = sdk.CreateInterstitial(unit);
        var bannerEvents = new Events(banner);
        var interstitialEvents = new Events(interstitial);
        // Game time stands still at scale 0, so a load that was timed by it would never answer;
        // the load time has to run in real time.
        Time.timeScale = 0f;

        banner.Load(AdRequest.CreateDefault());
        interstitial.Load(AdRequest.CreateDefault());
        // Nothing may arrive by 0.1 s, and the answer must be there by 0.3 s. The extra second
        // after that would bring a repeated answer to light, since the recorded list has to hold
        // exactly one entry.
        ads.Advance(0.1f);
        Assert.Empty(bannerEvents.seen);
        ads.Advance(0.2f);
        ads.Advance(1f);

        Assert.Equal(new[] { answer }, bannerEvents.seen);
        Assert.Equal(new[] { answer }, interstitialEvents.seen);
        Assert.Equal(answer == "loaded", interstitial.IsLoaded);
    }

    [Fact]
    public void A_destroyed_or_reloaded_ad_reports_only_its_latest_load()
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var gone = sdk.CreateInterstitial("unit");
        var reloaded = sdk.CreateInterstitial("unit");
        var goneEvents = new Events(gone);
        var reloadedEvents = new Events(reloaded);
        gone.Load(AdRequest.CreateDefault());
        reloaded.Load(AdRequest.CreateDefault());
        ads.Advance(0.1f);
        // Both first loads are still pending at 0.1 s. Loading again replaces the pending one, so
        // a single "loaded" follows instead of two, and Destroy cancels the other ad's answer
        // altogether.
        reloaded.Load(AdRequest.CreateDefault());
        gone.Destroy();
        ads.Advance(1f);

        Assert.Empty(goneEvents.seen);
        Assert.False(gone.IsLoaded);
        Assert.Equal(new[] { "loaded" }, reloadedEvents.seen);
    }

    /// <summary>
    /// The house adapter is expected to be ready in both rows; it is the network adapter whose
    /// state follows the fill.
    /// </summary>
    [Theory]
    [InlineData(true, AdapterState.Ready)]
    [InlineData(false, AdapterState.NotReady)]
    public void Initialisation_reports_each_adapter_state(bool fill, AdapterState network)
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(fill, AdHost.Fast());
        IReadOnlyDictionary<string, AdapterState> states = null;
        sdk.Initialize(s => states = s);
        // The callback must not run inside Initialize itself; it comes once time has moved on.
        Assert.Null(states);
        ads.Advance(0.2f);
        Assert.Equal(AdapterState.Ready, states[SimulatedPrimaryAdSdk.HouseAdapter]);
        Assert.Equal(network, states[SimulatedPrimaryAdSdk.NetworkAdapter]);
    }

    [Fact]
    public void The_banner_shows_at_the_bottom_only_while_loaded_and_shown_and_survives_scene_loads()
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var banner = (SimulatedBannerView)sdk.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        // Show comes before Load here: the ad remembers that it should be visible and appears by
        // itself when the load is answered, with no second Show.
        banner.Show();
        banner.Load(AdRequest.CreateDefault());
        Assert.False(banner.IsVisible);
        ads.Advance(0.3f);
        Assert.True(banner.IsVisible);

        var strip = banner.Strip.rectTransform;
        var canvas = strip.parent.sceneObject.GetComponent<Canvas>();
        Assert.True(canvas.sortingOrder >= 10000);
        Assert.Equal("DontDestroyOnLoad", strip.sceneObject.Scene.name);
        // A point one unit above the strip's origin lands near (540, 1), which puts the origin at
        // the bottom edge of the screen. With a height of 150 the strip therefore covers a touch
        // at y = 60 and leaves one at y = 960 to the game.
        var bottomCentre = strip.TransformPoint(new Vector3(0f, 1f, 0f));
        Assert.Equal(540f, bottomCentre.X, 1f);
        Assert.Equal(1f, bottomCentre.Y, 1f);
        Assert.Equal(new Vector2(960f, 150f), strip.size);
        Assert.True(ads.TouchOverInterface(new Vector2(540f, 60f)));
        Assert.False(ads.TouchOverInterface(new Vector2(540f, 960f)));

        // The strip lives in the DontDestroyOnLoad scene, so replacing the current scene must not
        // take it away; the steps give the load time to happen.
        SceneManager.LoadScene("B");
        ads.host.Step(2);
        Assert.True(banner.IsVisible);

        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        // Strip is tested through its conversion to bool: after Destroy it must count as gone,
        // whereas Hide merely made it invisible.
        Assert.False(banner.Strip);
    }

    [Fact]
    public void A_loaded_banner_stays_hidden_until_shown()
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var banner = (SimulatedBannerView)sdk.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        // Loading alone is not enough; the banner needs both a finished load and a Show, and this
        // test leaves out the Show.
        banner.Load(AdRequest.CreateDefault());
        ads.Advance(0.5f);
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_takes_the_touches_and_closes_once_after_its_delay()
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var ad = (SimulatedInterstitialAd)sdk.CreateInterstitial("unit");
        var events = new Events(ad);
        ad.Load(AdRequest.CreateDefault());
        ads.Advance(0.3f);
        // Paused after the load is answered, so the delay before the close button appears must
        // also run in real time.
        Time.timeScale = 0f;

        ad.Show();
        Assert.True(ad.IsShowing);
        // Showing uses up the load, which is why IsLoaded turns false as soon as the ad is on
        // screen.
        Assert.False(ad.IsLoaded);
        Assert.Same(ad, sdk.Showing);
        Assert.True(ads.TouchOverInterface());
        Assert.False(ad.CloseButton.sceneObject.activeInHierarchy);
        // A tap while the close button is still inactive lands on the overlay and must not end the
        // ad.
        ads.host.Tap(new Vector2(1000f, 1860f));
        Assert.True(ad.IsShowing);

        ads.Advance(0.5f);
        Assert.True(ad.CloseButton.sceneObject.activeInHierarchy);
        ads.host.Click(ad.CloseButton.sceneObject.rectTransform);

        Assert.False(ad.IsShowing);
        Assert.Null(sdk.Showing);
        Assert.False(ads.TouchOverInterface());
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events.seen);
        // The load was spent by the first Show, so without another Load this call does nothing.
        ad.Show();
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void Destroying_a_showing_interstitial_removes_it_without_a_closed_event()
    {
        using var ads = new AdHost();
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var ad = (SimulatedInterstitialAd)sdk.CreateInterstitial("unit");
        var events = new Events(ad);
        ad.Load(AdRequest.CreateDefault());
        ads.Advance(0.3f);
        ad.Show();
        // Destroy takes the overlay down and clears sdk.Showing but raises no Closed, so code that
        // resumes the game on Closed is not called this way.
        ad.Destroy();
        Assert.False(ad.IsShowing);
        Assert.Null(sdk.Showing);
        Assert.DoesNotContain("closed", events.seen);
    }

    [Fact]
    public void Without_a_running_engine_loads_never_answer_and_nothing_throws()
    {
        // With no AdHost nothing moves the load forward, so the ad never becomes loaded and Show
        // is ignored without an "opening" event.
        var sdk = new SimulatedPrimaryAdSdk(true, AdHost.Fast());
        var ad = sdk.CreateInterstitial("unit");
        var events = new Events(ad);
        ad.Load(AdRequest.CreateDefault());
        ad.Show();
        Assert.Empty(events.seen);
    }
}
