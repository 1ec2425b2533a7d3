using System.Collections;
using System.Numerics;
using Upshot.Animation;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Dialogs;

/// <summary>
/// The offer, at the end of a game, to watch a rewarded video and go on with the same board,
/// against a ten-second countdown drawn as a draining ring. Every opening starts afresh; the
/// countdown and the ring stand still while the video is requested. All of it runs in game time.
/// </summary>
public class MenuContinueCtrl : MenuBaseCtrl
{
    /// <summary>Length of the countdown in seconds.</summary>
    public const int TimeCount = 10;

    public SceneObject withAdsBtn;
    /// <summary>A continue without a video; hidden at every opening.</summary>
    public SceneObject freeAdsBtn;
    /// <summary>Shown while the video is requested; freezes the countdown while active.</summary>
    public SceneObject waitingPanel;
    /// <summary>The countdown ring; its parent holds the whole timer display.</summary>
    public Image filledTimerImage;
    public SceneObject noAdsToShow;
    public SceneObject bg;
    public SceneObject closeBtn;

    private int counterValue;
    private SceneObject reviveBtn;

    private const float BgDelay = 0.5f;
    private const float TimerDelay = 0.6f;
    private const float CloseDelay = 0.8f;
    private const float FadeDuration = 0.2f;
    private const float NoAdsScaleDuration = 0.2f;

    private static readonly WaitSeconds WaitBg = new(BgDelay);
    private static readonly WaitSeconds WaitTimer = new(TimerDelay);
    private static readonly WaitSeconds WaitClose = new(CloseDelay);
    private static readonly WaitSeconds WaitOneSecond = new(1f);

    private Action<object, object> onVideoRewarded, onVideoNotRewarded;

    /// <summary>Whole seconds left on the counter.</summary>
    public int CounterValue => counterValue;

    /// <summary>
    /// The panel that holds the timer and the buttons, inside <see cref="bg"/>; optional. It
    /// appears with the timer, so the background never shows an empty card.
    /// </summary>
    public SceneObject card;
    /// <summary>The board under the dialog, dimmed in the theme's background but still there to judge.</summary>
    public Image boardDim;

    /// <summary>How much of the board the dim lets through: enough to read its rows, little enough for the card to lead.</summary>
    public const float BoardDimAlpha = 0.72f;

    public void Show() => sceneObject.SetActive(true);

    public void Hide() => sceneObject.SetActive(false);

    public override void ApplyCurThemeAdditionalWork()
    {
        var theme = CurTheme;
        if (theme == null) return;
        if (filledTimerImage != null) filledTimerImage.color = theme.continueColor;
        if (boardDim != null) boardDim.color = theme.bgColor.WithAlpha(BoardDimAlpha);
    }

    protected override void OnEnable()
    {
        var bus = EventCtrl.Instance;
        if (bus != null)
        {
            bus.AddListener(EventName.VideoAdsRewarded, onVideoRewarded ??= OnEvent_VideoRewarded);
            bus.AddListener(EventName.VideoAdsNotRewarded, onVideoNotRewarded ??= OnEvent_VideoNotRewarded);
        }
        if (freeAdsBtn != null) freeAdsBtn.SetActive(false);
        if (withAdsBtn != null) withAdsBtn.SetActive(true);
        reviveBtn = withAdsBtn;
        if (waitingPanel != null) waitingPanel.SetActive(false);
        if (noAdsToShow != null) noAdsToShow.SetActive(false);
        if (filledTimerImage != null) filledTimerImage.fillAmount = 1f;
        counterValue = TimeCount;
        StartRoutine(ShowAnimation());
    }

    protected override void OnDisable()
    {
        var bus = EventCtrl.Instance;
        if (bus == null) return;
        bus.RemoveListener(EventName.VideoAdsRewarded, onVideoRewarded ??= OnEvent_VideoRewarded);
        bus.RemoveListener(EventName.VideoAdsNotRewarded, onVideoNotRewarded ??= OnEvent_VideoNotRewarded);
    }

