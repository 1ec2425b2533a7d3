using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Draws nothing that a player could not see: a sprite or image whose every visible pixel an
/// opaque one drawn later in the same frame paints over is left out (a placeholder under a block
/// resting on it, what lies under the middle of a dialog's panel). A later draw covers only where
/// every texel its bilinear samples read is opaque and its tint is fully opaque, and a draw is
/// left out only when all of it that is not transparent lies there, so the frame is the same to
/// the pixel. Texts are always drawn and cover nothing.
/// </summary>
internal sealed partial class Renderer
{
    /// <summary>The largest covering rectangles kept while the frame is walked from its top down.</summary>
    private const int MaxCovers = 32;
    /// <summary>Screen pixels kept clear of a cover's edge against the rounding of the rasteriser's arithmetic.</summary>
    private const float Slack = 1f / 64f;

    private bool[] hidden = new bool[1024];
    private Placed[] placed = new Placed[1024];
    private readonly Rect[] covers = new Rect[MaxCovers];
    private int coverCount;
    /// <summary>The opaque draws above, by the exact quad they are drawn on.</summary>
    private readonly Dictionary<QuadKey, int> onQuad = new(256);
    /// <summary>Whether one level hides another drawn on the same quad, worked out once per pair.</summary>
    private readonly Dictionary<(TextureShape over, TextureShape under), bool> hides = new(64);

    /// <summary>How many draws the last frame left out as covered.</summary>
    public int HiddenCount { get; private set; }

    private readonly struct Rect
    {
        public readonly float x0, y0, x1, y1;

        public Rect(float x0, float y0, float x1, float y1)
        {
            this.x0 = x0;
            this.y0 = y0;
            this.x1 = x1;
            this.y1 = y1;
        }

        public bool Empty => !(x1 > x0 && y1 > y0);
        public float Area => Empty ? 0f : (x1 - x0) * (y1 - y0);
        public bool Holds(in Rect r) => r.x0 >= x0 && r.y0 >= y0 && r.x1 <= x1 && r.y1 <= y1;
        public Rect Clip(in Rect by) => new(MathF.Max(x0, by.x0), MathF.Max(y0, by.y0), MathF.Min(x1, by.x1), MathF.Min(y1, by.y1));
    }

    private readonly record struct QuadKey(float cx, float cy, float w, float h, int texels);

