// Placeholder shapes of the dialog hub so that the battle compiles while the dialogs are written.
// The dialogs' owner replaces this file with the real classes (one file each).
using Upshot.Engine;

namespace Upshot.Dialogs;

/// <summary>
/// Gives callers one static entry point, Instance, from which each dialog is reached through its
/// own field. The dialogs inherit a shared theming call from MenuBaseCtrl, and those with a Show
/// method open by activating their scene object.
/// </summary>
public class MenuCtrl : Behaviour
{
    public static MenuCtrl Instance;
    public MenuBattleCtrl menuBattle;
    public MenuCongratsCtrl menuCongrats;
    public MenuContinueCtrl menuContinue;
    public MenuGameOverCtrl menuGameOver;
    public MenuPauseCtrl menuPause;
    public MenuRateCtrl menuRate;
    public Upshot.Themes.MenuThemeCtrl menuTheme;
    /// <summary>
    /// Instance is null until this runs; if a second hub awakes, it takes over the reference.
    /// </summary>
    protected override void Awake() => Instance = this;
}

public abstract class MenuBaseCtrl : Behaviour
{
    public Image bgToChangeColor;
    /// <summary>
    /// Empty rather than null by default, so a loop over an unassigned array simply does nothing.
    /// </summary>
    public Image[] imagesToChangeColor = Array.Empty<Image>();
    public Text[] textsToChangeColor = Array.Empty<Text>();
    /// <summary>
    /// Callers use this non-virtual method; a dialog adds its own theming by overriding the hook it
    /// calls, whose base version does nothing.
    /// </summary>
    public void ApplyCurTheme() => ApplyCurThemeAdditionalWork();
    public virtual void ApplyCurThemeAdditionalWork() { }
}

public class MenuBattleCtrl : MenuBaseCtrl { public Image crownImg; }
public class MenuGameOverCtrl : MenuBaseCtrl
{
    public void Show(int scoreVal, bool isDelayForAds) => sceneObject.SetActive(true);
    public void UpdateCoin() { }
}
public class MenuContinueCtrl : MenuBaseCtrl { public void Show() => sceneObject.SetActive(true); public void Hide() => sceneObject.SetActive(false); }
public class MenuPauseCtrl : MenuBaseCtrl { public void Show() => sceneObject.SetActive(true); public void Hide() => sceneObject.SetActive(false); }
public class MenuCongratsCtrl : MenuBaseCtrl { public void Show(int num, bool isSpeedUp) => sceneObject.SetActive(true); }
public class MenuRateCtrl : MenuBaseCtrl { public void Show() => sceneObject.SetActive(true); }
