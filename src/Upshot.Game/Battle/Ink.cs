using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Battle;

/// <summary>
/// Colours that read on a theme's background. A theme's digit colour is made for its blocks and
/// may vanish into its background (dark digits on a dark board), so writing that sits on the
/// background keeps the digit colour where it stands out from the background (WCAG contrast)
/// and otherwise takes white or near-black, whichever stands out more.
/// </summary>
public static class Ink
{
    public const float MinContrast = 3f;
    private static readonly Color Light = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Dark = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>
    /// Pure white and pure black: against any colour at all one of them keeps a contrast of at
    /// least 4.58 (the two meet at a grey of luminance 0.18), which no nearer pair of inks does.
    /// </summary>
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The fill of a floating label: the one of white and black that stands out more from the
    /// background, where the label spends most of its drift.
    /// </summary>
    public static Color LabelFill(Theme theme) => Contrast(White, theme.bgColor) >= Contrast(Black, theme.bgColor) ? White : Black;

    /// <summary>The outline around a label's fill: the other ink of the pair.</summary>
    public static Color LabelOutline(Color fill) => fill == White ? Black : White;

    public static Color OnBackground(Theme theme)
    {
        var bg = theme.bgColor;
        if (Contrast(theme.numberColor, bg) >= MinContrast) return theme.numberColor;
        return Plain(bg);
    }

    /// <summary>White or near-black, whichever stands out more from <paramref name="bg"/>.</summary>
    public static Color Plain(Color bg) => Contrast(Light, bg) >= Contrast(Dark, bg) ? Light : Dark;

    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);

    private static float Channel(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
