using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;
using EngineColor = Upshot.Engine.Color;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Draws the engine's draw list with Raylib, letterboxed into the window (or one to one into a
/// render texture of the logical size, for screenshots). Every colour is premultiplied, so
/// sprites, glyphs and plain rectangles share one blend mode and one batch.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    /// <summary>How much darker than the screen's own colour the letterbox bars are: a frame in the theme's colour.</summary>
    private const float BarShade = 0.78f;

    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private int frame;

    public Renderer(TextureCache textures, FontSet fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public TextureCache Textures => textures;

    /// <summary>
    /// Draws one frame between Begin/EndDrawing (or Begin/EndTextureMode). <paramref name="pixelsPerUnit"/>
    /// is real pixels per window unit (the monitor's DPI scale), so text is rasterised at the size it really shows.
    /// </summary>
    public void Draw(DrawList list, in Letterbox box, float pixelsPerUnit, bool window)
    {
        fonts.Frame = ++frame;
        textures.Prepare(list);
        fonts.Prepare(list, box.Scale, box.Scale * pixelsPerUnit);
        FindHidden(list, in box);
        bool bars = window && HasBars(in box);
        // a clear's edges are worked out in the target's pixels, which a window's units are only at a scale of one
        bool clears = !window || pixelsPerUnit == 1f;
        var screen = Opaque(list.background);
        // the screen's own colour fills the target, or the first draw's when it covers most of it; the bars, when there are any, go over it
        int first = FirstDrawn(list);
        Solid under = default;
        bool firstDone = clears && !bars && first >= 0 && TrySolidUnder(in list.commands[first], in placed[first], in box, screen, out under);
        Raylib.ClearBackground(firstDone ? under.colour : screen);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (firstDone) DrawAround(in under, in box, screen);
        if (bars)
        {
            DrawBars(in box, Opaque(new EngineColor(list.background.r * BarShade, list.background.g * BarShade, list.background.b * BarShade, 1f)));
            var size = box.Size;
            Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        }

        float textScale = box.Scale * pixelsPerUnit;
        var commands = list.commands;
        for (int i = 0; i < list.count; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.kind == DrawKind.Text) DrawText(in c, in box, textScale);
            else if (!hidden[i] && placed[i].ok && !(i == first && firstDone)) DrawPlaced(in c, in placed[i]);
        }

        if (bars) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>The first command the loop draws: a text, or a sprite or image left in and placed; -1 for none.</summary>
    private int FirstDrawn(DrawList list)
    {
        for (int i = 0; i < list.count; i++)
            if (list.commands[i].kind == DrawKind.Text || (!hidden[i] && placed[i].ok)) return i;
        return -1;
    }

    private static bool HasBars(in Letterbox box)
    {
        var size = box.Size;
        return box.Offset.X > 0f || box.Offset.Y > 0f || size.X < box.Window.X - 0.5f || size.Y < box.Window.Y - 0.5f;
    }

    private void DrawBars(in Letterbox box, RlColor bars)
    {
        var white = textures.White;
        var src = new Rectangle(0, 0, 1, 1);
        float x0 = box.Offset.X, y0 = box.Offset.Y, x1 = x0 + box.Size.X, y1 = y0 + box.Size.Y;
        float w = box.Window.X, h = box.Window.Y;
        if (x0 > 0f) Raylib.DrawTexturePro(white, src, new Rectangle(0, 0, x0, h), Vector2.Zero, 0f, bars);
        if (x1 < w) Raylib.DrawTexturePro(white, src, new Rectangle(x1, 0, w - x1, h), Vector2.Zero, 0f, bars);
        if (y0 > 0f) Raylib.DrawTexturePro(white, src, new Rectangle(x0, 0, x1 - x0, y0), Vector2.Zero, 0f, bars);
        if (y1 < h) Raylib.DrawTexturePro(white, src, new Rectangle(x0, y1, x1 - x0, h - y1), Vector2.Zero, 0f, bars);
    }

    /// <summary>Where a command sits on the target: its centre and its rotation, clockwise in degrees.</summary>
    private readonly struct Placement
    {
        public readonly float cx, cy, rotation, cos, sin;

        public Placement(Vector2 centre, float rotation)
        {
            cx = centre.X;
            cy = centre.Y;
            this.rotation = rotation;
            float r = rotation * (MathF.PI / 180f);
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }

        public Vector2 At(float x, float y) => new(cx + x * cos - y * sin, cy + x * sin + y * cos);
    }

    /// <summary>A sprite or an image worked out for drawing: its texture and part, its size in window pixels, where, and its tint.</summary>
    private struct Placed
    {
        public bool ok, sliced;
        public Texture2D texture;
        public Rectangle source;
        /// <summary>What the level drawn shows and hides; null when not known (a glyph, a large picture).</summary>
        public TextureShape shape;
        public Placement at;
        public float w, h;
        /// <summary>Window pixels per picture pixel of a nine-slice's borders.</summary>
        public float borderScale;
        public RlColor tint;
    }

    /// <summary>Works out how a sprite or image command is drawn; false when there is nothing to draw it with.</summary>
    private bool Place(in DrawCommand c, in Letterbox box, out Placed r)
    {
        r = default;
        r.at = new Placement(box.DrawToWindow(c.center), c.rotation);
        r.w = c.size.X * box.Scale;
        r.h = c.size.Y * box.Scale;
        r.tint = Premultiplied(c.color);
        r.borderScale = c.borderScale * box.Scale;
        if (c.kind == DrawKind.Sprite)
        {
            if (c.sprite == null) return false;
            return r.ok = textures.TryGet(c.sprite, Shrink(c.sprite.pixelSize, r.w, r.h), out r.texture, out r.source, out r.shape);
        }
        r.texture = textures.White;
        r.source = new Rectangle(0, 0, 1, 1);
        r.shape = TextureShape.Solid;
        r.sliced = c.imageType == ImageType.Sliced && c.sprite != null && c.sprite.border != Vector4.Zero;
        if (c.sprite != null)
        {
            var picture = c.sprite.pixelSize;
            if (c.preserveAspect && c.imageType != ImageType.Sliced && picture.Y > 0f && r.h > 0f)
            {
                float aspect = picture.X / picture.Y;
                if (r.w / r.h > aspect) r.w = r.h * aspect;
                else r.h = r.w / aspect;
            }
            // a sliced picture's corners keep their border size: that is the scale it is seen at
            float shrink = r.sliced ? 1f / r.borderScale : Shrink(picture, r.w, r.h);
            if (!textures.TryGet(c.sprite, shrink, out r.texture, out r.source, out r.shape)) return false;
        }
        return r.ok = true;
    }

    /// <summary>Texels of a picture per window pixel when it is drawn w by h pixels: the larger of the two axes.</summary>
    internal static float Shrink(Vector2 pixelSize, float w, float h)
        => MathF.Max(pixelSize.X / MathF.Abs(w), pixelSize.Y / MathF.Abs(h));

    private static void DrawPlaced(in DrawCommand c, in Placed r)
    {
        float w = r.w, h = r.h;
        if (c.kind == DrawKind.Sprite)
        {
            Quad(r.texture, r.source, -w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f, in r.at, r.tint);
            return;
        }
        switch (c.imageType)
        {
            case ImageType.Sliced when r.sliced:
                NineSlice(r.texture, r.source, c.sprite.border, r.source.Width / c.sprite.pixelSize.X, r.borderScale, w, h, in r.at, r.tint);
                break;
            case ImageType.Filled when c.fillAmount < 1f:
                Filled(r.texture, r.source, in c, w, h, in r.at, r.tint);
                break;
            default:
                Quad(r.texture, r.source, -w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f, in r.at, r.tint);
                break;
        }
    }

    private static void Filled(Texture2D tex, Rectangle src, in DrawCommand c, float w, float h, in Placement p, RlColor tint)
    {
        float f = c.fillAmount, hw = w * 0.5f, hh = h * 0.5f;
        switch (c.fillMethod)
        {
            case FillMethod.Horizontal:
                if (c.fillOrigin == 1)
                    Quad(tex, new Rectangle(src.X + src.Width * (1f - f), src.Y, src.Width * f, src.Height), hw - w * f, -hh, hw, hh, in p, tint);
                else
                    Quad(tex, new Rectangle(src.X, src.Y, src.Width * f, src.Height), -hw, -hh, -hw + w * f, hh, in p, tint);
                break;
            case FillMethod.Vertical:
                // origin 0 fills from the bottom; texture rows run from the top
                if (c.fillOrigin == 1)
                    Quad(tex, new Rectangle(src.X, src.Y, src.Width, src.Height * f), -hw, -hh, hw, -hh + h * f, in p, tint);
                else
                    Quad(tex, new Rectangle(src.X, src.Y + src.Height * (1f - f), src.Width, src.Height * f), -hw, hh - h * f, hw, hh, in p, tint);
                break;
            default:
                Radial(tex, src, f, c.fillOrigin, c.fillClockwise, hw, hh, in p, tint);
                break;
        }
    }

    /// <summary>
    /// A pie of the picture: from the centre, sweeping from the origin side by fill × 360°.
    /// The sweep runs in the picture's own square, so the corners are at 45°, as in the usual radial fill.
    /// </summary>
    private static void Radial(Texture2D tex, Rectangle src, float fill, int origin, bool clockwise, float hw, float hh, in Placement p, RlColor tint)
    {
        // angles clockwise from straight up, in degrees
        float start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * fill * (clockwise ? 1f : -1f);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = start;
        float end = start + sweep;
        if (clockwise)
        {
            for (float a = FirstCornerAfter(start); a < end; a += 90f) angles[n++] = a;
        }
        else
        {
            for (float a = FirstCornerBefore(start); a > end; a -= 90f) angles[n++] = a;
        }
        angles[n++] = end;

        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var prev = EdgePoint(angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(angles[i]);
            // a triangle as a quad whose last corner repeats: the batch stays in quad mode
            Vertex(Vector2.Zero, src, iw, ih, hw, hh, in p);
            Vertex(prev, src, iw, ih, hw, hh, in p);
            Vertex(next, src, iw, ih, hw, hh, in p);
            Vertex(next, src, iw, ih, hw, hh, in p);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float FirstCornerAfter(float a) => MathF.Floor((a - 45f) / 90f) * 90f + 135f;
    private static float FirstCornerBefore(float a) => MathF.Ceiling((a - 45f) / 90f) * 90f - 45f;

    /// <summary>Where a ray from the centre at this angle leaves the square [-1, 1]² (y up).</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float x = MathF.Sin(r), y = MathF.Cos(r);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(x / m, y / m);
    }

    private static void Vertex(Vector2 unit, Rectangle src, float iw, float ih, float hw, float hh, in Placement p)
    {
        float s = (unit.X + 1f) * 0.5f, t = (1f - unit.Y) * 0.5f;
        Rlgl.TexCoord2f((src.X + s * src.Width) * iw, (src.Y + t * src.Height) * ih);
        var at = p.At(unit.X * hw, -unit.Y * hh);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>
    /// Nine pieces: corners at their border size, edges stretched one way, the middle both ways.
    /// Borders that do not fit the rectangle shrink together, as the rectangle does.
    /// <paramref name="border"/> is in the picture's pixels, <paramref name="level"/> the size of
    /// the texture drawn from against the picture's.
    /// </summary>
    private static void NineSlice(Texture2D tex, Rectangle src, Vector4 border, float level, float scale, float w, float h, in Placement p, RlColor tint)
    {
        float l = border.X * scale, b = border.Y * scale, r = border.Z * scale, t = border.W * scale;
        if (l + r > w && l + r > 0f) { float k = w / (l + r); l *= k; r *= k; }
        if (t + b > h && t + b > 0f) { float k = h / (t + b); t *= k; b *= k; }
        float hw = w * 0.5f, hh = h * 0.5f;
        Span<float> xs = stackalloc float[4] { -hw, -hw + l, hw - r, hw };
        Span<float> ys = stackalloc float[4] { -hh, -hh + t, hh - b, hh };
        float u0 = src.X, u1 = src.X + src.Width, v0 = src.Y, v1 = src.Y + src.Height;
        Span<float> us = stackalloc float[4] { u0, u0 + border.X * level, u1 - border.Z * level, u1 };
        Span<float> vs = stackalloc float[4] { v0, v0 + border.W * level, v1 - border.Y * level, v1 };
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] - ys[row] <= 0f) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0f) continue;
                var s = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                Quad(tex, s, xs[col], ys[row], xs[col + 1], ys[row + 1], in p, tint);
            }
        }
    }

    /// <summary>Told every quad drawn, when set: the renderer benchmark replays a frame's quads with it.</summary>
    internal static Action<Texture2D, Rectangle, Rectangle, Vector2, float, RlColor> QuadWatcher;

    /// <summary>A textured rectangle given relative to the placement's centre (y down), rotated with it.</summary>
    private static void Quad(Texture2D tex, Rectangle src, float x0, float y0, float x1, float y1, in Placement p, RlColor tint)
    {
        QuadWatcher?.Invoke(tex, src, p.rotation == 0f ? new Rectangle(p.cx + x0, p.cy + y0, x1 - x0, y1 - y0) : new Rectangle(p.cx, p.cy, x1 - x0, y1 - y0),
            p.rotation == 0f ? Vector2.Zero : new Vector2(-x0, -y0), p.rotation, tint);
        if (p.rotation == 0f)
            Raylib.DrawTexturePro(tex, src, new Rectangle(p.cx + x0, p.cy + y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, tint);
        else
            Raylib.DrawTexturePro(tex, src, new Rectangle(p.cx, p.cy, x1 - x0, y1 - y0), new Vector2(-x0, -y0), p.rotation, tint);
    }

    internal static RlColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new RlColor(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static RlColor Opaque(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), (byte)255);

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose() { }
}
