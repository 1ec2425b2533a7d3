using Upshot.Battle;
using Upshot.Engine;
using Upshot.Engine.Tweening;
using Upshot.Services;

namespace Upshot.Dialogs;

/// <summary>
/// The congratulation when a merge reaches a new milestone number. The battle stands paused
/// (time running) while it is open; closing it leaves the board waiting for a touch.
/// </summary>
public class MenuCongratsCtrl : MenuBaseCtrl
{
    public Text congratsTxt;
    /// <summary>A speed-up notice the dialog keeps hidden.</summary>
    public Text speedUpTxt;
    public SceneObject popup;
    /// <summary>A loading indicator the dialog keeps hidden.</summary>
    public SceneObject loading;
    public CanvasGroup canvasGroup;

    private const float FadeFromAlpha = 0.5f;
    private const float FadeDuration = 1f;

    private Action<object, object> onInterstitialAdClosed;

    public void Show(int num, bool isSpeedUp)
    {
        if (popup != null) popup.SetActive(true);
        if (loading != null) loading.SetActive(false);
        sceneObject.SetActive(true);
        if (congratsTxt != null) congratsTxt.text = "Congratulations!\nYou have achieved " + num.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        if (speedUpTxt != null) speedUpTxt.sceneObject.SetActive(false);
        if (canvasGroup != null)
        {
            canvasGroup.alpha = FadeFromAlpha;
            canvasGroup.TweenFade(1f, FadeDuration);
        }
        var audio = Upshot.Services.AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.newBest, -1f);
        Upshot.Juice.Confetti.Burst(popup != null ? popup.rectTransform : null, Upshot.Juice.Confetti.CongratsPieces);
    }

    public void OnClickOK() => Close();

    public void OnEvent_InterstitialAdClosed(object sender, object data) => Close();

    protected override void OnEnable()
    {
        var bus = EventCtrl.Instance;
        if (bus != null) bus.AddListener(EventName.InterstitialAdClosed, onInterstitialAdClosed ??= OnEvent_InterstitialAdClosed);
    }

    protected override void OnDisable()
    {
        var bus = EventCtrl.Instance;
        if (bus != null) bus.RemoveListener(EventName.InterstitialAdClosed, onInterstitialAdClosed ??= OnEvent_InterstitialAdClosed);
    }

    private void Close()
    {
        sceneObject.SetActive(false);
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.ToWaittingStartMode();
    }
}
