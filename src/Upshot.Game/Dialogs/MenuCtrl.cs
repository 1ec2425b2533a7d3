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

    protected override void Awake() => Instance = this;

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
    }

    private static void SetOpen(MenuBaseCtrl dialog, bool open)
    {
        if (dialog != null) dialog.sceneObject.SetActive(open);
    }

    /// <summary>Whether the dialog's object is shown, its parents included.</summary>
    public static bool IsOpen(MenuBaseCtrl dialog) => dialog != null && dialog.sceneObject.activeInHierarchy;
}
