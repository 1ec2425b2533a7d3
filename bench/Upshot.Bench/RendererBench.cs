using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upshot.Assets;
using Upshot.Desktop;
using Upshot.Desktop.Backend;
using Upshot.Engine;
using EngineColor = Upshot.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Upshot.Bench;

/// <summary>
/// Frames per second of the desktop renderer drawing 300 sprites and 40 texts through the whole
/// engine (tick, draw list, renderer), against a bare Raylib loop that draws the same quads and
/// texts with DrawTexturePro and DrawTextEx. Vsync is off and the frame rate uncapped, so the
/// figures are the cost of a frame. Needs a display: run it under xvfb-run on a server.
/// </summary>
public static class RendererBench
{
    private const int Sprites = 300, Texts = 40;

    public static int Run(string[] args)
    {
        int frames = 600, rounds = 1, width = 540, height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) rounds = r;
            else if (args[i] == "--window" && i + 1 < args.Length && TrySize(args[++i], out width, out height)) { }
            else if (args[i] != "renderer")
            {
                Console.Error.WriteLine("renderer bench: unknown argument '" + args[i] + "' (takes --frames N, --rounds N, --window WxH)");
                return 2;
            }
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
            return Measure(frames * rounds, width, height);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(int frames, int width, int height)
    {
        var logical = new Vector2(1080f, 1920f);
        using var fonts = FontSet.Load();
        using var textures = new TextureCache(fonts);
        using var renderer = new Renderer(textures, fonts);
        using var audio = AudioOut.Start(mute: true);
        var backend = new RaylibBackend(logical, fonts, audio);
        var runtime = new Runtime(backend);
        runtime.RegisterScene(new BenchScene());
        runtime.Boot(BenchScene.SceneName);
        backend.Box = new Letterbox(logical, new Vector2(width, height));
        float dpi = Raylib.GetWindowScaleDPI().X;

        void Ours()
        {
            runtime.Tick(1f / 60f);
            var list = runtime.BuildDrawList();
            Raylib.BeginDrawing();
            renderer.Draw(list, backend.Box, dpi, window: true);
            Raylib.EndDrawing();
        }

        // The bare loop loads its fonts first; then one frame of ours uploads the sprites, and the
        // bare loop draws with those very textures. Under a software GL the textures uploaded
        // later sample markedly slower, which would otherwise decide the comparison.
        var bare = new BareLoop(fonts.RegularPath, fonts.BoldPath);
        Ours();
        bare.Prepare(runtime.BuildDrawList(), backend.Box, textures);
        try
        {
            // warm both up: uploads, font atlases, JIT
            for (int i = 0; i < 60; i++) { Ours(); bare.Frame(); }

            // Both loops run in alternating blocks, so a busy moment of the machine costs both alike.
            const int Block = 50;
            double oursMs = 0, bareMs = 0;
            int blocks = Math.Max(1, frames / Block);
            var ratios = new double[blocks];
            long oursAllocated = 0;
            var sw = new Stopwatch();
            for (int b = 0; b < blocks; b++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < Block; i++) Ours();
                double o = sw.Elapsed.TotalMilliseconds;
                oursAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                sw.Restart();
                for (int i = 0; i < Block; i++) bare.Frame();
                double r = sw.Elapsed.TotalMilliseconds;
                oursMs += o;
                bareMs += r;
                ratios[b] = o / r;
            }
            Array.Sort(ratios);
            int measured = blocks * Block;
            double bestOurs = oursMs / measured, bestBare = bareMs / measured;

            sw.Restart();
            for (int i = 0; i < frames; i++)
            {
                runtime.Tick(1f / 60f);
                runtime.BuildDrawList();
            }
            double bestEngine = sw.Elapsed.TotalMilliseconds / frames;
            long allocated = oursAllocated / measured;

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "renderer: {0} sprites + {1} texts, {2}x{3} window, {4} frames each, in alternating blocks of {5}", Sprites, Texts, width, height, measured, Block));
            Console.WriteLine(string.Format(inv, "  ours (engine tick + draw list + renderer): {0,8:F1} fps  {1,7:F3} ms/frame  {2} B allocated/frame",
                1000.0 / bestOurs, bestOurs, allocated));
            Console.WriteLine(string.Format(inv, "    of which the engine (tick + draw list, nothing drawn): {0,7:F3} ms/frame", bestEngine));
            Console.WriteLine(string.Format(inv, "  bare Raylib (DrawTexturePro + DrawTextEx): {0,8:F1} fps  {1,7:F3} ms/frame", 1000.0 / bestBare, bestBare));
            Console.WriteLine(string.Format(inv, "  ours / bare: {0:F2} overall, {1:F2} median block (goal <= 1.30)", bestOurs / bestBare, ratios[blocks / 2]));
            return 0;
        }
        finally
        {
            bare.Dispose();
            runtime.Shutdown();
        }
    }

    private static bool TrySize(string s, out int w, out int h)
    {
        w = h = 0;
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

    /// <summary>
    /// The same primitives drawn the way a plain Raylib program would: a DrawTexturePro per sprite
    /// (on the same textures, so only the drawing differs) and a DrawTextEx per text, with its own fonts.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private (Texture2D tex, Rectangle dest, float rotation, RlColor tint)[] quads;
        private (bool bold, string text, Vector2 at, float size, RlColor tint)[] texts;
        private readonly Font regular, bold;

        public BareLoop(string regularPath, string boldPath)
        {
            regular = regularPath != null ? Raylib.LoadFontEx(regularPath, 64, null, 0) : Raylib.GetFontDefault();
            bold = boldPath != null ? Raylib.LoadFontEx(boldPath, 64, null, 0) : Raylib.GetFontDefault();
        }

        /// <summary>Takes the quads and texts of one frame of the engine, to draw them again and again.</summary>
        public void Prepare(DrawList list, Letterbox box, TextureCache cache)
        {
            var q = new List<(Texture2D, Rectangle, float, RlColor)>();
            var t = new List<(bool, string, Vector2, float, RlColor)>();
            for (int i = 0; i < list.count; i++)
            {
                var c = list.commands[i];
                var centre = box.DrawToWindow(c.center);
                var size = c.size * box.Scale;
                var tint = new RlColor((byte)(c.color.r * 255), (byte)(c.color.g * 255), (byte)(c.color.b * 255), (byte)(c.color.a * 255));
                if (c.kind == DrawKind.Sprite && cache.TryGet(c.sprite, out var tex)) q.Add((tex, new Rectangle(centre.X, centre.Y, size.X, size.Y), c.rotation, tint));
                else if (c.kind == DrawKind.Text)
                    t.Add((c.text.bold, c.text.text, centre - new Vector2(size.X * 0.3f, c.fontPixels * box.Scale * 0.5f), c.fontPixels * box.Scale, tint));
            }
            quads = q.ToArray();
            texts = t.ToArray();
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(20, 22, 30, 255));
            foreach (var (tex, dest, rotation, tint) in quads)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, new Vector2(dest.Width * 0.5f, dest.Height * 0.5f), rotation, tint);
            foreach (var (isBold, text, at, size, tint) in texts)
                Raylib.DrawTextEx(isBold ? bold : regular, text, at, size, 0f, tint);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            if (regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(regular);
            if (bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(bold);
        }
    }
}
