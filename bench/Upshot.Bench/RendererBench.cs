using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upshot.Assets;
using Upshot.Desktop;
using Upshot.Desktop.Backend;
using Upshot.Engine;
using EngineColor = Upshot.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Upshot.Bench;

/// <summary>
/// Frames per second of the desktop renderer through the whole engine (tick, draw list,
/// renderer), against a bare Raylib loop that replays the primitives of one of those frames with
/// plain Raylib calls. The scene is 300 sprites and 40 texts of its own, or with --battle the
/// real battle with a full board and a dialog open (<see cref="BattleRenderBench"/>). Vsync is off
/// and the frame rate uncapped, so the figures are the cost of a frame. Needs a display: run it
/// under xvfb-run on a server.
/// </summary>
public static class RendererBench
{
    private const int Sprites = 300, Texts = 40;

    public static int Run(string[] args)
    {
        int frames = 600, rounds = 1, width = 540, height = 960;
        bool battle = false, screenshot = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "renderer" && i == 0) continue;
            if (a == "--battle") { battle = true; continue; }
            if (a == "--screenshot") { battle = screenshot = true; continue; }
            string value = i + 1 < args.Length ? args[++i] : null;
            bool good = a switch
            {
                "--frames" => int.TryParse(value, out frames) && frames > 0,
                "--rounds" => int.TryParse(value, out rounds) && rounds > 0,
                "--window" => TrySize(value, out width, out height),
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine(a is "--frames" or "--rounds" or "--window"
                    ? "renderer bench: " + a + " takes " + (a == "--window" ? "a size WxH" : "a positive whole number") + (value == null ? "" : ", not '" + value + "'")
                    : "renderer bench: unknown argument '" + a + "' (takes --battle, --screenshot, --frames N, --rounds N, --window WxH)");
                return 2;
            }
        }

        // Raylib goes on after a failed window-system start and crashes in its first GL call
        string noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine("renderer bench: no window: " + noDisplay + "; run it under xvfb-run on a machine without a display");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Upshot renderer bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("renderer bench: no window (run it under xvfb-run on a machine without a display)");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            return battle ? BattleRenderBench.Measure(frames * rounds, width, height, screenshot) : Measure(frames * rounds, width, height);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(int frames, int width, int height)
    {
        using var stage = new Stage(width, height);
        stage.Runtime.RegisterScene(new BenchScene());
        stage.Runtime.Boot(BenchScene.SceneName);
        return Compare(stage, frames, string.Format(CultureInfo.InvariantCulture, "{0} sprites + {1} texts", Sprites, Texts), null);
    }

    /// <summary>
    /// Our whole frame against the bare loop replaying the primitives of one of our frames, both
    /// run in alternating blocks. <paramref name="drifted"/>, when given, is asked after the
    /// measurement whether the scene is still the one meant (null when it is), so a scene that
    /// moved on under the measurement fails the run instead of giving a figure of something else.
    /// </summary>
    internal static int Compare(Stage stage, int frames, string what, Func<string> drifted)
    {
        var runtime = stage.Runtime;
        // The bare loop loads its fonts first; then one frame of ours uploads the sprites, and the
        // bare loop draws with those very textures. Under a software GL the textures uploaded
        // later sample markedly slower, which would otherwise decide the comparison.
        using var bare = new BareLoop(stage.Fonts.RegularPath, stage.Fonts.BoldPath);
        stage.Frame();
        var counts = bare.Prepare(runtime.BuildDrawList(), stage.Backend.Box, stage.Textures);
        using var batch = OneBatch.Record(stage);

        // warm both up: uploads, font atlases, JIT
        for (int i = 0; i < 60; i++) { stage.Frame(); bare.Frame(); batch.Frame(); }

        // Both loops run in alternating blocks, so a busy moment of the machine costs both alike.
        const int Block = 50;
        double oursMs = 0, bareMs = 0, batchMs = 0;
        int blocks = Math.Max(1, frames / Block);
        var ratios = new double[blocks];
        var batchRatios = new double[blocks];
        long oursAllocated = 0;
        var sw = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Block; i++) stage.Frame();
            double o = sw.Elapsed.TotalMilliseconds;
            oursAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            sw.Restart();
            for (int i = 0; i < Block; i++) bare.Frame();
            double r = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < Block; i++) batch.Frame();
            double q = sw.Elapsed.TotalMilliseconds;
            oursMs += o;
            bareMs += r;
            batchMs += q;
            ratios[b] = o / r;
            batchRatios[b] = o / q;
        }
        Array.Sort(ratios);
        Array.Sort(batchRatios);
        int measured = blocks * Block;
        double meanOurs = oursMs / measured, meanBare = bareMs / measured, meanBatch = batchMs / measured;

        sw.Restart();
        for (int i = 0; i < frames; i++)
        {
            runtime.Tick(1f / 60f);
            runtime.BuildDrawList();
        }
        double engine = sw.Elapsed.TotalMilliseconds / frames;
        long allocated = oursAllocated / measured;

        string problem = drifted?.Invoke();
        if (problem != null)
        {
            Console.Error.WriteLine("renderer bench: " + problem);
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "renderer: {0}, {1}x{2} window, {3} frames each, in alternating blocks of {4}", what, stage.Width, stage.Height, measured, Block));
        Console.WriteLine(string.Format(inv, "  the frame: {0} draw commands; the bare loop draws {1} textured quads, {2} nine-slices, {3} plain rectangles, {4} texts",
            counts.commands, counts.quads, counts.patches, counts.rects, counts.texts));
        Console.WriteLine(string.Format(inv, "  of which our renderer leaves out {0}, covered by opaque draws above them", stage.Renderer.HiddenCount));
        Console.WriteLine(string.Format(inv, "  ours (engine tick + draw list + renderer): {0,8:F1} fps  {1,7:F3} ms/frame  {2} B allocated/frame",
            1000.0 / meanOurs, meanOurs, allocated));
        Console.WriteLine(string.Format(inv, "    of which the engine (tick + draw list, nothing drawn): {0,7:F3} ms/frame", engine));
        Console.WriteLine(string.Format(inv, "  bare Raylib loop:                          {0,8:F1} fps  {1,7:F3} ms/frame", 1000.0 / meanBare, meanBare));
        Console.WriteLine(string.Format(inv, "  ours / bare: {0:F2} overall, {1:F2} median block (goal <= 1.30)", meanOurs / meanBare, ratios[blocks / 2]));
        Console.WriteLine(string.Format(inv, "  our frame draws {0} quads with {1} changes of texture; the same quads from one texture in one batch: {2,8:F1} fps  {3,7:F3} ms/frame",
            batch.Quads, batch.Switches, 1000.0 / meanBatch, meanBatch));
        Console.WriteLine(string.Format(inv, "  ours / one batch: {0:F2} overall, {1:F2} median block (goal <= 1.10)", meanOurs / meanBatch, batchRatios[blocks / 2]));
        return 0;
    }

    private static bool TrySize(string s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w > 0 && h > 0;
    }

    /// <summary>300 sprites from four of the game's pictures, a third of them turned; 40 texts of a few sizes.</summary>
    private sealed class BenchScene : ISceneBuilder
    {
        public const string SceneName = "RendererBench";
        public string Name => SceneName;

        public void Build(Scene scene)
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.orthographicSize = 9.6f;
            var pictures = new[] { GameSprites.BlockFaceShadow, GameSprites.BlockBase, GameSprites.Coin, GameSprites.Circle };
            for (int i = 0; i < Sprites; i++)
            {
                var o = new SceneObject("Sprite " + i);
                int col = i % 15, row = i / 15;
                o.transform.localPosition = new Vector3(-5f + col * 0.72f, 9f - row * 0.9f, 0f);
                o.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
                if (i % 3 == 0) o.transform.localEulerZ = i * 7f;
                var sr = o.AddComponent<SpriteRenderer>();
                sr.sprite = pictures[i % pictures.Length];
                sr.color = new EngineColor(0.5f + 0.5f * (i % 7) / 6f, 0.8f, 1f - 0.5f * (i % 5) / 4f, 1f);
                sr.sortingOrder = i % 4;
            }
            var canvas = SceneObject.NewUI("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < Texts; i++)
            {
                var o = SceneObject.NewUI("Text " + i, canvas.transform);
                var r = o.rectTransform;
                r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
                r.anchoredPosition = new Vector2(i % 2 == 0 ? -260f : 260f, -60f - (i / 2) * 92f);
                r.sizeDelta = new Vector2(500f, 90f);
                var t = o.AddComponent<Text>();
                t.text = "Score " + (i * 137) + " best";
                t.fontSize = 36f + (i % 4) * 12f;
                t.bold = i % 2 == 0;
            }
        }
    }

    /// <summary>The desktop program's drawing pieces, made as its window host makes them, in a window already open.</summary>
    internal sealed class Stage : IDisposable
    {
        public readonly int Width, Height;
        public readonly FontSet Fonts;
        public readonly TextureCache Textures;
        public readonly Renderer Renderer;
        public readonly RaylibBackend Backend;
        public readonly Runtime Runtime;
        private readonly AudioOut audio;
        private readonly float dpi;

        public Stage(int width, int height)
        {
            Width = width;
            Height = height;
            var logical = new Vector2(1080f, 1920f);
            Fonts = FontSet.Load();
            Textures = new TextureCache(Fonts);
            Renderer = new Renderer(Textures, Fonts);
            audio = AudioOut.Start(mute: true);
            Backend = new RaylibBackend(logical, Fonts, audio);
            Runtime = new Runtime(Backend);
            Backend.Box = new Letterbox(logical, new Vector2(width, height));
            dpi = Raylib.GetWindowScaleDPI().X;
        }

        /// <summary>One frame as the program's loop makes it: the tick, the draw list, the renderer.</summary>
        public void Frame()
        {
            Runtime.Tick(1f / 60f);
            var list = Runtime.BuildDrawList();
            Raylib.BeginDrawing();
            Renderer.Draw(list, Backend.Box, dpi, window: true);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Runtime.Shutdown();
            audio.Dispose();
            Renderer.Dispose();
            Textures.Dispose();
            Fonts.Dispose();
        }
    }

    /// <summary>
    /// The floor for the frame's drawing: every quad our renderer drew in one frame (the glyphs of
    /// its texts included), at the same place, size, turn and colour, all from the largest of the
    /// frame's own textures, so that Raylib draws them in one batch. Each quad samples a part of it
    /// the size of its own source, so it is shrunk or stretched as much as in ours. Every texture
    /// of ours is one level sampled bilinearly, as the floor's is: what ours takes above it is the
    /// cost of changing textures, and the engine's own work.
    /// </summary>
    internal sealed class OneBatch : IDisposable
    {
        private struct Q
        {
            public Rectangle src, dest;
            public Vector2 origin;
            public float rotation;
            public RlColor tint;
        }

        private readonly List<Q> quads = new();
        private Q[] all = Array.Empty<Q>();
        private Texture2D texture;
        private RlColor background;
        public int Quads => all.Length;
        public int Switches { get; private set; }
        public static OneBatch Record(Stage stage)
        {
            var batch = new OneBatch();
            var uses = new Dictionary<uint, (Texture2D tex, int n)>();
            uint last = 0;
            Renderer.QuadWatcher = (tex, src, dest, origin, rotation, tint) =>
            {
                batch.quads.Add(new Q { src = src, dest = dest, origin = origin, rotation = rotation, tint = tint });
                uses[tex.Id] = (tex, uses.TryGetValue(tex.Id, out var u) ? u.n + 1 : 1);
                if (tex.Id != last) { batch.Switches++; last = tex.Id; }
            };
            try { stage.Frame(); }
            finally { Renderer.QuadWatcher = null; }
            batch.all = batch.quads.ToArray();
            long largest = -1;
            foreach (var u in uses.Values)
                if ((long)u.tex.Width * u.tex.Height > largest) { largest = (long)u.tex.Width * u.tex.Height; batch.texture = u.tex; }
            for (int i = 0; i < batch.all.Length; i++)
            {
                ref var q = ref batch.all[i];
                q.src = new Rectangle(0, 0, MathF.Min(q.src.Width, batch.texture.Width), MathF.Min(q.src.Height, batch.texture.Height));
            }
            var list = stage.Runtime.BuildDrawList();
            var bg = list.background;
            batch.background = new RlColor((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255);
            return batch;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var q = all;
            for (int i = 0; i < q.Length; i++) Raylib.DrawTexturePro(texture, q[i].src, q[i].dest, q[i].origin, q[i].rotation, q[i].tint);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }

        public void Dispose() => Renderer.QuadWatcher = null;
    }

    /// <summary>What one frame of ours held, and what the bare loop draws of it.</summary>
    internal struct FrameCounts
    {
        public int commands, quads, patches, rects, texts;
    }

    /// <summary>
    /// The same primitives drawn the way a plain Raylib program would, in the order of our frame:
    /// a DrawTexturePro per sprite and picture (on the same textures, so only the drawing
    /// differs), a DrawTextureNPatch per nine-slice, a DrawRectanglePro per plain rectangle and a
    /// DrawTextEx per text, with its own fonts and its strings kept as UTF-8 so that drawing them
    /// converts nothing.
    /// </summary>
    internal sealed unsafe class BareLoop : IDisposable
    {
        private enum Op : byte { Texture, NPatch, Rect, Text }

        private struct Step
        {
            public Op op;
            public Texture2D tex;
            public Rectangle src, dest;
            public Vector2 origin;
            public float rotation;
            public RlColor tint;
            public NPatchInfo patch;
            public bool bold;
            public sbyte* text;
            public Vector2 at;
            public float size;
        }

        private Step[] steps = Array.Empty<Step>();
        private RlColor background = new(20, 22, 30, 255);
        private readonly List<IntPtr> strings = new();
        private readonly Font regular, bold;

        public BareLoop(string regularPath, string boldPath)
        {
            regular = regularPath != null ? Raylib.LoadFontEx(regularPath, 64, null, 0) : Raylib.GetFontDefault();
            bold = boldPath != null ? Raylib.LoadFontEx(boldPath, 64, null, 0) : Raylib.GetFontDefault();
        }

        /// <summary>Takes the primitives of one frame of the engine, to draw them again and again.</summary>
        public FrameCounts Prepare(DrawList list, Letterbox box, TextureCache cache)
        {
            FreeStrings();
            var counts = new FrameCounts { commands = list.count };
            var s = new List<Step>(list.count);
            background = Straight(list.background, opaque: true);
            for (int i = 0; i < list.count; i++)
            {
                var c = list.commands[i];
                var centre = box.DrawToWindow(c.center);
                float w = c.size.X * box.Scale, h = c.size.Y * box.Scale;
                var tint = Straight(c.color, opaque: false);
                switch (c.kind)
                {
                    case DrawKind.Sprite:
                        if (c.sprite != null && cache.TryGet(c.sprite, Renderer.Shrink(c.sprite.pixelSize, w, h), out var tex, out var src))
                        {
                            s.Add(Whole(tex, src, centre, w, h, c.rotation, tint));
                            counts.quads++;
                        }
                        break;
                    case DrawKind.Image:
                        AddImage(s, ref counts, in c, cache, centre, w, h, box.Scale, tint);
                        break;
                    case DrawKind.Text:
                        if (c.text == null || string.IsNullOrEmpty(c.text.text)) break;
                        var utf8 = Native(c.text.text);
                        float size = c.fontPixels * box.Scale;
                        var extent = Raylib.MeasureTextEx(c.text.bold ? bold : regular, utf8, size, 0f);
                        s.Add(new Step { op = Op.Text, bold = c.text.bold, text = utf8, at = centre - extent * 0.5f, size = size, tint = tint });
                        counts.texts++;
                        break;
                }
            }
            steps = s.ToArray();
            return counts;
        }

        private static void AddImage(List<Step> s, ref FrameCounts counts, in DrawCommand c, TextureCache cache, Vector2 centre, float w, float h, float scale, RlColor tint)
        {
            if (c.sprite == null)
            {
                s.Add(new Step { op = Op.Rect, dest = new Rectangle(centre.X, centre.Y, w, h), origin = new Vector2(w * 0.5f, h * 0.5f), rotation = c.rotation, tint = tint });
                counts.rects++;
                return;
            }
            bool sliced = c.imageType == ImageType.Sliced && c.sprite.border != Vector4.Zero;
            var picture = c.sprite.pixelSize;
            if (!sliced && c.preserveAspect && picture.Y > 0 && h > 0f)
            {
                float aspect = picture.X / picture.Y;
                if (w / h > aspect) w = h * aspect;
                else h = w / aspect;
            }
            // the same level of the picture as ours draws
            float shrink = sliced ? 1f / (c.borderScale * scale) : Renderer.Shrink(picture, w, h);
            if (!cache.TryGet(c.sprite, shrink, out var tex, out var whole)) return;
            if (sliced)
            {
                var b = c.sprite.border * (whole.Width / picture.X);
                var patch = new NPatchInfo
                {
                    Source = whole,
                    Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W,
                    Layout = NPatchLayout.NinePatch,
                };
                s.Add(new Step { op = Op.NPatch, tex = tex, patch = patch, dest = new Rectangle(centre.X, centre.Y, w, h), origin = new Vector2(w * 0.5f, h * 0.5f), rotation = c.rotation, tint = tint });
                counts.patches++;
                return;
            }
            counts.quads++;
            float f = c.fillAmount, hw = w * 0.5f, hh = h * 0.5f, tx = whole.X, ty = whole.Y, tw = whole.Width, th = whole.Height;
            // a straight fill is a part of the picture on a part of the rectangle; a plain Raylib
            // program has no textured pie, so a radial fill is drawn whole
            if (c.imageType == ImageType.Filled && f < 1f && c.fillMethod == FillMethod.Horizontal)
                s.Add(c.fillOrigin == 1
                    ? Part(tex, new Rectangle(tx + tw * (1f - f), ty, tw * f, th), hw - w * f, -hh, hw, hh, centre, c.rotation, tint)
                    : Part(tex, new Rectangle(tx, ty, tw * f, th), -hw, -hh, -hw + w * f, hh, centre, c.rotation, tint));
            else if (c.imageType == ImageType.Filled && f < 1f && c.fillMethod == FillMethod.Vertical)
                s.Add(c.fillOrigin == 1
                    ? Part(tex, new Rectangle(tx, ty, tw, th * f), -hw, -hh, hw, -hh + h * f, centre, c.rotation, tint)
                    : Part(tex, new Rectangle(tx, ty + th * (1f - f), tw, th * f), -hw, hh - h * f, hw, hh, centre, c.rotation, tint));
            else s.Add(Whole(tex, whole, centre, w, h, c.rotation, tint));
        }

        private static Step Whole(Texture2D tex, Rectangle src, Vector2 centre, float w, float h, float rotation, RlColor tint)
            => new() { op = Op.Texture, tex = tex, src = src, dest = new Rectangle(centre.X, centre.Y, w, h), origin = new Vector2(w * 0.5f, h * 0.5f), rotation = rotation, tint = tint };

        /// <summary>A part of a picture on the rectangle (x0, y0)-(x1, y1) about the centre, turning about the centre.</summary>
        private static Step Part(Texture2D tex, Rectangle src, float x0, float y0, float x1, float y1, Vector2 centre, float rotation, RlColor tint)
            => new() { op = Op.Texture, tex = tex, src = src, dest = new Rectangle(centre.X, centre.Y, x1 - x0, y1 - y0), origin = new Vector2(-x0, -y0), rotation = rotation, tint = tint };

        private static RlColor Straight(EngineColor c, bool opaque)
            => new((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), opaque ? (byte)255 : (byte)(Math.Clamp(c.a, 0f, 1f) * 255));

        private sbyte* Native(string s)
        {
            var p = Marshal.StringToCoTaskMemUTF8(s);
            strings.Add(p);
            return (sbyte*)p;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            var all = steps;
            for (int i = 0; i < all.Length; i++)
            {
                ref readonly var st = ref all[i];
                switch (st.op)
                {
                    case Op.Texture: Raylib.DrawTexturePro(st.tex, st.src, st.dest, st.origin, st.rotation, st.tint); break;
                    case Op.NPatch: Raylib.DrawTextureNPatch(st.tex, st.patch, st.dest, st.origin, st.rotation, st.tint); break;
                    case Op.Rect: Raylib.DrawRectanglePro(st.dest, st.origin, st.rotation, st.tint); break;
                    case Op.Text: Raylib.DrawTextEx(st.bold ? bold : regular, st.text, st.at, st.size, 0f, st.tint); break;
                }
            }
            Raylib.EndDrawing();
        }

        private void FreeStrings()
        {
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
            strings.Clear();
        }

        public void Dispose()
        {
            steps = Array.Empty<Step>();
            FreeStrings();
            if (regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(regular);
            if (bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(bold);
        }
    }
}
