// Placeholder shapes of the event bus and the advertising entry point until their owner replaces this file.
using Upshot.Engine;

namespace Upshot.Services;

public class AdCtrl : Behaviour
{
    public static AdCtrl Instance;
    protected override void Awake() => Instance = this;
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
    public void ShowRewardVideo(bool isRewarded) { }
    public bool IsRewardedVideoAvaiable() => false;
    public float GetTimeFromLastShowInterstitial() => float.MaxValue;
}
