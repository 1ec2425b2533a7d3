using System.Globalization;
using Upshot.Animation;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Services;

/// <summary>
/// The game's one entry point for advertising. The primary service serves the banner and the
/// interstitials, the secondary one the rewarded videos and the fallbacks; outcomes reach the
/// dialogs on the event bus. Both services may call back from any thread, so every callback is
/// queued and handled in <see cref="Update"/>, on the main thread.
/// </summary>
public class AdCtrl : Behaviour
{
    public const string KeyLastShowInterstitialTimeTicks = "AdCtrl_KeyLastShowInterstitialTimeTicks";
    public const string RewardedVideoPlacement = "rewardedVideo";
    public const string VideoPlacement = "video";

    // keys of the account settings in the configuration file
    public const string SettingAppId = "App_Id";
    public const string SettingBannerId = "Id_Banner";
    public const string SettingInterstitialId = "Id_Interstitial";
    public const string SettingRewardId = "Id_Reward";

    public static AdCtrl Instance;

    public const string RewardedVideoShownLog = "Rewarded video shown";
    /// <summary>Followed by the result: Finished, Skipped or Failed.</summary>
    public const string RewardedVideoResultLog = "Rewarded video ended: ";

    private bool isBannerShowing;
    public bool bannerShowing => isBannerShowing;

    public string App_Id;
    public string Id_Banner;
    public string Id_Interstitial;
    public string Id_Reward;

    public IInterstitialAd interstitial;
    public IBannerView bannerView;
    public IPrimaryRewardedVideo rewardBasedVideo;
    public bool isAutoLoadRewardAfterClose = true;

    private IPrimaryAdSdk sdk;
    private ISecondaryAdService secondary;
    private readonly MainThreadQueue mainThread = new();

    // made once, so subscribing and posting make no new callbacks
    private Action<IReadOnlyDictionary<string, AdapterState>> onInitialized;
    private Action onBannerLoaded, handleBannerLoaded;
    private Action<string> onBannerFailedToLoad;
    private Action handleBannerFailedToLoad;
    private Action onInterstitialClosed, handleInterstitialClosed;
    private Action<AdReward> onRewardBasedVideoRewarded;
    private Action<ShowResult> onRewardedVideoResult;
    private Action raiseVideoAdsRewarded;

    protected override void Awake()
    {
        if (!AppSingleton.Claim(ref Instance, this)) return;
        var services = AdServices.Current ?? AdServiceSet.None;
        sdk = services.Primary;
        secondary = services.Secondary;
        // values the scene gave win; the configuration file fills the rest
        App_Id = FromConfig(App_Id, SettingAppId);
        Id_Banner = FromConfig(Id_Banner, SettingBannerId);
        Id_Interstitial = FromConfig(Id_Interstitial, SettingInterstitialId);
        Id_Reward = FromConfig(Id_Reward, SettingRewardId);

        onInitialized = states => mainThread.Post(() => LogAdapterStates(states));
        handleBannerLoaded = HandleOnBannerLoaded;
        onBannerLoaded = () => mainThread.Post(handleBannerLoaded);
        handleBannerFailedToLoad = HandleOnBannerFailedToLoad;
        onBannerFailedToLoad = _ => mainThread.Post(handleBannerFailedToLoad);
        handleInterstitialClosed = HandleOnInterstitialAdClosed;
        onInterstitialClosed = () => mainThread.Post(handleInterstitialClosed);
        raiseVideoAdsRewarded = RaiseVideoAdsRewarded;
        onRewardBasedVideoRewarded = _ => mainThread.Post(raiseVideoAdsRewarded);
        onRewardedVideoResult = OnRewardedVideoResult;
    }

    private static string FromConfig(string given, string key) => string.IsNullOrEmpty(given) ? Config.Get(key) : given;

    protected override void Start() => Init();

    protected override void Update() => mainThread.Drain();

    private void Init()
    {
        if (sdk == null) return;
        sdk.Initialize(onInitialized);
        LoadBanner();
        LoadInterstitial();
        rewardBasedVideo = sdk.RewardedVideo;
        if (rewardBasedVideo != null) rewardBasedVideo.Rewarded += onRewardBasedVideoRewarded;
    }

    private static void LogAdapterStates(IReadOnlyDictionary<string, AdapterState> states)
    {
        if (states == null) return;
        foreach (var pair in states)
        {
            if (pair.Value == AdapterState.NotReady) Log.Info("Adapter: " + pair.Key + " not ready.");
            else if (pair.Value == AdapterState.Ready) Log.Info("Adapter: " + pair.Key + " is initialized.");
        }
    }

