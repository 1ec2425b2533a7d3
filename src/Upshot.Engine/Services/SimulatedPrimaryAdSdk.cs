using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The primary ad SDK of the desktop: the program's <see cref="HouseAdverts"/> drawn in the game window. A load
/// fills after <see cref="SimulatedAdTimings.LoadSeconds"/> of real time, or fails with "No fill"
/// when the run has no fill or the ad names no ad unit. Events are raised on the main thread, from the stage's clock or
/// from the click that closed an ad.
/// </summary>
public sealed class SimulatedPrimaryAdSdk : IPrimaryAdSdk, IAdTickable
{
    public const string HouseAdapter = "UpshotHouseAds";
    public const string NetworkAdapter = "SimulatedNetwork";
    public const string NoFillReason = "No fill";
    public const string NoUnitReason = "No ad unit id";

    internal readonly bool fill;
    internal readonly SimulatedAdTimings timings;
    internal readonly AdTimers timers = new();
    internal readonly AdStage stage;
    internal readonly HouseAdverts house;
    private readonly SimulatedRewardedVideo rewardedVideo = new();

    public SimulatedPrimaryAdSdk(bool fill, SimulatedAdTimings? timings = null, HouseAdverts? house = null)
    {
        this.fill = fill;
        this.timings = timings ?? new SimulatedAdTimings();
        this.house = house ?? HouseAdverts.Plain;
        stage = new AdStage("Primary Ads", this);
    }

    public IPrimaryRewardedVideo RewardedVideo => rewardedVideo;

    /// <summary>The interstitial on screen, if any.</summary>
    public IInterstitialAd? Showing { get; internal set; }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete)
    {
        stage.Ensure();
        timers.After(timings.InitSeconds, () =>
        {
            var states = new Dictionary<string, AdapterState>
            {
                [HouseAdapter] = AdapterState.Ready,
                [NetworkAdapter] = fill ? AdapterState.Ready : AdapterState.NotReady,
            };
            onComplete?.Invoke(states);
        });
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new SimulatedBannerView(this, adUnitId, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitialAd(this, adUnitId);

    void IAdTickable.Tick(float unscaledSeconds)
    {
        timers.Tick(unscaledSeconds);
        (Showing as SimulatedInterstitialAd)?.Tick(unscaledSeconds);
    }

    private sealed class SimulatedRewardedVideo : IPrimaryRewardedVideo
    {
        // The game never requests a video from the primary SDK, so these never fire here.
        public event Action<AdReward>? Rewarded { add { } remove { } }
        public event Action? Closed { add { } remove { } }
    }
}

/// <summary>Load bookkeeping shared by the simulated primary formats.</summary>
public abstract class SimulatedPrimaryAd : IPrimaryAd
{
    internal readonly SimulatedPrimaryAdSdk sdk;
    internal readonly string unitId;
    private int loadSerial;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsDestroyed { get; private set; }
    internal bool filled;

    internal SimulatedPrimaryAd(SimulatedPrimaryAdSdk sdk, string unitId)
    {
        this.sdk = sdk;
        this.unitId = unitId;
    }

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        int serial = ++loadSerial;
        filled = false;
        sdk.stage.Ensure();
        sdk.timers.After(sdk.timings.LoadSeconds, () =>
        {
            // a later load or a destroy makes this answer stale
            if (IsDestroyed || serial != loadSerial) return;
            // like any network, it cannot serve an ad that names no ad unit
            if (string.IsNullOrWhiteSpace(unitId)) { FailedToLoad?.Invoke(SimulatedPrimaryAdSdk.NoUnitReason); return; }
            if (!sdk.fill) { FailedToLoad?.Invoke(SimulatedPrimaryAdSdk.NoFillReason); return; }
            filled = true;
            OnFilled();
            Loaded?.Invoke();
        });
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        filled = false;
        OnDestroyed();
    }

    internal virtual void OnFilled() { }
    internal virtual void OnDestroyed() { }

    internal void RaiseOpening() => Opening?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke();
}

/// <summary>A house banner strip; visible while it is loaded and shown.</summary>
public sealed class SimulatedBannerView : SimulatedPrimaryAd, IBannerView
{
    /// <summary>Canvas units per density-independent pixel: a 360-wide phone on the 1080 reference.</summary>
    public const float UnitsPerDp = 3f;

    private readonly AdSize size;
    private readonly AdPosition position;
    private bool shown;
    private SceneObject? strip;

    internal SimulatedBannerView(SimulatedPrimaryAdSdk sdk, string unitId, AdSize size, AdPosition position) : base(sdk, unitId)
    {
        this.size = size.Width > 0 && size.Height > 0 ? size : AdSize.Banner;
        this.position = position;
    }

