namespace Upshot.Services;

/// <summary>The names of the events on the bus.</summary>
public static class EventName
{
    /// <summary>A rewarded video was watched to its end.</summary>
    public const string VideoAdsRewarded = "VideoAdsRewarded";

    /// <summary>The player closed an interstitial of the primary ad service.</summary>
    public const string InterstitialAdClosed = "InterstitialAdClosed";
}
