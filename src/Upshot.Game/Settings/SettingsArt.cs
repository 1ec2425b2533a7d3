using Upshot.Assets;
using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Settings;

/// <summary>The settings' own pictures, drawn like the game's icons: white shapes the buttons tint.</summary>
internal static class SettingsArt
{
    private const int Pixels = GameSprites.IconPixels;

    private static readonly Lazy<Sprite> gear = new(() => new Sprite("Gear", new Texture("Gear", Pixels, Pixels, () => DrawGear(Pixels).pixels),
        GameSprites.PixelsPerUnit));

    /// <summary>A cog of eight teeth with a hole through its middle.</summary>
    public static Sprite Gear => gear.Value;

    private static Texture DrawGear(int size)
    {
        const int teeth = 8;
        var parts = new Shape[teeth + 1];
        parts[0] = Circle(0.5f, 0.5f, 0.29f);
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.PI * 2f / teeth, ca = MathF.Cos(a), sa = MathF.Sin(a);
            // a tooth: a short wide block standing out from the rim, turned to its angle
            float inner = 0.22f, outer = 0.42f, half = 0.075f;
            parts[i + 1] = Grow(Polygon(
                0.5f + ca * inner - sa * half, 0.5f + sa * inner + ca * half,
                0.5f + ca * outer - sa * half * 0.8f, 0.5f + sa * outer + ca * half * 0.8f,
                0.5f + ca * outer + sa * half * 0.8f, 0.5f + sa * outer - ca * half * 0.8f,
                0.5f + ca * inner + sa * half, 0.5f + sa * inner - ca * half), 0.012f);
        }
        var r = Raster.White(size, size, size);
        r.Fill(Subtract(Union(parts), Circle(0.5f, 0.5f, 0.12f)), Color.White);
        return r.ToTexture("Gear");
    }
}
