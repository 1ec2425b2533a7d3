using System.Collections;
using System.Globalization;
using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Engine.Tweening;
using Upshot.Persistence;
using Upshot.Services;

namespace Upshot.Dialogs;

/// <summary>
/// The dialog that ends a battle: score, best score, coin balance, the sound switch, rate, theme
/// shop and restart, and a rewarded video worth <see cref="Setting.CoinByRewardedAds"/> coins
/// when one is ready. The content appears under a cover that fades in over the board and out
/// over the content; an interstitial is asked for at that moment from the second battle on.
/// </summary>
public class MenuGameOverCtrl : MenuBaseCtrl
{
    /// <summary>Anchored y of the button row while the reward button is hidden (0 while it is shown).</summary>
    public const int BtnsContainerPosYIfNoRewardBtn = 188;

    public Text coinTxt;
    public Text scoreTxt;
    public Text recordTxt;
    public Image soundOnImg;
    public Image soundOffImg;
    public Image cover;
    public SceneObject container;
    public Image crownImg;
    /// <summary>
    /// The disc the crown sits on, in the theme's background colour, so the crown stands out on
    /// the card as it does in the header; optional.
    /// </summary>
    public Image crownBadge;
    public SceneObject rewardBtnContainer;
    public Text rewardCoinTxt;
    public SceneObject rewardBtn;
    public SceneObject waitting;
    public RectTransform btnsContainer;
    public SceneObject animCoins;
    public Transform animCoinTarget;
    public SceneObject themeImage;
    /// <summary>Shown, with a short pop, when the finished game beat the best score.</summary>
    public SceneObject newBestMark;
    /// <summary>Where the keys' focus starts when no video is offered (with one, on the video).</summary>
    public SceneObject restartBtn;

    private const float CoverFadeDuration = 0.5f;
    private const float AdsDelay = 0.4f;
    private const float SlideDuration = 0.5f;
    private const float CoinFlyDuration = 0.5f;
    private const float CoinStep = 0.1f;

    /// <summary>A video was skipped or failed: said where the reward button stands.</summary>
    public const string NoRewardText = "No reward this time";
    public const string NoVideoText = "No video right now";

    private Action<object, object> onVideoRewarded, onVideoNotRewarded;
    private bool advertShown;

    /// <summary>This game over has had its full-screen advert; no other is asked for until the next one.</summary>
    public bool AdvertShown => advertShown;

    internal void MarkAdvertShown() => advertShown = true;
    private Action showContent, hideCover;
    private int shownScore;

    /// <summary>Seconds the final score counts up from nothing as the content appears.</summary>
    public const float ScoreCountSeconds = 0.6f;
    private Action<int> coinArrived;

    protected override void Awake()
    {
        // the picture bounces for the life of the scene, also while the dialog is closed
        if (themeImage != null)
            themeImage.transform.TweenPunchPosition(new Vector3(0f, 10f, 0f), 1f, 1, 2f, true).SetLoops(-1);
    }

    public override void ApplyCurThemeAdditionalWork()
    {
        var theme = CurTheme;
        if (theme == null) return;
        if (crownImg != null) crownImg.color = theme.crownColor;
        if (cover != null) cover.color = theme.bgColor;
        if (crownBadge != null) crownBadge.color = theme.bgColor;
    }

    protected override void OnEnable()
    {
        var bus = EventCtrl.Instance;
        // back from the shop in the middle of a message: its routine went with the deactivation
        if (waittingText != null && waittingWords != null && waittingText.text != waittingWords && !waitingForVideo)
        {
            EndSaying();
            if (waitting != null) waitting.SetActive(false);
            if (rewardBtn != null) rewardBtn.SetActive(true);
        }
        if (bus == null) return;
        bus.AddListener(EventName.VideoAdsRewarded, onVideoRewarded ??= OnEvent_VideoRewarded);
        bus.AddListener(EventName.VideoAdsNotRewarded, onVideoNotRewarded ??= OnEvent_VideoNotRewarded);
    }

    protected override void OnDisable()
    {
        var bus = EventCtrl.Instance;
        if (bus == null) return;
        bus.RemoveListener(EventName.VideoAdsRewarded, onVideoRewarded ??= OnEvent_VideoRewarded);
        bus.RemoveListener(EventName.VideoAdsNotRewarded, onVideoNotRewarded ??= OnEvent_VideoNotRewarded);
    }

