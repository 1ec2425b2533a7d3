using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The secondary ad service of the desktop: placements "rewardedVideo", "video" (the default)
/// and "BannerAd" filled with the program's <see cref="HouseAdverts"/>, drawn in the game window. After
/// initialisation every placement fills once <see cref="SimulatedAdTimings.LoadSeconds"/> have
/// passed (never, when the run has no fill) and again that long after each show. A video counts
/// down with a skip control; once it has run to its end a close control reports it finished.
/// Results are reported on the main thread.
/// </summary>
public sealed class SimulatedSecondaryAdService : ISecondaryAdService, IAdTickable
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string VideoPlacement = "video";
    public const string BannerPlacement = "BannerAd";
    public const string DefaultPlacement = VideoPlacement;
    public const string NoGameIdWarning = "Secondary ad service: no game id is configured, so it stays uninitialised";

    private static readonly string[] Placements = { RewardedPlacement, VideoPlacement, BannerPlacement };

    private readonly bool fill;
    private readonly SimulatedAdTimings timings;
    private readonly AdTimers timers = new();
    private readonly AdStage stage;
    internal readonly HouseAdverts house;
    private readonly Dictionary<string, bool> ready = new(StringComparer.Ordinal);
    private bool initRequested;
    private bool testMode;

    private BannerPosition bannerPosition = BannerPosition.BottomCenter;
    private string? bannerPlacement;
    private bool bannerWanted;
    private SceneObject? bannerStrip;
    private BannerPosition stripPosition;

    private VideoShow? showing;

    public SimulatedSecondaryAdService(bool fill, SimulatedAdTimings? timings = null, HouseAdverts? house = null)
    {
        this.fill = fill;
        this.timings = timings ?? new SimulatedAdTimings();
        this.house = house ?? HouseAdverts.Plain;
        stage = new AdStage("Secondary Ads", this);
        foreach (var p in Placements) ready[p] = false;
    }

    public bool IsInitialized { get; private set; }
    public bool IsShowing => showing != null;

    /// <summary>The video on screen, if any (tests press its controls).</summary>
    public VideoShow? Showing => showing;

    public bool IsBannerVisible => bannerStrip && bannerStrip.activeSelf;

    public void Initialize(string gameId, bool testMode)
    {
        if (initRequested) return;
        // like any network, it cannot serve a game it was not told the id of
        if (string.IsNullOrWhiteSpace(gameId)) { Log.Warning(NoGameIdWarning); return; }
        initRequested = true;
        this.testMode = testMode;
        stage.Ensure();
        timers.After(timings.InitSeconds, () =>
        {
            IsInitialized = true;
            foreach (var p in Placements) LoadPlacement(p);
        });
    }

    private void LoadPlacement(string placement)
    {
        timers.After(timings.LoadSeconds, () =>
        {
            if (showing != null && showing.placement == placement) return;
            ready[placement] = fill;
            if (placement == bannerPlacement) RefreshBanner();
        });
    }

    private static string Resolve(string? placementId) => string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId;

    public bool IsReady(string? placementId = null)
        => IsInitialized && ready.TryGetValue(Resolve(placementId), out bool r) && r;

    public void Show(string? placementId) => Show(placementId, null);

    public void Show(string? placementId, Action<ShowResult>? onResult)
    {
        string placement = Resolve(placementId);
        RectTransform? layer = null;
        if (!IsReady(placement) || showing != null || placement == BannerPlacement || (layer = stage.ScreenLayer) == null)
        {
            onResult?.Invoke(ShowResult.Failed);
            return;
        }
        ready[placement] = false;
        showing = new VideoShow(this, placement, onResult, layer, timings.VideoSeconds, testMode);
    }

    internal void Ended(VideoShow show, ShowResult result)
    {
        if (showing != show) return;
        showing = null;
        LoadPlacement(show.placement);
        show.onResult?.Invoke(result);
    }

    public void SetBannerPosition(BannerPosition position)
    {
        bannerPosition = position;
        RefreshBanner();
    }

    public void ShowBanner(string placementId)
    {
        bannerPlacement = Resolve(placementId);
        bannerWanted = true;
        RefreshBanner();
    }

    public void HideBanner()
    {
        bannerWanted = false;
        RefreshBanner();
    }

    private void RefreshBanner()
    {
        bool visible = bannerWanted && IsReady(bannerPlacement);
        if (visible && (!bannerStrip || stripPosition != bannerPosition))
        {
            var layer = stage.BannerLayer;
            if (layer == null) return;
            if (bannerStrip) EngineObject.DestroyImmediate(bannerStrip);
            stripPosition = bannerPosition;
            var size = new Vector2(AdSize.Banner.Width, AdSize.Banner.Height) * SimulatedBannerView.UnitsPerDp;
            bannerStrip = AdArt.Banner(layer, "Secondary Banner", size, bannerPosition == BannerPosition.TopCenter, AdArt.StripAlt,
                house.SecondaryBanner, testMode);
        }
        if (bannerStrip) bannerStrip.SetActive(visible);
    }

    void IAdTickable.Tick(float unscaledSeconds)
    {
        timers.Tick(unscaledSeconds);
        showing?.Tick(unscaledSeconds);
    }
}

