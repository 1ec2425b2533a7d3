using Upshot.Engine;

namespace Upshot.Assets;

/// <summary>Signed distance to a shape's edge in shape units: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>The colour of a shape at a point in shape units, for gradients.</summary>
internal delegate Color Paint(float x, float y);

/// <summary>
/// A float canvas that paints shapes given as signed distance functions. Coverage comes from the
/// distance at each pixel centre, which anti-aliases every edge over one pixel without
/// supersampling. Colours are kept premultiplied so that layers composite correctly, and only
/// turned back into straight alpha when the texture is made.
/// </summary>
internal sealed class Raster
{
    public readonly int width;
    public readonly int height;
    /// <summary>Pixels per shape unit: an icon drawn in a 0..1 box uses its pixel size here.</summary>
    public readonly float unit;
    private readonly float[] px;

    // Tiles whose centre lies further than this from every edge are wholly in or out, because
    // every distance function used here grows by at most one unit per unit moved.
    private const int Tile = 8;
    private static readonly float TileReach = Tile * 0.5f * MathF.Sqrt(2f) + 0.5f;

    public Raster(int width, int height, float unit = 1f)
    {
        this.width = width;
        this.height = height;
        this.unit = unit;
        px = new float[width * height * 4];
    }

    public void Fill(Sdf shape, Color color) => Cover(shape, color, null, erase: false);

    public void Fill(Sdf shape, Paint paint) => Cover(shape, default, paint, erase: false);

    /// <summary>Cuts the shape out of what is already painted (holes, notches, gaps).</summary>
    public void Erase(Sdf shape) => Cover(shape, default, null, erase: true);

    private void Cover(Sdf shape, Color color, Paint paint, bool erase)
    {
        float inv = 1f / unit;
        for (int ty = 0; ty < height; ty += Tile)
        {
            for (int tx = 0; tx < width; tx += Tile)
            {
                int x1 = Math.Min(tx + Tile, width), y1 = Math.Min(ty + Tile, height);
                float centre = shape((tx + x1) * 0.5f * inv, (ty + y1) * 0.5f * inv) * unit;
                if (centre > TileReach) continue;
                bool solid = centre < -TileReach;
                for (int y = ty; y < y1; y++)
                {
                    float sy = (y + 0.5f) * inv;
                    for (int x = tx; x < x1; x++)
                    {
                        float sx = (x + 0.5f) * inv;
                        float cov = solid ? 1f : Math.Clamp(0.5f - shape(sx, sy) * unit, 0f, 1f);
                        if (cov <= 0f) continue;
                        int i = (y * width + x) * 4;
                        if (erase)
                        {
                            float keep = 1f - cov;
                            px[i] *= keep; px[i + 1] *= keep; px[i + 2] *= keep; px[i + 3] *= keep;
                            continue;
                        }
                        Color c = paint != null ? paint(sx, sy) : color;
                        float a = c.a * cov, rest = 1f - a;
                        px[i] = c.r * a + px[i] * rest;
                        px[i + 1] = c.g * a + px[i + 1] * rest;
                        px[i + 2] = c.b * a + px[i + 2] * rest;
                        px[i + 3] = a + px[i + 3] * rest;
                    }
                }
            }
        }
    }

    /// <summary>Alpha at a pixel, for tests and for checks while designing.</summary>
    public float AlphaAt(int x, int y) => px[(y * width + x) * 4 + 3];

    public Texture ToTexture(string name)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                float a = px[i + 3];
                float r, g, b;
                if (a > 1e-6f) { r = px[i] / a; g = px[i + 1] / a; b = px[i + 2] / a; }
                else BleedColour(x, y, out r, out g, out b);
                bytes[i] = ToByte(r);
                bytes[i + 1] = ToByte(g);
                bytes[i + 2] = ToByte(b);
                bytes[i + 3] = ToByte(a);
            }
        }
        return new Texture(name, width, height, bytes);
    }

    // A fully transparent pixel still lends its colour to its neighbours when the texture is
    // filtered, so it takes the colour of a painted neighbour rather than black, which would
    // leave a dark fringe round every tinted shape.
    private void BleedColour(int x, int y, out float r, out float g, out float b)
    {
        float sr = 0, sg = 0, sb = 0, sw = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = y + dy;
            if ((uint)ny >= (uint)height) continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                if ((uint)nx >= (uint)width) continue;
                int j = (ny * width + nx) * 4;
                float a = px[j + 3];
                if (a <= 1e-6f) continue;
                sr += px[j]; sg += px[j + 1]; sb += px[j + 2]; sw += a;
            }
        }
        if (sw > 0f) { r = sr / sw; g = sg / sw; b = sb / sw; }
        else { r = 1f; g = 1f; b = 1f; }
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