    /// <summary>Opens the dialog for a finished game; <paramref name="isDelayForAds"/> holds the cover 0.4 s longer.</summary>
    public void Show(int scoreVal, bool isDelayForAds)
    {
        sceneObject.SetActive(true);
        advertShown = reopening && advertShown;
        reopened = reopening;
        if (!reopening) rewardTaken = false;
        shownScore = scoreVal;
        var audio = AudioCtrl.Instance;
        if (audio != null && !reopening) audio.PlayEffect(audio.gameOver, -1f);
        if (container != null) container.SetActive(false);
        if (newBestMark != null) newBestMark.SetActive(false);

        if (cover != null)
        {
            // The theme paints the cover opaque; it starts clear so that it fades in over the board.
            cover.sceneObject.SetActive(true);
            cover.color = cover.color.WithAlpha(0f);
            var seq = Tween.Sequence(this);
            seq.Append(cover.TweenFade(1f, CoverFadeDuration));
            seq.AppendInterval(isDelayForAds ? AdsDelay : 0f);
            seq.AppendCallback(showContent ??= ShowContent);
            seq.Append(cover.TweenFade(0f, CoverFadeDuration));
            seq.AppendCallback(hideCover ??= HideCover);
        }
        else
        {
            ShowContent();
            HideCover();
        }

        if (coinTxt != null) coinTxt.text = Decimal(Setting.GetCoin());
        if (scoreTxt != null) scoreTxt.text = Decimal(scoreVal);
        if (recordTxt != null) recordTxt.text = Decimal(Setting.GetRecord());
        if (rewardCoinTxt != null) rewardCoinTxt.text = "+ " + Decimal(Setting.CoinByRewardedAds);

        var ads = AdCtrl.Instance;
        bool offered = !rewardTaken && ads != null && ads.IsRewardedVideoAvaiable();
        if (offered) ShowRewardBtn();
        else HideRewardBtn();
        // by keys the focus starts on the dialog's main choice, not on the settings in its corner
        var layer = GetComponent<InputLayer>();
        if (layer != null) layer.firstFocus = offered && rewardBtn != null ? rewardBtn : restartBtn;

        UpdateSoundDisplay();
    }

    public void Hide() => sceneObject.SetActive(false);

    private bool reopening, reopened, reopenedNewBest;
    private bool rewardTaken;

    /// <summary>This game over has paid its video reward: it is never offered or paid again for the same game.</summary>
    public bool RewardTaken => rewardTaken;

    /// <summary>
    /// The dialog again for the same lost game, back from a replay watched over it: no new game-over
    /// sound, no second advert, a reward already paid stays paid, and the new best is marked as it
    /// was the first time (without its sound).
    /// </summary>
    public void Reopen(int scoreVal, bool rewardPaid, bool hadAdvert, bool wasNewBest)
    {
        reopening = true;
        rewardTaken = rewardPaid;
        advertShown = hadAdvert;
        reopenedNewBest = wasNewBest;
        Show(scoreVal, false);
        reopening = false;
    }

    /// <summary>The theme shop calls this when it hands the dialog back.</summary>
    public void UpdateCoin()
    {
        if (coinTxt != null) coinTxt.text = Decimal(Setting.GetCoin());
    }

    private void ShowContent()
    {
        if (container != null) container.SetActive(true);
        CountScore();
        CelebrateNewBest();
        if (reopened || !Setting.IsEnoughPlayToShowAds()) return;
        var ads = AdCtrl.Instance;
        if (ads != null) advertShown |= ads.ShowInterstitial();
    }

    /// <summary>The final score counts up from nothing as the content appears, unless motion is reduced.</summary>
    private void CountScore()
    {
        if (scoreTxt == null || Upshot.Settings.PlayerSettings.ReducedMotion) return;
        var counter = scoreTxt.GetComponent<Upshot.Animation.CountUpText>();
        if (counter == null) return;
        counter.duration = ScoreCountSeconds;
        counter.Set(0);
        counter.CountTo(shownScore);
    }

    public const float NewBestPopDuration = 0.25f;
    public const float NewBestSettleDuration = 0.15f;

    private void CelebrateNewBest()
    {
        var battle = BattleCtrl.Instance;
        if (newBestMark == null || !battle || !(reopened ? reopenedNewBest : battle.IsNewBest)) return;
        newBestMark.SetActive(true);
        var audio = AudioCtrl.Instance;
        if (audio != null && !reopened) audio.PlayEffect(audio.newBest, -1f);
        var t = newBestMark.transform;
        t.localScale = new Vector3(0.01f, 0.01f, 1f);
        var seq = Tween.Sequence(this);
        seq.Append(t.TweenScale(new Vector3(1.25f, 1.25f, 1f), NewBestPopDuration).SetEase(Ease.OutBack));
        seq.Append(t.TweenScale(Vector3.One, NewBestSettleDuration));
    }

    private void HideCover()
    {
        if (cover != null) cover.sceneObject.SetActive(false);
        OfferRating();
    }

    /// <summary>Every tenth game, until the player has rated or declined for good, the rate dialog opens over this one.</summary>
    private void OfferRating()
    {
        var menu = MenuCtrl.Instance;
        if (menu == null || menu.menuRate == null) return;
        if (!sceneObject.activeInHierarchy || MenuCtrl.IsOpen(menu.menuRate) || MenuCtrl.IsOpen(menu.menuTheme)) return;
        if (MenuRateCtrl.IsDue()) menu.menuRate.Show();
    }

