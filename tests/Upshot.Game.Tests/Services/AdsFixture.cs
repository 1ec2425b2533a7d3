/*
 * Gives ad tests a booted scene whose clock they move by hand, and a recorder of the events it
 * publishes. The constructor clears the static instances, installs the services, boots the scene
 * and only then subscribes the recorder. Tests advance the host and inspect the simulated services
 * through typed accessors, and Dispose undoes the set-up so that the next test starts afresh.
 */
using Upshot.Engine;
using Upshot.Services;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Services;

/// <summary>Records what reaches the bus, and on which thread.</summary>
internal sealed class BusRecorder
{
    public readonly List<(string name, int thread)> seen = new();

    public void OnEvent_VideoAdsRewarded(object sender, object arg) => seen.Add((EventName.VideoAdsRewarded, Environment.CurrentManagedThreadId));
    public void OnEvent_InterstitialAdClosed(object sender, object arg) => seen.Add((EventName.InterstitialAdClosed, Environment.CurrentManagedThreadId));

    public int Count(string name) => seen.Count(s => s.name == name);

    /// <summary>
    /// Only these two events are recorded, so an empty list says nothing about other events on the
    /// bus.
    /// </summary>
    public void Subscribe(EventCtrl bus)
    {
        bus.AddListener(EventName.VideoAdsRewarded, OnEvent_VideoAdsRewarded);
        bus.AddListener(EventName.InterstitialAdClosed, OnEvent_InterstitialAdClosed);
    }
}

/// <summary>
/// A headless scene holding the two ad controllers and the bus, over simulated services with
/// short timings (load 0.2 s, close control after 0.5 s, videos of 1 s) and a store in memory.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string SceneName = "Ads";
    public const string BannerId = "banner-unit", InterstitialId = "interstitial-unit", GameId = "game-id";

    private sealed class AdsScene : ISceneBuilder
    {
        private readonly bool ids;
        public AdsScene(bool ids) => this.ids = ids;
        public string Name => SceneName;

        public void Build(Scene scene)
        {
            var ads = new SceneObject("AdCtrl").AddComponent<AdCtrl>();
            var secondary = new SceneObject("VidoraAdDemo").AddComponent<VidoraAdDemo>();
            // When false, the controllers keep whatever ids they get elsewhere, which lets a test
            // see the configured ones.
            if (ids)
            {
                ads.Id_Banner = BannerId;
                ads.Id_Interstitial = InterstitialId;
                secondary.gameID = GameId;
            }
            new SceneObject("EventCtrl").AddComponent<EventCtrl>();
        }
    }

    /// <summary>
    /// Returns a new object for each service. Initialising and then loading takes 0.1 + 0.2 = 0.3
    /// s, well inside the 0.6 s that Settle advances.
    /// </summary>
    public static SimulatedAdTimings Fast() => new() { InitSeconds = 0.1f, LoadSeconds = 0.2f, CloseDelaySeconds = 0.5f, VideoSeconds = 1f };

    public readonly HeadlessHost host;
    public readonly AdServiceSet services;
    public readonly BusRecorder bus = new();
    private readonly Installation installed;

    public AdsFixture(bool primaryFill = true, bool secondaryFill = true) : this(
        new AdServiceSet(new SimulatedPrimaryAdSdk(primaryFill, Fast()), new SimulatedSecondaryAdService(secondaryFill, Fast())))
    { }

    public AdsFixture(AdServiceSet services, bool idsInScene = true, ConfigFile config = null)
    {
        ResetStatics();
        // The inner assignment keeps the same service set in the field that the accessors read.
        installed = GameRoot.InMemory(settings: config, ads: this.services = services);
        host = new HeadlessHost(null, new AdsScene(idsInScene)).Boot(SceneName);
        // Must follow Boot, because ResetStatics left EventCtrl.Instance null. Events published
        // during Boot are therefore not recorded.
        bus.Subscribe(EventCtrl.Instance);
    }

    public static AdsFixture Off() => new(AdServiceSet.None);

    /// <summary>
    /// The casts in these accessors throw InvalidCastException when a test supplied its own fakes
    /// instead of the simulated services.
    /// </summary>
    public SimulatedPrimaryAdSdk Primary => (SimulatedPrimaryAdSdk)services.Primary;
    public SimulatedSecondaryAdService Secondary => (SimulatedSecondaryAdService)services.Secondary;
    /// <summary>
    /// Read from the controller on each use, because it replaces the ad after a close; a reference
    /// kept by a test can go stale.
    /// </summary>
    public SimulatedInterstitialAd Interstitial => (SimulatedInterstitialAd)AdCtrl.Instance.interstitial;
    public SimulatedBannerView Banner => (SimulatedBannerView)AdCtrl.Instance.bannerView;

    /// <summary>Long enough for every first initialisation and load to have answered.</summary>
    public void Settle() => host.Advance(0.6f);

    public void Advance(float seconds) => host.Advance(seconds);

    /// <summary>
    /// Static fields outlive a scene, so without this a controller from one test could be found by
    /// the next.
    /// </summary>
    private static void ResetStatics()
    {
        AdCtrl.Instance = null;
        VidoraAdDemo.Instance = null;
        EventCtrl.Instance = null;
    }

    /// <summary>
    /// The host goes first, while the installed services are still in place, and the installation
    /// last.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        ResetStatics();
        installed.Dispose();
    }
}
