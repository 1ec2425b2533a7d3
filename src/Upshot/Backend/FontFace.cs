using Raylib_cs;

namespace Upshot.Desktop.Backend;

/// <summary>
/// One font rasterised at one pixel size, with its glyph metrics copied into managed arrays so
/// that laying out and drawing text never crosses into native code per character.
/// </summary>
internal sealed unsafe class FontFace
{
    public readonly Font font;
    /// <summary>Pixel size the atlas was rasterised at.</summary>
    public readonly int size;
    public readonly bool builtIn;
    public readonly float[] advance;
    public readonly float[] offsetX;
    public readonly float[] offsetY;
    /// <summary>Atlas rectangle of each glyph, padding included.</summary>
    public readonly Rectangle[] source;
    /// <summary>False for spaces and empty glyphs, which only move the pen.</summary>
    public readonly bool[] visible;
    public readonly float padding;
    private readonly int[] latin = new int[256];
    private readonly Dictionary<int, int> others = new();
    private readonly int missing;
    public int LastUsedFrame;

    /// <summary>
    /// A face made from <paramref name="font"/>'s tables, copied; with <paramref name="metricsOnly"/>
    /// it keeps no font behind it (no atlas: it only measures), and the tables may be freed after.
    /// </summary>
    public FontFace(Font font, bool builtIn, bool metricsOnly = false)
    {
        this.font = metricsOnly ? default : font;
        this.builtIn = builtIn;
        size = font.BaseSize;
        int n = font.GlyphCount;
        advance = new float[n];
        offsetX = new float[n];
        offsetY = new float[n];
        source = new Rectangle[n];
        visible = new bool[n];
        // The atlas keeps a few empty texels around each glyph; one is enough to draw its
        // filtered edge, and the rest would only be transparent pixels to fill.
        padding = MathF.Min(font.GlyphPadding, 1f);
        Array.Fill(latin, -1);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            // Raylib's own font leaves the advance at zero and spaces its glyphs one pixel apart.
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width + (builtIn ? 1f : 0f);
            offsetX[i] = g.OffsetX - padding;
            offsetY[i] = g.OffsetY - padding;
            visible[i] = g.Value != ' ' && g.Value != '\t' && g.Value != 0xA0 && r.Width > 0f && r.Height > 0f;
            source[i] = new Rectangle(r.X - padding, r.Y - padding, r.Width + 2f * padding, r.Height + 2f * padding);
            if ((uint)g.Value < 256u) { if (latin[g.Value] < 0) latin[g.Value] = i; }
            else others.TryAdd(g.Value, i);
        }
        missing = latin['?'] >= 0 ? latin['?'] : 0;
    }

    public Texture2D Atlas => font.Texture;

    /// <summary>Glyph index of a codepoint; the question mark for one the font lacks.</summary>
    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 256u)
        {
            int i = latin[codepoint];
            return i >= 0 ? i : missing;
        }
        return others.TryGetValue(codepoint, out int j) ? j : missing;
    }

    /// <summary>Width of one line in atlas pixels.</summary>
    public float LineWidth(ReadOnlySpan<char> line)
    {
        float w = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
                cp = char.ConvertToUtf32(line[i], line[++i]);
            w += advance[IndexOf(cp)];
        }
        return w;
    }
}