    public void OnTouchBtnRestart()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickRestart();
    }

    public void OnTouchBtnSound()
    {
        ToggleSound();
        UpdateSoundDisplay();
    }

    public void OnTouchBtnRate() => MenuCtrl.RateOrSay();

    public void OnTouchBtnTheme()
    {
        sceneObject.SetActive(false);
        var menu = MenuCtrl.Instance;
        if (menu != null && menu.menuTheme != null) menu.menuTheme.Show();
    }

    public void OnTouchBtnReward()
    {
        if (rewardTaken) return;
        var ads = AdCtrl.Instance;
        if (ads == null || !ads.IsRewardedVideoAvaiable())
        {
            // nothing would come of a request now: say so rather than wait for good
            SayNoReward(NoVideoText);
            return;
        }
        EndSaying();
        if (rewardBtn != null) rewardBtn.SetActive(false);
        if (waitting != null) waitting.SetActive(true);
        waitingForVideo = true;
        ads.ShowRewardVideo(false);
    }

    /// <summary>The video was skipped or failed: the waiting ends, the player may try again or go on.</summary>
    public void OnEvent_VideoNotRewarded(object sender, object data)
    {
        if (!waitingForVideo) return;
        waitingForVideo = false;
        SayNoReward(NoRewardText);
    }

    public bool IsWaitingForVideo => waitingForVideo;

    private bool waitingForVideo;
    private Text waittingText;
    private string waittingWords;
    private Routine saying;
    private static readonly WaitSeconds WaitSaid = new(NoRewardSeconds, unscaled: true);
    public const float NoRewardSeconds = 2.5f;

    /// <summary>
    /// Said where the reward button stands, in the waiting indicator's place, for a moment; then the
    /// button is back for another try. The other buttons lead on meanwhile.
    /// </summary>
    private void SayNoReward(string message)
    {
        if (waitting == null) return;
        waittingText ??= waitting.GetComponentInChildren<Text>(true);
        if (waittingText != null)
        {
            waittingWords ??= waittingText.text;
            waittingText.text = message;
        }
        if (rewardBtn != null) rewardBtn.SetActive(false);
        waitting.SetActive(true);
        if (saying != null) StopRoutine(saying);
        saying = StartRoutine(BackToTheButton());
    }

    private IEnumerator BackToTheButton()
    {
        yield return WaitSaid;
        saying = null;
        EndSaying();
        if (waitting != null) waitting.SetActive(false);
        if (rewardBtn != null) rewardBtn.SetActive(true);
    }

    /// <summary>The waiting indicator gets its own words back.</summary>
    private void EndSaying()
    {
        if (saying != null) StopRoutine(saying);
        saying = null;
        if (waittingText != null && waittingWords != null) waittingText.text = waittingWords;
    }

    /// <summary>A rewarded video was watched to its end while the dialog is open: 25 coins, counted up as the coins fly in.</summary>
    public void OnEvent_VideoRewarded(object sender, object data)
    {
        // one game over, one reward: a second report of a video (or one after a replay) pays nothing
        if (rewardTaken) return;
        rewardTaken = true;
        HideRewardBtnWithAnim();
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.NoteReward();
        int old = Setting.GetCoin();
        int reward = Setting.CoinByRewardedAds;
        // whole or not at all, as every write that pays the player
        using (Prefs.Together()) Setting.IncreaseCoin(reward);
        // the balance stops at the largest integer, and so does the count shown on the way there
        int total = Setting.GetCoin();
        if (animCoins == null || animCoinTarget == null)
        {
            UpdateCoin();
            return;
        }
        animCoins.SetActive(true);
        var seq = Tween.Sequence(this);
        int n = animCoins.transform.childCount;
        var target = animCoinTarget.position;
        for (int i = 0; i < n; i++)
        {
            int value = i + 1 == n ? total : (int)Math.Min((long)old + reward / n * (i + 1), total);
            var fly = animCoins.transform.TweenMove(target, CoinFlyDuration).OnComplete(coinArrived ??= CoinArrived, value);
            seq.Insert(i * CoinStep, fly);
        }
        if (n == 0) UpdateCoin();
    }

    private void CoinArrived(int counterValue)
    {
        if (coinTxt != null) coinTxt.text = Decimal(counterValue);
        var audio = AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.rewardCoin, -1f);
        animCoins.SetActive(false);
    }

    private void UpdateSoundDisplay() => DrawSoundSwitch(soundOnImg, soundOffImg);

    /// <summary>Offered afresh: a request left waiting by an earlier showing is forgotten.</summary>
    private void ShowRewardBtn()
    {
        if (rewardBtnContainer != null) rewardBtnContainer.SetActive(true);
        if (rewardBtn != null) rewardBtn.SetActive(true);
        EndSaying();
        waitingForVideo = false;
        if (waitting != null) waitting.SetActive(false);
        if (btnsContainer != null) btnsContainer.anchoredPosition = Vector2.Zero;
    }

    private void HideRewardBtn()
    {
        if (rewardBtnContainer != null) rewardBtnContainer.SetActive(false);
        if (btnsContainer != null) btnsContainer.anchoredPosition = new Vector2(0f, BtnsContainerPosYIfNoRewardBtn);
    }

    /// <summary>The row slides up into the place of the vanished reward button.</summary>
    private void HideRewardBtnWithAnim()
    {
        if (rewardBtnContainer != null) rewardBtnContainer.SetActive(false);
        if (btnsContainer != null) btnsContainer.TweenAnchorPosY(BtnsContainerPosYIfNoRewardBtn, SlideDuration);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
