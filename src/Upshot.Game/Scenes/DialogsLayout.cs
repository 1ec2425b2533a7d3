// Placeholder: the dialogs' owner replaces this with the real layout of the hub and its dialogs.
using Upshot.Engine;
using Upshot.Dialogs;

namespace Upshot.Scenes;

public static class DialogsLayout
{
    /// <summary>Builds the dialog hub and every dialog under the battle's interface root (a stretched rectangle of the main canvas).</summary>
    public static MenuCtrl Build(Transform uiRoot)
    {
        var hub = SceneObject.NewUI("MenuCtrl", uiRoot);
        hub.rectTransform.Stretch();
        var menu = hub.AddComponent<MenuCtrl>();
        menu.menuBattle = Make<MenuBattleCtrl>(hub, "MenuBattle");
        menu.menuCongrats = Make<MenuCongratsCtrl>(hub, "MenuCongrats");
        menu.menuContinue = Make<MenuContinueCtrl>(hub, "MenuContinue");
        menu.menuGameOver = Make<MenuGameOverCtrl>(hub, "MenuGameOver");
        menu.menuPause = Make<MenuPauseCtrl>(hub, "MenuPause");
        menu.menuRate = Make<MenuRateCtrl>(hub, "MenuRate");
        menu.menuTheme = Make<Upshot.Themes.MenuThemeCtrl>(hub, "MenuTheme");
        return menu;
    }

    private static T Make<T>(SceneObject parent, string name) where T : Behaviour, new()
    {
        var o = SceneObject.NewUI(name, parent.transform);
        o.rectTransform.Stretch();
        return o.AddComponent<T>();
    }
}
