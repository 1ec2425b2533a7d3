/*
 * Drives the ad controllers with hand-written services whose callbacks run on a pool thread, and
 * checks that the effects appear only when the host steps on the test's own thread. Each test
 * boots an AdsFixture over these fakes, steps once, raises a callback through FromAnotherThread,
 * asserts that nothing has happened yet, then steps again and looks at the bus, the log or the
 * store.
 */
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

/// <summary>Outside services that call back from a thread of their own, as real ones do.</summary>
[Collection(InstalledServices.Name)]
public class AdThreadingTests
{
    /// <summary>Makes the call on a pool thread and returns once it is made, as an SDK's callback does.</summary>
    private static void FromAnotherThread(Action call)
    {
#pragma warning disable RS0030 // the callback is made and done before the fake SDK's caller goes on, as with a real one
        // Waiting makes the checks that follow free of races: the callback has returned before
        // they run. An exception inside it reaches the test wrapped in an AggregateException.
        Task.Run(call).Wait();
#pragma warning restore RS0030
    }

    private sealed class ThreadedPrimary : IPrimaryAdSdk
    {
        public readonly List<Interstitial> made = new();
        public IPrimaryRewardedVideo RewardedVideo { get; } = new RewardVideo();
        /// <summary>
        /// Null until Initialize is called, so the fixture must have booted and stepped before
        /// InitialisedFromAnotherThread is used.
        /// </summary>
        private Action<IReadOnlyDictionary<string, AdapterState>> initialised;
        public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete) => initialised = onComplete;
        public void InitialisedFromAnotherThread()
            => FromAnotherThread(() => initialised(new Dictionary<string, AdapterState> { ["Threaded"] = AdapterState.Ready }));
        /// <summary>
        /// These tests run without a primary banner; a controller gets null when it asks for one.
        /// </summary>
        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => null;
        public IInterstitialAd CreateInterstitial(string adUnitId)
        {
            var i = new Interstitial();
            made.Add(i);
            return i;
        }
    }

    private sealed class RewardVideo : IPrimaryRewardedVideo
    {
        public event Action<AdReward> Rewarded;
        /// <summary>
        /// The empty accessors accept subscribers and drop them, because this fake has no way to
        /// raise the event.
        /// </summary>
        public event Action Closed { add { } remove { } }
        public void RaiseFromAnotherThread() => FromAnotherThread(() => Rewarded?.Invoke(new AdReward("coins", 25)));
    }

    private sealed class Interstitial : IInterstitialAd
    {
        public event Action Loaded { add { } remove { } }
        public event Action<string> FailedToLoad { add { } remove { } }
        public event Action Opening { add { } remove { } }
        public event Action Closed;
        public event Action LeavingApplication { add { } remove { } }
        /// <summary>
        /// True from the start, so the controller may treat the ad as ready without Load doing any
        /// work or Loaded being raised.
        /// </summary>
        public bool IsLoaded => true;
        public bool destroyed;
        public void Load(AdRequest request) { }
        public void Show() { }
        public void Destroy() => destroyed = true;
        public void CloseFromAnotherThread() => FromAnotherThread(() => Closed?.Invoke());
    }

    private sealed class ThreadedSecondary : ISecondaryAdService
    {
        /// <summary>
        /// Holds the callback of the latest Show and also serves as the showing flag. Finishing
        /// does not clear it, so IsShowing stays true afterwards.
        /// </summary>
        public Action<ShowResult> pending;
        public bool IsInitialized => true;
        public bool IsShowing => pending != null;
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId = null) => true;
        public void Show(string placementId) { }
        public void Show(string placementId, Action<ShowResult> onResult) => pending = onResult;
        public void SetBannerPosition(BannerPosition position) { }
        public void ShowBanner(string placementId) { }
        public void HideBanner() { }
        public void FinishFromAnotherThread(ShowResult result) => FromAnotherThread(() => pending(result));
    }

    [Fact]
    public void A_closed_interstitial_reported_from_another_thread_is_handled_on_the_main_thread()
    {
        var primary = new ThreadedPrimary();
        using var ads = new AdsFixture(new AdServiceSet(primary, new ThreadedSecondary()));
        // By the end of this step the controller has asked for its first interstitial; before
        // that, made[0] might not exist.
        ads.host.Step();
        var first = primary.made[0];

        first.CloseFromAnotherThread();
        Assert.Empty(ads.bus.seen);
        // The stored time of the last interstitial is part of handling the close, so it too must
        // wait for the step.
        Assert.False(Prefs.HasKey(AdCtrl.KeyLastShowInterstitialTimeTicks));
        ads.host.Step();

        // The test calls Step itself, so its own thread is the main thread here, and comparing ids
        // proves where the handler ran. Comparing the whole list also rules out a second event.
        Assert.Equal(new[] { (EventName.InterstitialAdClosed, Environment.CurrentManagedThreadId) }, ads.bus.seen);
        Assert.True(first.destroyed);
        // Handling the close destroys the used ad and creates its successor, which makes two in
        // all.
        Assert.Equal(2, primary.made.Count);
        Assert.True(Prefs.HasKey(AdCtrl.KeyLastShowInterstitialTimeTicks));
    }

    [Theory]
    [InlineData(ShowResult.Finished, 1)]
    [InlineData(ShowResult.Skipped, 0)]
    [InlineData(ShowResult.Failed, 0)]
    public void A_video_result_from_another_thread_reaches_the_bus_on_the_main_thread(ShowResult result, int rewards)
    {
        var secondary = new ThreadedSecondary();
        using var ads = new AdsFixture(new AdServiceSet(new ThreadedPrimary(), secondary));
        ads.host.Step();
        // This request is what gives the secondary fake its callback; without it pending would be
        // null when the result is sent.
        AdCtrl.Instance.ShowRewardVideo(true);

        secondary.FinishFromAnotherThread(result);
        Assert.Empty(ads.bus.seen);
        ads.host.Step();

        Assert.Equal(rewards, ads.bus.seen.Count(s => s.name == EventName.VideoAdsRewarded && s.thread == Environment.CurrentManagedThreadId));
        // The line above counts rewards raised on this thread, this one counts everything
        // recorded. Finished needs 1 and 1, Skipped and Failed need 0 and 0, so a stray event or
        // one on the wrong thread fails the test.
        Assert.Equal(rewards, ads.bus.seen.Count);
    }

    [Fact]
    public void Adapter_states_and_the_primary_reward_from_other_threads_are_handled_on_the_main_thread()
    {
        var primary = new ThreadedPrimary();
        using var log = new Log.Capture();
        using var ads = new AdsFixture(new AdServiceSet(primary, new ThreadedSecondary()));
        ads.host.Step();
        // Both callbacks are raised before the next step, so that single step has to handle the
        // two of them.
        primary.InitialisedFromAnotherThread();
        ((RewardVideo)primary.RewardedVideo).RaiseFromAnotherThread();
        Assert.DoesNotContain("Adapter: Threaded is initialized.", log.Infos);
        Assert.Empty(ads.bus.seen);
        ads.host.Step();

        Assert.Contains("Adapter: Threaded is initialized.", log.Infos);
        Assert.Equal(new[] { (EventName.VideoAdsRewarded, Environment.CurrentManagedThreadId) }, ads.bus.seen);
    }
}
