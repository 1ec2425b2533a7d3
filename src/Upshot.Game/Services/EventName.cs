namespace Upshot.Services;

/// <summary>The names of the events on the bus.</summary>
public static class EventName
{
    /// <summary>A rewarded video was watched to its end.</summary>
    public const string VideoAdsRewarded = "VideoAdsRewarded";

    /// <summary>A rewarded video was skipped or failed: no reward comes, and a dialog waiting for one stops waiting.</summary>
    public const string VideoAdsNotRewarded = "VideoAdsNotRewarded";

    /// <summary>The player closed an interstitial of the primary ad service.</summary>
    public const string InterstitialAdClosed = "InterstitialAdClosed";
}
