namespace Upshot.Desktop.Backend;

/// <summary>
/// Where one uploaded level of a picture shows and where it hides what is under it, in its texels:
/// the bounds of every texel that is not fully transparent, the largest rectangle of fully opaque
/// texels, and, as bits, the texels that show and those that are opaque. A bilinear sample reads
/// the 2x2 texels round it, so a picture drawn on exactly the quad of another shows nothing of the
/// other where every texel it reads is opaque.
/// </summary>
internal sealed class TextureShape
{
    public readonly int width, height;
    /// <summary>Texels [x0, x1) x [y0, y1) hold everything that is not transparent; empty when x1 &lt;= x0.</summary>
    public readonly int contentX0, contentY0, contentX1, contentY1;
    /// <summary>Texels [x0, x1) x [y0, y1) are all fully opaque; empty when x1 &lt;= x0.</summary>
    public readonly int opaqueX0, opaqueY0, opaqueX1, opaqueY1;
    /// <summary>Every texel is opaque white: a sample anywhere is the tint itself.</summary>
    public readonly bool white;
    private readonly ulong[] shows, opaque;

    /// <summary>A plain rectangle: one opaque texel, sampled anywhere.</summary>
    public static readonly TextureShape Solid = new(1, 1);

    private TextureShape(int width, int height)
    {
        this.width = width;
        this.height = height;
        contentX1 = opaqueX1 = width;
        contentY1 = opaqueY1 = height;
        int words = (width * height + 63) >> 6;
        shows = new ulong[words];
        opaque = new ulong[words];
        Array.Fill(shows, ulong.MaxValue);
        Array.Fill(opaque, ulong.MaxValue);
        white = true;
    }

    public unsafe TextureShape(byte* rgba, int width, int height)
    {
        this.width = width;
        this.height = height;
        int n = width * height;
        shows = new ulong[(n + 63) >> 6];
        opaque = new ulong[(n + 63) >> 6];
        int cx0 = width, cy0 = height, cx1 = 0, cy1 = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                int i = y * width + x;
                shows[i >> 6] |= 1UL << (i & 63);
                if (x < cx0) cx0 = x;
                if (x >= cx1) cx1 = x + 1;
                if (y < cy0) cy0 = y;
                if (y >= cy1) cy1 = y + 1;
            }
        }
        (contentX0, contentY0, contentX1, contentY1) = cx1 > cx0 ? (cx0, cy0, cx1, cy1) : (0, 0, 0, 0);

        bool allWhite = true;
        for (int i = 0; i < n; i++)
        {
            if (rgba[i * 4 + 3] == 255) opaque[i >> 6] |= 1UL << (i & 63);
            allWhite &= (rgba[i * 4] & rgba[i * 4 + 1] & rgba[i * 4 + 2] & rgba[i * 4 + 3]) == 255;
        }
        white = allWhite;
        (opaqueX0, opaqueY0, opaqueX1, opaqueY1) = LargestOpaque(rgba, width, height);
    }

    /// <summary>
    /// Whether this level, drawn on exactly the quad <paramref name="under"/> is drawn on (a level
    /// of the same size), hides all of it. Both are sampled at the same place at every pixel, each
    /// sample reading the same 2x2 texels of each (clamped at the edges): wherever one of those
    /// texels of <paramref name="under"/> shows, all four of this level must be opaque.
    /// </summary>
    public bool Hides(TextureShape under)
    {
        if (under.width != width || under.height != height) return false;
        for (int y = -1; y < height; y++)
        {
            int y0 = Math.Max(y, 0), y1 = Math.Min(y + 1, height - 1);
            for (int x = -1; x < width; x++)
            {
                int x0 = Math.Max(x, 0), x1 = Math.Min(x + 1, width - 1);
                int a = y0 * width + x0, b = y0 * width + x1, c = y1 * width + x0, d = y1 * width + x1;
                if (!(Bit(under.shows, a) || Bit(under.shows, b) || Bit(under.shows, c) || Bit(under.shows, d))) continue;
                if (!(Bit(opaque, a) && Bit(opaque, b) && Bit(opaque, c) && Bit(opaque, d))) return false;
            }
        }
        return true;
    }

    private static bool Bit(ulong[] bits, int i) => (bits[i >> 6] & (1UL << (i & 63))) != 0;

    /// <summary>The largest rectangle of fully opaque texels, by the histogram of opaque runs above each row.</summary>
    private static unsafe (int, int, int, int) LargestOpaque(byte* rgba, int width, int height)
    {
        var run = new int[width];
        var stack = new int[width + 1];
        long best = 0;
        (int, int, int, int) found = (0, 0, 0, 0);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) run[x] = rgba[(y * width + x) * 4 + 3] == 255 ? run[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= width; x++)
            {
                int h = x < width ? run[x] : 0;
                while (top > 0 && run[stack[top - 1]] >= h)
                {
                    int hh = run[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)hh * (x - left);
                    if (area > best)
                    {
                        best = area;
                        found = (left, y - hh + 1, x, y + 1);
                    }
                }
                if (x < width) stack[top++] = x;
            }
        }
        return found;
    }
}
