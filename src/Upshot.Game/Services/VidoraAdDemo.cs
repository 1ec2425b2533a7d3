using System.Collections;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Services;

/// <summary>
/// A thin controller of the secondary ad service: its banner, its placements shown on request,
/// and whether they are ready. The advertising controller uses it for the fallbacks. The
/// service's results are queued and handled in <see cref="Update"/>, on the main thread.
/// </summary>
public class VidoraAdDemo : Behaviour
{
    // keys of the account settings in the configuration file
    public const string SettingGameId = "gameID";
    public const string SettingTestMode = "testMode";

    public const string NotReadyInterstitialLog = "Vidora Interstitial (or video) is not ready yet";
    public const string NotReadyRewardedLog = "Vidora rewardedVideo is not ready yet";
    public const string FailedLog = "I swear this has never happened to me before";
    public const string SkippedLog = "Ad skipped. Son, I am dissapointed in you";
    public const string FinishedLog = "Ad Finished. Rewarding player...";

    public string gameID;
    public static VidoraAdDemo Instance;
    public bool testMode;
    public readonly string placementId = "BannerAd";

    private static readonly WaitSeconds WaitInitialised = new(0.5f);
    private ISecondaryAdService service;
    private readonly MainThreadQueue mainThread = new();
    private Action<ShowResult> onShowResult;

    protected override void Awake()
    {
        if (!AppSingleton.Claim(ref Instance, this)) return;
        service = (AdServices.Current ?? AdServiceSet.None).Secondary;
        if (string.IsNullOrEmpty(gameID)) gameID = Config.Get(SettingGameId);
        testMode = Config.GetBool(SettingTestMode, testMode);
        onShowResult = result => mainThread.Post(() => AdCallbackhandler(result));
    }

    protected override void Start() => service?.Initialize(gameID, testMode);

    protected override void Update() => mainThread.Drain();

    public void ShowBanner()
    {
        if (service == null) return;
        StartRoutine(ShowBannerWhenReady());
    }

    private IEnumerator ShowBannerWhenReady()
    {
        while (!service.IsInitialized) yield return WaitInitialised;
        service.SetBannerPosition(BannerPosition.BottomCenter);
        service.ShowBanner(placementId);
    }

    public void HideBanner() => service?.HideBanner();

    public bool IsVideoReady(string zone) => service != null && service.IsReady(zone);

    public bool IsRewardedVideoReady(string zone) => service != null && service.IsReady(zone);

    public void ShowInterstitial(string zone)
    {
        if (IsVideoReady(zone)) service.Show(zone);
        else Log.Info(NotReadyInterstitialLog);
    }

    public void ShowRewardedVideo(string zone)
    {
        if (IsRewardedVideoReady(zone)) service.Show(zone, onShowResult);
        else Log.Info(NotReadyRewardedLog);
    }

    private void AdCallbackhandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Log.Info(FailedLog); break;
            case ShowResult.Skipped: Log.Info(SkippedLog); break;
            case ShowResult.Finished: Log.Info(FinishedLog); break;
        }
    }

    /// <summary>Holds the game still (time scale 0) while the service shows an ad, then gives the old time scale back.</summary>
    public IEnumerator WaitForAd()
    {
        float saved = Time.timeScale;
        Time.timeScale = 0f;
        yield return null;
        while (service != null && service.IsShowing) yield return null;
        Time.timeScale = saved;
    }
}