    private IEnumerator ShowAnimation()
    {
        SetActive(bg, false);
        SetActive(card, false);
        SetActive(reviveBtn, false);
        SetActive(closeBtn, false);
        // a timer left showing by an earlier opening would otherwise appear with the background
        SetActive(TimerDisplay, false);
        yield return WaitBg;

        FadeIn(bg);
        yield return WaitTimer;

        SetActive(TimerDisplay, true);
        // the card comes with what it holds, never empty on the background
        FadeIn(card);
        FadeIn(reviveBtn);
        StartRoutine(Counting());
        StartRoutine(TimerFill());
        yield return WaitClose;

        FadeIn(closeBtn);
    }

    private IEnumerator Counting()
    {
        while (true)
        {
            if (counterValue <= 0)
            {
                EndGame();
                yield break;
            }
            if (!IsWaitingForVideo) counterValue--;
            yield return WaitOneSecond;
        }
    }

    private IEnumerator TimerFill()
    {
        float t = TimeCount;
        while (true)
        {
            if (!IsWaitingForVideo)
            {
                t -= Time.deltaTime;
                if (filledTimerImage != null) filledTimerImage.fillAmount = MathF.Max(t / TimeCount, 0f);
            }
            yield return null;
            if (t <= 0f) yield break;
        }
    }

    public void OnTouchBtn_WatchAds()
    {
        var ads = AdCtrl.Instance;
        if (ads != null && ads.IsRewardedVideoAvaiable())
        {
            SetActive(noAdsToShow, false);
            ads.ShowRewardVideo(true);
            SetActive(waitingPanel, true);
            SetActive(reviveBtn, false);
            SetActive(TimerDisplay, false);
            return;
        }
        Say(null);
    }

    /// <summary>The video was skipped or failed: the countdown goes on from where it stood and the player may try again or give up.</summary>
    public void OnEvent_VideoNotRewarded(object sender, object data)
    {
        if (!IsWaitingForVideo) return;
        SetActive(waitingPanel, false);
        SetActive(reviveBtn, true);
        SetActive(TimerDisplay, true);
        Say(MenuGameOverCtrl.NoRewardText);
    }

    private string noAdsWords;

    /// <summary>The message under the buttons scales in: its own words (no video now), or <paramref name="message"/>.</summary>
    private void Say(string message)
    {
        if (noAdsToShow == null) return;
        var text = noAdsToShow.GetComponentInChildren<Text>(true);
        if (text != null)
        {
            noAdsWords ??= text.text;
            text.text = message ?? noAdsWords;
        }
        noAdsToShow.SetActive(true);
        noAdsToShow.transform.localScale = Vector3.Zero;
        ActionUtil.ScaleUI(this, noAdsToShow, Vector3.One, NoAdsScaleDuration, 1);
    }

    public void OnTouchBtn_Close() => EndGame();

    public void OnTouchBtn_YesContinue() => ContinueGame();

    public void OnEvent_VideoRewarded(object sender, object data) => ContinueGame();

    /// <summary>Gives up: the game ends with the game-over dialog.</summary>
    public void EndGame()
    {
        sceneObject.SetActive(false);
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.GameOver();
    }

    private void ContinueGame()
    {
        sceneObject.SetActive(false);
        var battle = BattleCtrl.Instance;
        // the board continued with and the continue spent are saved as one
        using var together = Prefs.Together();
        if (battle != null) battle.Continue();
    }

    private bool IsWaitingForVideo => waitingPanel != null && waitingPanel.activeSelf;

    private SceneObject TimerDisplay => filledTimerImage != null && filledTimerImage.transform.parent != null
        ? filledTimerImage.transform.parent.sceneObject
        : null;

    private void FadeIn(SceneObject obj)
    {
        if (obj == null) return;
        obj.SetActive(true);
        ActionUtil.SetUIOpacity(obj, 0f);
        ActionUtil.FadeUI(this, obj, FadeDuration, 1f, 0f);
    }

    private static void SetActive(SceneObject obj, bool value)
    {
        if (obj != null) obj.SetActive(value);
    }
}
