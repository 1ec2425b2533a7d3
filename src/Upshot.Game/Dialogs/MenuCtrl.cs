using System.Collections;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Dialogs;

/// <summary>
/// The hub of the battle scene's play overlay and dialogs, through which the battle, the dialogs
/// and the theme controller reach one another. A dialog is open while its object is active.
/// </summary>
public class MenuCtrl : Behaviour
{
    /// <summary>The hub of the loaded battle scene; a newer hub replaces an older one.</summary>
    public static MenuCtrl Instance;

    public MenuBattleCtrl menuBattle;
    public MenuCongratsCtrl menuCongrats;
    public MenuContinueCtrl menuContinue;
    public MenuGameOverCtrl menuGameOver;
    public MenuPauseCtrl menuPause;
    public MenuRateCtrl menuRate;
    public MenuThemeCtrl menuTheme;
    /// <summary>The settings, over the pause or the game over it was opened from.</summary>
    public MenuSettingsCtrl menuSettings;
    /// <summary>The player's profile, over the pause or the game over it was opened from.</summary>
    public MenuProfileCtrl menuProfile;
    /// <summary>The achievements' toast, over everything and taking nothing.</summary>
    public Upshot.Scenes.AchievementToast toast;
    /// <summary>A short message over the dialogs (a failed rate), gone after <see cref="NoticeSeconds"/>.</summary>
    public Text notice;

    public const float NoticeSeconds = 2.5f;
    private static readonly WaitSeconds WaitNotice = new(NoticeSeconds, unscaled: true);
    private Routine noticeRoutine;

    protected override void Awake()
    {
        Instance = this;
        MakeInputLayers();
    }

    /// <summary>
    /// Each dialog owns the keys while it is the topmost one open, and this is what its back key
    /// does; the congratulations, continue and rate dialogs take the key and do nothing with it.
    /// With no dialog open the battle has the key and pauses.
    /// </summary>
    private void MakeInputLayers()
    {
        Layer(menuCongrats, null);
        Layer(menuContinue, null);
        Layer(menuRate, null);
        Layer(menuGameOver, Restart);
        if (menuTheme != null) Layer(menuTheme, menuTheme.OnClickClose);
        if (menuSettings != null) Layer(menuSettings, menuSettings.OnClickClose);
        if (menuProfile != null) Layer(menuProfile, menuProfile.OnClickClose);
        if (menuPause != null)
        {
            Layer(menuPause, Resume).alsoBack = BattleCtrl.PauseKey;
            // the restart question keeps the focus among its own two answers; back answers Cancel, so the
            // player lands on the pause dialog they came from, and the pause key waits for an answer
            if (menuPause.restartConfirm != null) Layer(menuPause.restartConfirm, menuPause.OnTouchBtnCancelRestart);
        }
    }

    private static InputLayer Layer(MenuBaseCtrl dialog, Action back) => dialog != null ? Layer(dialog.sceneObject, back) : null;

    private static InputLayer Layer(SceneObject obj, Action back)
    {
        var layer = obj.GetComponent<InputLayer>() ?? obj.AddComponent<InputLayer>();
        layer.onBack = back;
        return layer;
    }

    private static void Restart()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickRestart();
    }

    private static void Resume()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickResume();
    }

    /// <summary>The battle begins with only the play overlay open, whatever state the scene was built in.</summary>
    protected override void Start()
    {
        SetOpen(menuBattle, true);
        SetOpen(menuCongrats, false);
        SetOpen(menuContinue, false);
        SetOpen(menuGameOver, false);
        SetOpen(menuPause, false);
        SetOpen(menuRate, false);
        SetOpen(menuTheme, false);
        SetOpen(menuSettings, false);
        SetOpen(menuProfile, false);
        // back from a game watched from the profile: the game paused, the profile open, as the player left them
        if (Upshot.Records.InGameReplay.TakeReturn()) StartRoutine(ReopenProfile());
    }

    private IEnumerator ReopenProfile()
    {
        yield return null;
        yield return null;
        var battle = BattleCtrl.Instance;
        bool lost = Upshot.Records.InGameReplay.ReturnsToLostGame(out bool rewardTaken, out bool advertShown, out bool newBest);
        if (lost && battle != null && battle.ShowsLostGame)
        {
            // back over the lost game: its game-over dialog as the player left it
            if (menuGameOver != null) menuGameOver.Reopen(battle.Model.Score, rewardTaken, advertShown, newBest);
        }
        else if (battle != null && battle.CurGameState != GameSate.Pause) battle.OnClickPause();
        if (menuProfile != null) menuProfile.Show();
    }

    /// <summary>Shows a short message for a moment, in real time so that it also goes while the game is paused.</summary>
    public void ShowNotice(string message, float seconds = NoticeSeconds)
    {
        if (notice == null) return;
        notice.text = message;
        var box = notice.transform.parent != null ? notice.transform.parent.sceneObject : notice.sceneObject;
        box.SetActive(true);
        if (noticeRoutine != null) StopRoutine(noticeRoutine);
        noticeRoutine = StartRoutine(HideNoticeLater(box, seconds == NoticeSeconds ? WaitNotice : new WaitSeconds(seconds, unscaled: true)));
    }

    private static IEnumerator HideNoticeLater(SceneObject box, WaitSeconds wait)
    {
        yield return wait;
        box.SetActive(false);
    }

    /// <summary>Rates the game, or tells the player briefly that the page could not be opened.</summary>
    public static void RateOrSay()
    {
        if (SocialUtil.Rate()) return;
        if (Instance != null) Instance.ShowNotice(SocialUtil.RateUnavailableText);
    }

    private static void SetOpen(MenuBaseCtrl dialog, bool open)
    {
        if (dialog != null) dialog.sceneObject.SetActive(open);
    }

    /// <summary>Whether the dialog's object is shown, its parents included.</summary>
    public static bool IsOpen(MenuBaseCtrl dialog) => dialog != null && dialog.sceneObject.activeInHierarchy;
}
