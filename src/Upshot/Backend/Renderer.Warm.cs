using System.Numerics;
using Raylib_cs;

namespace Upshot.Desktop.Backend;

internal sealed partial class Renderer
{
    /// <summary>
    /// The kinds of texture the frames sample, as a software GL tells them apart: the texel format and
    /// whether each side is a power of two. Pictures come in all four shapes of side (122×122,
    /// 128×21, 64×64, …), font atlases are grey and alpha with power-of-two sides.
    /// </summary>
    private static readonly (int width, int height, PixelFormat format)[] WarmKinds =
    {
        (2, 2, PixelFormat.UncompressedR8G8B8A8),
        (3, 3, PixelFormat.UncompressedR8G8B8A8),
        (2, 3, PixelFormat.UncompressedR8G8B8A8),
        (3, 2, PixelFormat.UncompressedR8G8B8A8),
        (2, 2, PixelFormat.UncompressedGrayAlpha),
    };

    /// <summary>
    /// Draws one invisible texel of each kind of texture with the frames' blending, just after the
    /// window opens. A software GL (Mesa's llvmpipe) compiles shaders at the first textured draw
    /// (about 5 ms here) and a variant for each further kind (a few tenths of a millisecond each):
    /// done here, beside the icon, the fonts' search and the store still being made on workers,
    /// rather than inside the battle's first frame. The tint is transparent black, which
    /// premultiplied blending adds as nothing, and the first frame clears the screen anyway.
    /// </summary>
    public static unsafe void WarmShaders()
    {
        Span<Texture2D> made = stackalloc Texture2D[WarmKinds.Length];
        byte* texels = stackalloc byte[3 * 3 * 4];
        new Span<byte>(texels, 3 * 3 * 4).Fill(255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < WarmKinds.Length; i++)
        {
            var (w, h, format) = WarmKinds[i];
            var image = new Image { Data = texels, Width = w, Height = h, Mipmaps = 1, Format = format };
            made[i] = Raylib.LoadTextureFromImage(image);
            if (made[i].Id == 0) continue;
            Raylib.SetTextureFilter(made[i], TextureFilter.Bilinear);
            Raylib.SetTextureWrap(made[i], TextureWrap.Clamp);
            Raylib.DrawTexturePro(made[i], new Rectangle(0, 0, w, h), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, new Color(0, 0, 0, 0));
        }
        // leaving the blend mode draws the batch, with it
        Raylib.EndBlendMode();
        foreach (var t in made)
            if (t.Id != 0) Raylib.UnloadTexture(t);
    }
}