    // ----- banner -----

    private void LoadBanner()
    {
        if (bannerView != null)
        {
            bannerView.Loaded -= onBannerLoaded;
            bannerView.FailedToLoad -= onBannerFailedToLoad;
            bannerView.Destroy();
        }
        bannerView = sdk.CreateBanner(Id_Banner, AdSize.Banner, AdPosition.Bottom);
        if (bannerView == null) return;
        bannerView.Loaded += onBannerLoaded;
        bannerView.FailedToLoad += onBannerFailedToLoad;
        bannerView.Load(AdRequest.CreateDefault());
    }

    private void HandleOnBannerLoaded()
    {
        if (VidoraAdDemo.Instance) VidoraAdDemo.Instance.HideBanner();
    }

    private void HandleOnBannerFailedToLoad()
    {
        if (VidoraAdDemo.Instance) VidoraAdDemo.Instance.ShowBanner();
    }

    public void ShowBanner()
    {
        if (bannerView == null) return;
        bannerView.Show();
        isBannerShowing = true;
    }

    public void HideBanner()
    {
        if (bannerView == null) return;
        bannerView.Hide();
        isBannerShowing = false;
    }

    // ----- interstitial -----

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded;

    /// <summary>Shows an interstitial if either service has one ready; true when one went up.</summary>
    public bool ShowInterstitial()
    {
        if (IsInterstitialLoaded())
        {
            interstitial.Show();
            return true;
        }
        var secondaryCtrl = VidoraAdDemo.Instance;
        if (!secondaryCtrl || !secondaryCtrl.IsVideoReady(VideoPlacement)) return false;
        secondaryCtrl.ShowInterstitial(VideoPlacement);
        return true;
    }

    public void ShowInterstitialDelay(float delayTime) => ActionUtil.RunAction(this, delayTime, () => ShowInterstitial());

    public void LoadInterstitial()
    {
        if (sdk == null) return;
        if (interstitial != null)
        {
            interstitial.Closed -= onInterstitialClosed;
            interstitial.Destroy();
        }
        interstitial = sdk.CreateInterstitial(Id_Interstitial);
        if (interstitial == null) return;
        interstitial.Closed += onInterstitialClosed;
        interstitial.Load(AdRequest.CreateDefault());
    }

    private void HandleOnInterstitialAdClosed()
    {
        LoadInterstitial();
        Prefs.SetString(KeyLastShowInterstitialTimeTicks, DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        RaiseEvent(EventName.InterstitialAdClosed);
    }

    /// <summary>Seconds since the last primary interstitial was closed; a huge number when none ever was.</summary>
    public double GetTimeFromLastShowInterstitial()
    {
        string text = Prefs.GetString(KeyLastShowInterstitialTimeTicks, "0");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks)) ticks = 0;
        return (DateTime.Now.Ticks - ticks) / (double)TimeSpan.TicksPerSecond;
    }

    // ----- rewarded video -----

    public bool IsRewardedVideoAvaiable()
    {
        var secondaryCtrl = VidoraAdDemo.Instance;
        return secondaryCtrl && secondaryCtrl.IsRewardedVideoReady(RewardedVideoPlacement);
    }

    /// <summary>Shows the rewarded video when it is ready; the outcome arrives later as "VideoAdsRewarded" or, skipped or failed, "VideoAdsNotRewarded".</summary>
    public void ShowRewardVideo(bool _isAutoLoadRewardAfterClose)
    {
        isAutoLoadRewardAfterClose = _isAutoLoadRewardAfterClose;
        if (secondary == null || !secondary.IsReady(RewardedVideoPlacement)) return;
        Log.Info(RewardedVideoShownLog);
        secondary.Show(RewardedVideoPlacement, onRewardedVideoResult);
    }

    private void OnRewardedVideoResult(ShowResult result)
    {
        Log.Info(RewardedVideoResultLog + result);
        // a failure is told too, so no dialog waits for good on a reward that is not coming
        mainThread.Post(result == ShowResult.Finished ? raiseVideoAdsRewarded : raiseVideoAdsNotRewarded ??= RaiseVideoAdsNotRewarded);
    }

    private Action raiseVideoAdsNotRewarded;

    private void RaiseVideoAdsRewarded() => RaiseEvent(EventName.VideoAdsRewarded);

    private void RaiseVideoAdsNotRewarded() => RaiseEvent(EventName.VideoAdsNotRewarded);

    private static void RaiseEvent(string eventName)
    {
        var bus = EventCtrl.Instance;
        if (bus) bus.TriggerEvent(eventName, null, null);
    }
}
