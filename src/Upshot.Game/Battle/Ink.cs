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
