// Placeholder of the theme shop until its owner replaces this file.
using Upshot.Dialogs;

namespace Upshot.Themes;

public class MenuThemeCtrl : MenuBaseCtrl { public void Show() => sceneObject.SetActive(true); }
