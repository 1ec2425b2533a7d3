/*
 * Lays out and draws a frame's text commands. DrawText picks a face for the size on screen, gets
 * the text's glyph indices and line widths from LayoutOf, then walks them line by line and hands
 * visible glyphs to Quad. Layouts are cached per Text and hold only unscaled atlas measures, so
 * moving, recolouring or realigning a text needs no rebuild; a changed version or face refills the
 * same layout in place.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

internal sealed partial class Renderer
{
    /// <summary>Distance between baselines, in font sizes, at a line spacing of 1.</summary>
    internal const float LineHeight = 1.15f;

    /// <summary>What a text draws, worked out once per change of its string or of the face it is drawn with.</summary>
    private sealed class TextLayout
    {
        public int version = int.MinValue;
        public FontFace face;
        public int[] glyphs = new int[32];
        /// <summary>
        /// Entries in use; the array only grows, so slots past this count can hold glyphs of an
        /// earlier string.
        /// </summary>
        public int glyphCount;
        /// <summary>Index into <see cref="glyphs"/> where each line ends, and its width in atlas pixels.</summary>
        public int[] lineEnd = new int[4];
        public float[] lineWidth = new float[4];
        public int lineCount;

        public void Build(string s, FontFace f)
        {
            face = f;
            glyphCount = 0;
            lineCount = 0;
            float width = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                if (ch == '\n')
                {
                    EndLine(width);
                    width = 0f;
                    continue;
                }
                if (ch == '\r') continue;
                int cp = ch;
                // A valid surrogate pair becomes one code point and the extra ++i skips its second
                // half; an unpaired surrogate is looked up as it stands.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(ch, s[++i]);
                int g = f.IndexOf(cp);
                if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                glyphs[glyphCount++] = g;
                width += f.advance[g];
            }
            // The last line has no newline to close it, so an empty string still gives one line of
            // width 0, and "a\n" gives two.
            EndLine(width);
        }

        private void EndLine(float width)
        {
            if (lineCount == lineEnd.Length)
            {
                Array.Resize(ref lineEnd, lineCount * 2);
                Array.Resize(ref lineWidth, lineCount * 2);
            }
            // Ends are cumulative across lines: "ab\nc" stores 2 and 3, so a line starts where the
            // previous one ended.
            lineEnd[lineCount] = glyphCount;
            lineWidth[lineCount++] = width;
        }
    }

    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep its Text alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = new();

    private TextLayout LayoutOf(Text text, FontFace face)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.AddOrUpdate(text, layout);
        }
        if (layout.version != text.Version || layout.face != face)
        {
            layout.Build(text.text, face);
            layout.version = text.Version;
        }
        return layout;
    }

    private void DrawText(in DrawCommand c, in Letterbox box, float textScale)
    {
        var text = c.text;
        float size = c.fontPixels * box.Scale;
        // Written as a negated comparison so that a NaN size is rejected too.
        if (text == null || !(size >= 0.5f)) return;
        var face = fonts.Face(text, c.fontPixels * textScale);
        var layout = LayoutOf(text, face);
        var atlas = face.Atlas;
        var tint = Premultiplied(c.color);

        // heights follow the face's size and widths also follow the squeeze, as an image stretches with its parent
        float k = size / face.size, kx = k * c.fontStretch;
        float advanceLine = size * LineHeight * text.lineSpacing;
        // The last line counts as one font size, not a full advance: three lines at size 20 and
        // spacing 1 give 20 + 2 × 23 = 66.
        float block = size + (layout.lineCount - 1) * advanceLine;
        float hw = c.size.X * box.Scale * 0.5f, hh = c.size.Y * box.Scale * 0.5f;
        var anchor = text.alignment;
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -hh,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => hh - block,
            _ => -block * 0.5f,
        };
        int column = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };

        var p = new Placement(box.DrawToWindow(c.center), c.rotation);
        bool straight = c.rotation == 0f;
        int g0 = 0;
        for (int line = 0; line < layout.lineCount; line++)
        {
            float lw = layout.lineWidth[line] * kx;
            float x = column == 0 ? -hw : column == 2 ? hw - lw : -lw * 0.5f;
            float y = top + line * advanceLine;
            if (straight)
            {
                // the pen starts on a whole pixel, so glyph edges land where the atlas put them
                x = MathF.Round(p.cx + x) - p.cx;
                // Rounds the position on the target, then takes the centre off again because Quad
                // adds it back: centre 100.25 and y -10.5 give 90, kept as -10.25.
                y = MathF.Round(p.cy + y) - p.cy;
            }
            int end = layout.lineEnd[line];
            for (int i = g0; i < end; i++)
            {
                int g = layout.glyphs[i];
                if (face.visible[g])
                {
                    var src = face.source[g];
                    float gx = x + face.offsetX[g] * kx, gy = y + face.offsetY[g] * k;
                    Quad(atlas, src, gx, gy, gx + src.Width * kx, gy + src.Height * k, in p, tint);
                }
                // Glyphs that draw nothing still move the pen, which keeps their gap and matches
                // the width Build summed.
                x += face.advance[g] * kx;
            }
            g0 = end;
        }
    }
}
