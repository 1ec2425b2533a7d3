using Upshot.Battle;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Scenes;

/// <summary>
/// Keeps the battle screen's own surfaces in the current theme: the header panel and the world
/// mask behind it take the background colour, the writing on the background an ink that reads
/// there. Themes change without notice (the shop just sets one), so this compares once a frame.
/// </summary>
public sealed class BattleLook : Behaviour
{
    public Image panel;
    public Text score;
    public Text record;
    /// <summary>Names today's challenge while it is played.</summary>
    public Text challenge;
    public Image crown;
    public Image pauseIcon;
    public Text waittingStart;
    public Transform headerContent;

    private Theme shown;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var ctrl = ThemeCtrl.Instance;
        var theme = ctrl ? ctrl.CurTheme : null;
        if (theme == null || ReferenceEquals(theme, shown)) return;
        shown = theme;
        Apply(theme, ctrl);
    }

    private void Apply(Theme theme, ThemeCtrl ctrl)
    {
        var ink = Ink.OnBackground(theme);
        var plain = Ink.Plain(theme.bgColor);
        if (panel) panel.color = theme.bgColor;
        if (score) score.color = ink;
        if (record) record.color = ink;
        if (crown) crown.color = theme.crownColor;
        if (challenge) challenge.color = theme.crownColor;
        if (pauseIcon) pauseIcon.color = ink;
        if (waittingStart) waittingStart.color = ink;
        if (ctrl.mask1) ctrl.mask1.color = theme.bgColor;
        if (ctrl.border1) ctrl.border1.color = plain.WithAlpha(0.18f);
    }
}
