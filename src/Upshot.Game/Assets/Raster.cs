using System.Runtime.CompilerServices;
using Upshot.Engine;

namespace Upshot.Assets;

/// <summary>The colour of a shape at a point in shape units, for gradients.</summary>
internal abstract class Paint
{
    public abstract Color At(float x, float y);
}

/// <summary>A colour running from 'top' at y0 to 'bottom' at y1, held beyond them.</summary>
internal sealed class VerticalGradient(Color top, Color bottom, float y0, float y1) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Color At(float x, float y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));
}

/// <summary>
/// A float canvas that paints shapes given as signed distances. Coverage comes from the
/// distance at each pixel centre, which anti-aliases every edge over one pixel without
/// supersampling. Colours are kept premultiplied so that layers composite correctly, and only
/// turned back into straight alpha when the texture is made. A white canvas keeps coverage
/// alone: most of the game's pictures are white shapes to be tinted, and a quarter of the
/// work draws them.
/// </summary>
internal sealed class Raster
{
    public readonly int width;
    public readonly int height;
    /// <summary>Pixels per shape unit: an icon drawn in a 0..1 box uses its pixel size here.</summary>
    public readonly float unit;
    /// <summary>Keeps coverage only; every painted pixel is white.</summary>
    public readonly bool white;
    private readonly float[] px;

    // Tiles whose centre lies further than this from every edge are wholly in or out, because
    // every distance function used here grows by at most one unit per unit moved.
    private const int Tile = 8;
    private static readonly float TileReach = Tile * 0.5f * MathF.Sqrt(2f) + 0.5f;

    public Raster(int width, int height, float unit = 1f, bool white = false)
    {
        this.width = width;
        this.height = height;
        this.unit = unit;
        this.white = white;
        px = new float[width * height * (white ? 1 : 4)];
    }

    public static Raster White(int width, int height, float unit = 1f) => new(width, height, unit, white: true);

    public void Fill(Shape shape, Color color) => Cover(shape, color, null, false, 0, 0, width, height);

    /// <summary>Fills only within the pixel box [x0, x1) x [y0, y1): the shape is known to lie inside it.</summary>
    public void Fill(Shape shape, Color color, int x0, int y0, int x1, int y1)
        => Cover(shape, color, null, false, x0, y0, x1, y1);

    public void Fill(Shape shape, Paint paint) => Cover(shape, default, paint, false, 0, 0, width, height);

    /// <summary>Cuts the shape out of what is already painted (holes, notches, gaps).</summary>
    public void Erase(Shape shape) => Cover(shape, default, null, true, 0, 0, width, height);

    // Pictures are drawn once at start-up, before the tiered compiler would have optimised
    // these loops, so they are compiled fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cover(Shape shape, Color color, Paint paint, bool erase, int x0, int y0, int x1, int y1)
    {
        float[] p = px;
        int w = width;
        int left = Math.Max(0, x0), top = Math.Max(0, y0), right = Math.Min(width, x1), bottom = Math.Min(height, y1);
        float inv = 1f / unit, u = unit, reach = TileReach;
        bool opaque = !erase && paint == null && color.a >= 1f;
        int stride = white ? 1 : 4;
        for (int ty = top; ty < bottom; ty += Tile)
        {
            int ty1 = Math.Min(ty + Tile, bottom);
            for (int tx = left; tx < right; tx += Tile)
            {
                int tx1 = Math.Min(tx + Tile, right);
                float centre = shape.Distance((tx + tx1) * 0.5f * inv, (ty + ty1) * 0.5f * inv) * u;
                if (centre > reach) continue;
                bool solid = centre < -reach;
                for (int y = ty; y < ty1; y++)
                {
                    float sy = (y + 0.5f) * inv;
                    int i = (y * w + tx) * stride;
                    for (int x = tx; x < tx1; x++, i += stride)
                    {
                        float cov = solid ? 1f : Math.Clamp(0.5f - shape.Distance((x + 0.5f) * inv, sy) * u, 0f, 1f);
                        if (cov <= 0f) continue;
                        if (white)
                        {
                            if (erase) p[i] *= 1f - cov;
                            else
                            {
                                float wa = cov * (paint != null ? paint.At((x + 0.5f) * inv, sy).a : color.a);
                                p[i] = wa + p[i] * (1f - wa);
                            }
                            continue;
                        }
                        if (cov >= 1f && opaque)
                        {
                            p[i] = color.r; p[i + 1] = color.g; p[i + 2] = color.b; p[i + 3] = 1f;
                            continue;
                        }
                        if (erase)
                        {
                            float keep = 1f - cov;
                            p[i] *= keep; p[i + 1] *= keep; p[i + 2] *= keep; p[i + 3] *= keep;
                            continue;
                        }
                        Color c = paint != null ? paint.At((x + 0.5f) * inv, sy) : color;
                        float a = c.a * cov, rest = 1f - a;
                        p[i] = c.r * a + p[i] * rest;
                        p[i + 1] = c.g * a + p[i + 1] * rest;
                        p[i + 2] = c.b * a + p[i + 2] * rest;
                        p[i + 3] = a + p[i + 3] * rest;
                    }
                }
            }
        }
    }

    /// <summary>Alpha at a pixel, for tests and for checks while designing.</summary>
    public float AlphaAt(int x, int y) => white ? px[y * width + x] : px[(y * width + x) * 4 + 3];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture(string name)
    {
        float[] p = px;
        var bytes = new byte[width * height * 4];
        if (white)
        {
            for (int j = 0, i = 0; j < p.Length; j++, i += 4)
            {
                bytes[i] = 255; bytes[i + 1] = 255; bytes[i + 2] = 255;
                bytes[i + 3] = ToByte(p[j]);
            }
            return new Texture(name, width, height, bytes);
        }
        bool anyClear = false;
        for (int i = 0; i < p.Length; i += 4)
        {
            float a = p[i + 3];
            if (a <= 1e-6f) { anyClear = true; continue; }
            float k = 1f / a;
            bytes[i] = ToByte(p[i] * k);
            bytes[i + 1] = ToByte(p[i + 1] * k);
            bytes[i + 2] = ToByte(p[i + 2] * k);
            bytes[i + 3] = ToByte(a);
        }
        if (anyClear) BleedIntoClear(bytes);
        return new Texture(name, width, height, bytes);
    }

    // A fully transparent pixel still lends its colour to its neighbours when the texture is
    // filtered, so it takes the colour of its painted neighbours rather than black, which would
    // leave a dark fringe round every shape. Pixels far from any paint are left white.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BleedIntoClear(byte[] bytes)
    {
        float[] p = px;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (p[i + 3] > 1e-6f) continue;
                float sr = 0, sg = 0, sb = 0, sw = 0;
                for (int ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (int nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        int j = (ny * width + nx) * 4;
                        float a = p[j + 3];
                        if (a <= 1e-6f) continue;
                        sr += p[j]; sg += p[j + 1]; sb += p[j + 2]; sw += a;
                    }
                }
                if (sw > 0f)
                {
                    float k = 1f / sw;
                    bytes[i] = ToByte(sr * k); bytes[i + 1] = ToByte(sg * k); bytes[i + 2] = ToByte(sb * k);
                }
                else { bytes[i] = 255; bytes[i + 1] = 255; bytes[i + 2] = 255; }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float f) => (byte)(int)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
