using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// How the interface shows who has the keys: a rounded ring around the focused button (a dark
/// outer line and a bright amber band, so it reads on light and dark colours alike), and the
/// hover and pressed looks of buttons as a tint of their own colour.
/// </summary>
internal static class FocusRing
{
    /// <summary>Logical pixels between a focused button's edge and the ring.</summary>
    public const float Margin = 14f;
    private const int Side = 64, Corner = 26, Border = 30;
    private const float Dark = 3f, Band = 6f;

    private static Sprite sprite;

    public static readonly Color Amber = new(1f, 0.76f, 0.18f, 1f);
    public static readonly Color Outline = new(0.08f, 0.08f, 0.12f, 1f);

    public static Sprite Sprite => sprite ??= Build();

    /// <summary>Lighter under the pointer.</summary>
    public static Color Hover(Color c) => new(c.r + (1f - c.r) * 0.2f, c.g + (1f - c.g) * 0.2f, c.b + (1f - c.b) * 0.2f, c.a);

    /// <summary>Darker while held down.</summary>
    public static Color Pressed(Color c) => new(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a);

    private static Sprite Build()
    {
        var tex = new Texture("Focus Ring", Side, Side);
        float half = Side * 0.5f;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                // signed distance to the rounded square's edge, negative inside
                var q = new Vector2(MathF.Abs(x + 0.5f - half), MathF.Abs(y + 0.5f - half)) - new Vector2(half - Corner, half - Corner);
                float d = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Corner;
                float outer = Math.Clamp(0.5f - d, 0f, 1f);
                float inner = Math.Clamp(d + Dark + Band + 0.5f, 0f, 1f);
                float alpha = outer * inner;
                if (alpha <= 0f) continue;
                var c = d > -Dark ? Outline : Amber;
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        return new Sprite("Focus Ring", tex, 100f, null, new Vector4(Border, Border, Border, Border));
    }
}
