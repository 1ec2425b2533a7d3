using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Pieces;

/// <summary>The marker of an empty cell; it takes the theme's placeholder colour each time it is shown, and again when the theme changes.</summary>
public sealed class PlaceholderCtrl : Behaviour
{
    public SpriteRenderer bg;

    // The pools make their copies before the theme controller may exist; those copies
    // are coloured when the battle takes them.
    protected override void OnEnable() => Recolour();

    public void Recolour()
    {
        var themes = ThemeCtrl.Instance;
        var theme = themes == null ? null : themes.CurTheme;
        if (theme != null && bg != null) bg.color = theme.placeholderColor;
    }
}
