/*
 * Stands in for the two ad services of the game and records what is asked of them. A test passes
 * Set to the battle, sets flags such as RewardedReady and Unfilled, and reads the counters
 * afterwards. Nothing ends by itself: an interstitial closes when the test calls Close, and a
 * rewarded video ends when it calls End, which passes the result to the callback kept by Show.
 */
using Upshot.Engine;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// Ad services a test steers by hand: the interstitial is always loaded and counts its showings;
/// the rewarded video is ready when the test says so and ends when the test says how.
/// </summary>
internal sealed class FakeAds
{
    public readonly FakePrimary Primary = new();
    public readonly FakeSecondary Secondary = new();

    /// <summary>
    /// Each read makes a new set around the same two fakes, so the counters stay shared.
    /// </summary>
    public AdServiceSet Set => new(Primary, Secondary);

    public int InterstitialRequests => Primary.InterstitialShows + Secondary.VideoShows;

    internal sealed class FakePrimary : IPrimaryAdSdk
    {
        public int InterstitialShows;
        /// <summary>No interstitial is loaded while set.</summary>
        public bool Unfilled;
        public FakeInterstitial Current;

        /// <summary>
        /// With no rewarded video here, the secondary service is the one that supplies it.
        /// </summary>
        public IPrimaryRewardedVideo RewardedVideo => null;

        public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete) { }

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new FakeBanner();

        /// <summary>
        /// Current holds the newest interstitial, the one a test can close.
        /// </summary>
        public IInterstitialAd CreateInterstitial(string adUnitId) => Current = new FakeInterstitial(this);
    }

    internal sealed class FakeInterstitial : IInterstitialAd
    {
        private readonly FakePrimary owner;
        public FakeInterstitial(FakePrimary owner) => this.owner = owner;

        /// <summary>
        /// Read from the owner at each call, so changing Unfilled also affects an interstitial
        /// created earlier.
        /// </summary>
        public bool IsLoaded => !owner.Unfilled;
        public void Show() => owner.InterstitialShows++;
        /// <summary>The player closes the advert.</summary>
        public void Close() => Closed?.Invoke();

        /// <summary>
        /// Empty accessors accept a handler and drop it. Closed alone is a real event in this
        /// class, because Close raises it.
        /// </summary>
        public event Action Loaded { add { } remove { } }
        public event Action<string> FailedToLoad { add { } remove { } }
        public event Action Opening { add { } remove { } }
        public event Action Closed;
        public event Action LeavingApplication { add { } remove { } }
        public void Load(AdRequest request) { }
        public void Destroy() { }
    }

    internal sealed class FakeBanner : IBannerView
    {
        public event Action Loaded { add { } remove { } }
        public event Action<string> FailedToLoad { add { } remove { } }
        public event Action Opening { add { } remove { } }
        public event Action Closed { add { } remove { } }
        public event Action LeavingApplication { add { } remove { } }
        public void Load(AdRequest request) { }
        public void Destroy() { }
        public void Show() { }
        public void Hide() { }
    }

    internal sealed class FakeSecondary : ISecondaryAdService
    {
        public bool RewardedReady;
        public int RewardedShows;
        public int VideoShows;
        private Action<ShowResult> pending;

        public bool IsInitialized => true;
        /// <summary>
        /// A rewarded video shown without a callback is counted but does not register as showing,
        /// since pending stays null.
        /// </summary>
        public bool IsShowing => pending != null;

        public void Initialize(string gameId, bool testMode) { }

        /// <summary>
        /// Any placement other than rewardedVideo, including the default null, is reported as not
        /// ready.
        /// </summary>
        public bool IsReady(string placementId = null) => placementId == "rewardedVideo" && RewardedReady;

        public void Show(string placementId) => Show(placementId, null);

        public void Show(string placementId, Action<ShowResult> onResult)
        {
            if (placementId == "rewardedVideo")
            {
                RewardedShows++;
                pending = onResult;
            }
            else VideoShows++;
        }

        /// <summary>The video being shown ends; a finished one earns the reward.</summary>
        public void End(ShowResult result)
        {
            var callback = pending;
            // Cleared before the call, so a callback that starts another video does not have its
            // new pending entry wiped.
            pending = null;
            callback?.Invoke(result);
        }

        public void SetBannerPosition(BannerPosition position) { }
        public void ShowBanner(string placementId) { }
        public void HideBanner() { }
    }
}