/// <summary>A video placement on screen: a house advert that counts down, with skip and (at the end) close controls.</summary>
public sealed class VideoShow
{
    internal readonly SimulatedSecondaryAdService service;
    internal readonly string placement;
    internal readonly Action<ShowResult>? onResult;
    private readonly float length;
    private readonly string[] countdownTexts;
    private readonly string endText;
    private readonly SceneObject screen;
    private readonly Image progress;
    private readonly Text countdown;
    private readonly Action<float>? artStep;
    private float elapsed;

    public string Placement => placement;
    public Button SkipButton { get; }
    public Button CloseButton { get; }
    /// <summary>The video has run to its end and waits to be closed.</summary>
    public bool HasEnded { get; private set; }

    internal VideoShow(SimulatedSecondaryAdService service, string placement, Action<ShowResult>? onResult, RectTransform layer, float length, bool testMode)
    {
        this.service = service;
        this.placement = placement;
        this.onResult = onResult;
        this.length = Math.Max(length, 0f);
        bool rewarded = placement == SimulatedSecondaryAdService.RewardedPlacement;
        int steps = (int)MathF.Ceiling(this.length);
        countdownTexts = new string[steps + 1];
        for (int i = 0; i <= steps; i++) countdownTexts[i] = (rewarded ? "Reward in " : "Video ends in ") + i;
        endText = rewarded ? "Reward earned!" : "Thanks for watching!";

        var bg = AdArt.Panel(layer, "Secondary Video", AdArt.Night, true);
        bg.rectTransform.Stretch();
        screen = bg.sceneObject;
        // the video covers the game: it takes every key and press; the back key skips it, or closes it once it has ended
        screen.AddComponent<InputLayer>().onBack = Back;
        var t = bg.transform;
        var centre = new Vector2(0.5f, 0.5f);
        artStep = service.house.Video?.Invoke(t);
        var line = SceneObject.NewUI("Line", t);
        AdArt.Place(line, centre, new Vector2(0f, 420f), new Vector2(1000f, 80f));
        AdArt.Label(line.transform, rewarded ? "Watch to the end to earn your reward" : "Sponsored video", 48f, false, AdArt.Mist);
        var barBack = AdArt.Panel(t, "Progress", AdArt.Slate, false);
        AdArt.Place(barBack.sceneObject, centre, new Vector2(0f, -470f), new Vector2(820f, 28f));
        progress = AdArt.Panel(barBack.transform, "Fill", AdArt.Mint, false);
        progress.rectTransform.Stretch();
        progress.type = ImageType.Filled;
        progress.fillMethod = FillMethod.Horizontal;
        progress.fillOrigin = 0;
        progress.fillAmount = 0f;
        var countdownBox = SceneObject.NewUI("Countdown", t);
        AdArt.Place(countdownBox, centre, new Vector2(0f, -560f), new Vector2(1000f, 90f));
        countdown = AdArt.Label(countdownBox.transform, countdownTexts[steps], 54f, true, Color.White);
        AdArt.Tag(t, testMode, new Vector2(0f, 1f), new Vector2(40f, -67f), 56f);
        var topRight = new Vector2(1f, 1f);
        SkipButton = AdArt.Button(t, "Skip", AdArt.Slate, topRight, new Vector2(-40f, -40f), new Vector2(240f, 110f), Skip);
        CloseButton = AdArt.Button(t, "Close", AdArt.Mint, topRight, new Vector2(-40f, -40f), new Vector2(240f, 110f), Close);
        CloseButton.sceneObject.SetActive(false);
        Tick(0f);
    }

    public bool IsOnScreen => screen;

    private void Back()
    {
        if (HasEnded) Close();
        else Skip();
    }

    /// <summary>The player left before the end.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>The player closed the video after its end.</summary>
    public void Close()
    {
        if (HasEnded) End(ShowResult.Finished);
    }

    internal void Tick(float seconds)
    {
        if (!screen) return;
        elapsed += seconds;
        float done = length <= 0f ? 1f : Math.Clamp(elapsed / length, 0f, 1f);
        progress.fillAmount = done;
        artStep?.Invoke(elapsed);
        // a frame's worth of rounding must not hold the end back by a frame
        if (!HasEnded && elapsed >= length - 1e-4f)
        {
            HasEnded = true;
            countdown.text = endText;
            SkipButton.sceneObject.SetActive(false);
            CloseButton.sceneObject.SetActive(true);
        }
        else if (!HasEnded)
            countdown.text = countdownTexts[Math.Clamp((int)MathF.Ceiling(length - elapsed), 0, countdownTexts.Length - 1)];
    }

    private void End(ShowResult result)
    {
        if (!screen) return;
        EngineObject.DestroyImmediate(screen);
        service.Ended(this, result);
    }
}
