/*
 * Paints the coin back to front in coordinates running 0 to 1 across the picture, so the order of
 * the fills matters.
 */
using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Assets;

/// <summary>The coin, in its own gold: it must look like money whatever the theme.</summary>
internal static class CoinArt
{
    private static readonly Color Rim = Color.FromHex("#C98A12");
    private static readonly Color FaceTop = Color.FromHex("#FFE07A");
    private static readonly Color FaceBottom = Color.FromHex("#F4AE22");
    private static readonly Color Groove = Color.FromHex("#DB9A16");
    private static readonly Color Emblem = Color.FromHex("#FFF3C4");
    private static readonly Color Shine = new(1f, 1f, 1f, 0.45f);

    public static Texture Coin(int size)
    {
        var r = new Raster(size, size, size);
        r.Fill(Circle(0.5f, 0.5f, 0.48f), Rim);
        // Centred 0.02 above the rim, the face leaves 0.08 of rim below but 0.04 above; the
        // gradient's ends are its edges, 0.48 ∓ 0.42.
        r.Fill(Circle(0.5f, 0.48f, 0.42f), new VerticalGradient(FaceTop, FaceBottom, 0.06f, 0.90f));
        r.Fill(Outline(Circle(0.5f, 0.48f, 0.33f), 0.03f), Groove);
        // Sits 0.02 lower than the emblem painted over it, so only its lower edges show.
        r.Fill(Grow(Star(0.5f, 0.5f, 0.2f, 0.085f), 0.015f), Groove);
        r.Fill(Grow(Star(0.5f, 0.48f, 0.2f, 0.085f), 0.015f), Emblem);
        // With y down, 200 to 250 degrees is the upper left.
        r.Fill(Arc(0.5f, 0.48f, 0.37f, 0.035f, 200f, 250f), Shine);
        return r.ToTexture(SpriteNames.Coin);
    }
}
