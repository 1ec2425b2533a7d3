using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Dialogs;

/// <summary>
/// Shown while the battle is paused. The battle opens and closes it; it keeps the colours the
/// scene gave it whatever the theme. Restarting from here throws a game away, so it asks once more.
/// </summary>
public class MenuPauseCtrl : MenuBaseCtrl
{
    public Image soundOnImg;
    public Image soundOffImg;
    /// <summary>The "Restart? This game will be lost." question; closed whenever the dialog opens.</summary>
    public SceneObject restartConfirm;

    public const string RestartQuestion = "Restart? This game will be lost.";

    public void Show()
    {
        UiMotion.Open(sceneObject);
        MenuSettingsCtrl.PlayOpen();
    }

    /// <summary>The shop takes the pause's place while it is open and hands it back when it closes; the game stays paused.</summary>
    public void OnTouchBtnTheme()
    {
        var menu = MenuCtrl.Instance;
        if (menu == null || menu.menuTheme == null) return;
        sceneObject.SetActive(false);
        menu.menuTheme.ShowFrom(this);
    }

    public void Hide() => sceneObject.SetActive(false);

    protected override void OnEnable()
    {
        if (restartConfirm != null) restartConfirm.SetActive(false);
        UpdateSoundDisplay();
    }

    public void OnTouchBtnSound()
    {
        ToggleSound();
        UpdateSoundDisplay();
    }

    public void OnTouchBtnResume()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickResume();
    }

    /// <summary>Asks before anything is lost.</summary>
    public void OnTouchBtnRestart()
    {
        if (restartConfirm != null) UiMotion.Open(restartConfirm);
        else OnTouchBtnConfirmRestart();
    }

    public void OnTouchBtnConfirmRestart()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickRestart();
    }

    public void OnTouchBtnCancelRestart()
    {
        if (restartConfirm != null) UiMotion.Close(restartConfirm);
    }

    private void UpdateSoundDisplay() => DrawSoundSwitch(soundOnImg, soundOffImg);
}
