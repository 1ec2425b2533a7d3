namespace Upshot.Engine;

/// <summary>Initialisation state of one mediation adapter of the primary ad SDK.</summary>
public enum AdapterState { NotReady = 0, Ready = 1 }

/// <summary>Where the primary SDK puts a banner.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A reward granted by a rewarded video of the primary SDK.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// What an ad request carries: targeting keywords and network extras. The game only ever sends
/// the default request, with neither.
/// </summary>
public sealed class AdRequest
{
    private static readonly string[] NoKeywords = Array.Empty<string>();
    private static readonly Dictionary<string, string> NoExtras = new();

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    /// <summary>A request with no targeting and no extras.</summary>
    public static AdRequest CreateDefault() => new(NoKeywords, NoExtras);
}

/// <summary>Events shared by every ad format of the primary SDK.</summary>
public interface IPrimaryAd
{
    event Action? Loaded;
    /// <summary>The load failed; the text says why (never an account identifier).</summary>
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;

    void Load(AdRequest request);

    /// <summary>Removes the ad; it raises no event afterwards.</summary>
    void Destroy();
}

/// <summary>A banner view: stays on screen while shown, once loaded.</summary>
public interface IBannerView : IPrimaryAd
{
    void Show();
    void Hide();
}

/// <summary>A full-screen ad, shown once per load; <see cref="IPrimaryAd.Closed"/> fires when the player closes it.</summary>
public interface IInterstitialAd : IPrimaryAd
{
    bool IsLoaded { get; }
    void Show();
}

/// <summary>The primary SDK's rewarded-video object (one per application).</summary>
public interface IPrimaryRewardedVideo
{
    event Action<AdReward>? Rewarded;
    event Action? Closed;
}

/// <summary>
/// The primary ad SDK, as the game uses it: initialisation, a banner, interstitials and the
/// rewarded-video object. Its callbacks may arrive on any thread; callers forward them to the
/// main thread before touching the game.
/// </summary>
public interface IPrimaryAdSdk
{
    /// <summary>Starts the SDK; the callback receives each mediation adapter's name and state.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IPrimaryRewardedVideo RewardedVideo { get; }
}
