using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// How the interface shows who has the keys: a rounded ring around the focused button (a dark
/// outer line and a bright azure band, so it reads on light and dark colours alike and is not
/// taken for the gold of coins or of a selected tile; a round button gets a round one), and the
/// hover and pressed looks of buttons as a tint of their own colour.
/// </summary>
internal static class FocusRing
{
    /// <summary>Logical pixels between a focused button's edge and the ring.</summary>
    public const float Margin = 14f;
    private const int Side = 64, Corner = 26, Border = 30;
    private const float Dark = 3f, Band = 7f;

    private const int RoundSide = 160;

    private static Sprite? sprite, round;
    private static readonly Dictionary<Sprite, bool> roundFaces = new();

    public static readonly Color Azure = new(0.22f, 0.62f, 1f, 1f);
    public static readonly Color Outline = new(0.06f, 0.07f, 0.12f, 1f);

    /// <summary>The ring of square-cornered and rounded buttons, drawn nine-sliced.</summary>
    public static Sprite Sprite => sprite ??= Build("Focus Ring", Side, Corner, new Vector4(Border, Border, Border, Border));

    /// <summary>The ring of round buttons, drawn whole.</summary>
    public static Sprite Round => round ??= Build("Focus Ring Round", RoundSide, RoundSide * 0.5f, default);

    /// <summary>
    /// Whether a face is a disc: its picture is clear near a corner, where a rounded square is
    /// not, and solid in the middle. Answered once per picture.
    /// </summary>
    public static bool IsRound(Graphic face)
    {
        if (face is not Image { type: ImageType.Simple, sprite: { texture: { } tex } sp }) return false;
        lock (roundFaces)
        {
            if (roundFaces.TryGetValue(sp, out bool r)) return r;
            r = tex.GetPixel((int)(tex.width * 0.12f), (int)(tex.height * 0.12f)).a < 0.5f && tex.GetPixel(tex.width / 2, tex.height / 2).a > 0.5f;
            roundFaces[sp] = r;
            return r;
        }
    }

    /// <summary>Lighter under the pointer.</summary>
    public static Color Hover(Color c) => new(c.r + (1f - c.r) * 0.2f, c.g + (1f - c.g) * 0.2f, c.b + (1f - c.b) * 0.2f, c.a);

    /// <summary>Darker while held down.</summary>
    public static Color Pressed(Color c) => new(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a);

    private static Sprite Build(string name, int side, float corner, Vector4 border)
    {
        var tex = new Texture(name, side, side);
        float half = side * 0.5f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // signed distance to the rounded square's edge, negative inside
                var q = new Vector2(MathF.Abs(x + 0.5f - half), MathF.Abs(y + 0.5f - half)) - new Vector2(half - corner, half - corner);
                float d = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
                float outer = Math.Clamp(0.5f - d, 0f, 1f);
                float inner = Math.Clamp(d + Dark + Band + 0.5f, 0f, 1f);
                float alpha = outer * inner;
                if (alpha <= 0f) continue;
                var c = d > -Dark ? Outline : Azure;
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        return new Sprite(name, tex, 100f, null, border);
    }
}
