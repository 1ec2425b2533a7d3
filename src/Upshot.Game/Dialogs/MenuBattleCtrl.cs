using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Dialogs;

/// <summary>
/// The overlay shown during play: score, best score under the crown, and the pause control.
/// The battle writes the two texts; the overlay holds them for the battle's layout to find.
/// </summary>
public class MenuBattleCtrl : MenuBaseCtrl
{
    /// <summary>Marks the best score; wears the theme's crown colour.</summary>
    public Image crownImg;
    /// <summary>Where the battle shows the score of the game.</summary>
    public Text scoreTxt;
    /// <summary>Where the battle shows the best score.</summary>
    public Text recordTxt;

    public override void ApplyCurThemeAdditionalWork()
    {
        var theme = CurTheme;
        if (theme != null && crownImg != null) crownImg.color = theme.crownColor;
    }

    /// <summary>The pause control of the play screen.</summary>
    public void OnTouchBtnPause()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.OnClickPause();
    }
}