    /// <summary>Works out every sprite and image of the list, then which of them later ones cover.</summary>
    private void FindHidden(DrawList list, in Letterbox box)
    {
        int n = list.count;
        if (hidden.Length < n)
        {
            hidden = new bool[Math.Max(n, hidden.Length * 2)];
            placed = new Placed[hidden.Length];
        }
        var commands = list.commands;
        for (int i = 0; i < n; i++)
        {
            hidden[i] = false;
            if (commands[i].kind != DrawKind.Text) Place(in commands[i], in box, out placed[i]);
            else placed[i] = default;
        }

        coverCount = 0;
        onQuad.Clear();
        int left = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            ref readonly var r = ref placed[i];
            // a turned quad is drawn, and covers nothing: its corners are not worth the arithmetic;
            // nor is a mirrored one (a negative size) or one of no size
            if (!r.ok || r.at.rotation != 0f || !(r.w > 0f && r.h > 0f)) continue;
            bool partial = c.kind == DrawKind.Image && c.imageType == ImageType.Filled && c.fillAmount < 1f;
            bool plain = !r.sliced && !partial && r.shape != null && IsWhole(in r);
            var quad = new Rect(r.at.cx - r.w * 0.5f, r.at.cy - r.h * 0.5f, r.at.cx + r.w * 0.5f, r.at.cy + r.h * 0.5f);
            // what shows: the texels that are not transparent and one more each way, as a bilinear sample reaches
            var s = r.shape;
            var shows = !plain ? quad
                : s.contentX1 <= s.contentX0 ? default
                : Map(in r, in quad, s.contentX0 - 1, s.contentY0 - 1, s.contentX1 + 1, s.contentY1 + 1, Slack).Clip(in quad);
            var key = plain ? new QuadKey(quad.x0, quad.y0, r.w, r.h, s.width * 65536 + s.height) : default;
            if (IsCovered(in shows) || (plain && HiddenOnQuad(in key, r.shape)))
            {
                hidden[i] = true;
                left++;
                continue;
            }
            if (r.tint.A != 255 || partial || s == null) continue;
            if (plain)
            {
                // where it hides: the opaque texels less one each way, whose samples read opaque texels alone;
                // a plain rectangle's one texel is all any sample reads
                AddCover(s == TextureShape.Solid ? new Rect(quad.x0 + Slack, quad.y0 + Slack, quad.x1 - Slack, quad.y1 - Slack)
                    : Map(in r, in quad, s.opaqueX0 + 1, s.opaqueY0 + 1, s.opaqueX1 - 1, s.opaqueY1 - 1, -Slack));
                // the lowest opaque draw on a quad is kept: the block's base, not the smaller face on it
                onQuad[key] = i;
            }
            else if (r.sliced) AddCover(SlicedMiddle(in c, in r, in quad));
        }
        HiddenCount = left;
    }

    /// <summary>Whether the draw takes the whole of its texture, as a plain picture does (not a part of the glyph page).</summary>
    private static bool IsWhole(in Placed r)
        => r.source.X == 0f && r.source.Y == 0f && r.source.Width == r.shape.width && r.source.Height == r.shape.height;

    /// <summary>Texels [u0, u1) x [v0, v1) of a whole-texture draw, on the window, grown by <paramref name="grow"/> pixels each way (shrunk when negative).</summary>
    private static Rect Map(in Placed r, in Rect quad, float u0, float v0, float u1, float v1, float grow)
    {
        if (u1 <= u0 || v1 <= v0) return default;
        float kx = r.w / r.shape.width, ky = r.h / r.shape.height;
        return new Rect(quad.x0 + u0 * kx - grow, quad.y0 + v0 * ky - grow, quad.x0 + u1 * kx + grow, quad.y0 + v1 * ky + grow);
    }

    /// <summary>
    /// A nine-slice's middle piece, when every texel it and its edges sample is opaque: the
    /// panels of the dialogs, whose corners are round but whose middle is solid.
    /// </summary>
    private static Rect SlicedMiddle(in DrawCommand c, in Placed r, in Rect quad)
    {
        var s = r.shape;
        var border = c.sprite.border;
        float level = r.source.Width / c.sprite.pixelSize.X;
        // the middle's texels, one more each way for the bilinear samples at its edges
        float u0 = border.X * level - 1f, u1 = s.width - border.Z * level + 1f;
        float v0 = border.W * level - 1f, v1 = s.height - border.Y * level + 1f;
        if (u0 < s.opaqueX0 || v0 < s.opaqueY0 || u1 > s.opaqueX1 || v1 > s.opaqueY1) return default;
        float scale = r.borderScale;
        float l = border.X * scale, b = border.Y * scale, rr = border.Z * scale, t = border.W * scale;
        // as NineSlice shrinks borders that do not fit
        if (l + rr > r.w && l + rr > 0f) { float k = r.w / (l + rr); l *= k; rr *= k; }
        if (t + b > r.h && t + b > 0f) { float k = r.h / (t + b); t *= k; b *= k; }
        return new Rect(quad.x0 + l + Slack, quad.y0 + t + Slack, quad.x1 - rr - Slack, quad.y1 - b - Slack);
    }

    private bool IsCovered(in Rect shows)
    {
        if (shows.Empty) return true;
        for (int k = 0; k < coverCount; k++)
            if (covers[k].Holds(in shows)) return true;
        return false;
    }

    /// <summary>Whether an opaque draw above, on exactly this quad, hides every texel of this one that shows.</summary>
    private bool HiddenOnQuad(in QuadKey key, TextureShape shape)
    {
        if (!onQuad.TryGetValue(key, out int above)) return false;
        var over = placed[above].shape;
        if (!hides.TryGetValue((over, shape), out bool hidesIt))
        {
            // pictures of a window of another size have shapes of their own: the pairs of the old size go
            if (hides.Count >= 1024) hides.Clear();
            hides[(over, shape)] = hidesIt = over.Hides(shape);
        }
        return hidesIt;
    }

    /// <summary>Keeps the largest covers: a full list gives up its smallest for a larger one.</summary>
    private void AddCover(in Rect cover)
    {
        float area = cover.Area;
        if (area < 64f) return;
        if (coverCount < MaxCovers)
        {
            covers[coverCount++] = cover;
            return;
        }
        int smallest = 0;
        for (int k = 1; k < coverCount; k++)
            if (covers[k].Area < covers[smallest].Area) smallest = k;
        if (covers[smallest].Area < area) covers[smallest] = cover;
    }
}