    /// <summary>The strip is on screen.</summary>
    public bool IsVisible => strip && strip.activeSelf;

    /// <summary>The strip object, once it was drawn (tests look at it).</summary>
    public SceneObject? Strip => strip;

    public void Show()
    {
        if (IsDestroyed) return;
        shown = true;
        Refresh();
    }

    public void Hide()
    {
        shown = false;
        Refresh();
    }

    internal override void OnFilled() => Refresh();

    internal override void OnDestroyed()
    {
        if (strip) EngineObject.DestroyImmediate(strip);
        strip = null;
    }

    private void Refresh()
    {
        bool visible = shown && filled && !IsDestroyed;
        if (visible && !strip)
        {
            var layer = sdk.stage.BannerLayer;
            if (layer == null) return;
            strip = AdArt.Banner(layer, "Primary Banner", new Vector2(size.Width, size.Height) * UnitsPerDp, position == AdPosition.Top,
                AdArt.Strip, sdk.house.PrimaryBanner, false);
        }
        if (strip) strip.SetActive(visible);
    }
}

/// <summary>A full-screen house advert whose close control appears after a short delay.</summary>
public sealed class SimulatedInterstitialAd : SimulatedPrimaryAd, IInterstitialAd
{
    private SceneObject? screen;
    private Button? closeButton;
    private Text? closeCountdown;
    private string[]? countdownTexts;
    private Action<float>? artStep;
    private float shownFor;

    internal SimulatedInterstitialAd(SimulatedPrimaryAdSdk sdk, string unitId) : base(sdk, unitId) { }

    public bool IsLoaded => filled && !IsDestroyed;

    public bool IsShowing => screen;

    /// <summary>The close control, active once the delay is over.</summary>
    public Button? CloseButton => closeButton;

    public void Show()
    {
        if (!IsLoaded || screen || sdk.Showing != null) return;
        var layer = sdk.stage.ScreenLayer;
        if (layer == null) return;
        // one show per load, as with any served ad
        filled = false;
        shownFor = 0f;
        int steps = (int)MathF.Ceiling(sdk.timings.CloseDelaySeconds);
        countdownTexts = new string[steps + 1];
        for (int i = 0; i <= steps; i++) countdownTexts[i] = "Close in " + i;
        Build(layer);
        sdk.Showing = this;
        RaiseOpening();
        Tick(0f);
    }

    /// <summary>The player closed the ad.</summary>
    public void Close()
    {
        if (!screen) return;
        EngineObject.DestroyImmediate(screen);
        screen = null;
        closeButton = null;
        if (sdk.Showing == this) sdk.Showing = null;
        RaiseClosed();
    }

    private void CloseIfOffered()
    {
        if (closeButton && closeButton.sceneObject.activeSelf) Close();
    }

    internal void Tick(float seconds)
    {
        // the screen is built with its controls and its countdown: none goes without the others
        if (!screen || closeButton == null || closeCountdown == null || countdownTexts == null) return;
        shownFor += seconds;
        artStep?.Invoke(shownFor);
        float left = sdk.timings.CloseDelaySeconds - shownFor;
        bool canClose = left <= 1e-4f;
        if (closeButton.sceneObject.activeSelf != canClose) closeButton.sceneObject.SetActive(canClose);
        closeCountdown.sceneObject.SetActive(!canClose);
        if (!canClose) closeCountdown.text = countdownTexts[Math.Clamp((int)MathF.Ceiling(left), 0, countdownTexts.Length - 1)];
    }

    internal override void OnDestroyed()
    {
        if (screen) EngineObject.DestroyImmediate(screen);
        screen = null;
        if (sdk.Showing == this) sdk.Showing = null;
    }

    private void Build(RectTransform layer)
    {
        var bg = AdArt.Panel(layer, "Primary Interstitial", AdArt.Night, true);
        bg.rectTransform.Stretch();
        screen = bg.sceneObject;
        // the advert covers the game: it takes every key and press, and the back key is its close control once that shows
        screen.AddComponent<InputLayer>().onBack = CloseIfOffered;
        var t = bg.transform;
        artStep = sdk.house.Interstitial?.Invoke(t);
        AdArt.Tag(t, false, new Vector2(0f, 1f), new Vector2(40f, -67f), 56f);
        var topRight = new Vector2(1f, 1f);
        closeButton = AdArt.Button(t, "Close", AdArt.Slate, topRight, new Vector2(-40f, -40f), new Vector2(240f, 110f), Close);
        var countdownBox = SceneObject.NewUI("Close Countdown", t);
        AdArt.Place(countdownBox, topRight, new Vector2(-40f, -40f), new Vector2(300f, 110f));
        closeCountdown = AdArt.Label(countdownBox.transform, "", 40f, false, AdArt.Mist, TextAnchor.MiddleRight);
    }
}
