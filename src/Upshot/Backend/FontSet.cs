using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using Image = Raylib_cs.Image;

namespace Upshot.Desktop.Backend;

/// <summary>
/// The text font in its regular and bold faces, rasterised on demand at the pixel sizes the
/// window really shows, so text is drawn one atlas pixel to one screen pixel (or very nearly).
/// The TrueType files are found the platform's own way (<see cref="Candidates"/>); with none, Raylib's built-in font stands in.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Sizes are rounded up to these steps (about 8% apart), so a resize reuses atlases.</summary>
    private static readonly int[] Sizes = MakeSizes();
    private const int MaxFaces = 40;
    /// <summary>Size of the face that <see cref="Measure"/> scales from.</summary>
    private const int MeasureSize = 64;
    /// <summary>Raylib's own padding around each glyph of an atlas (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    internal static readonly int[] Codepoints = MakeCodepoints();
    private static readonly HashSet<int> InTable = new(Codepoints);

    private readonly string[] paths = new string[2];
    private readonly byte[][] fileBytes = new byte[2][];
    private readonly Dictionary<int, FontFace> faces = new();
    private readonly List<int> missingFaces = new();
    private readonly Dictionary<int, Task<RasterFace>> ahead = new();
    private readonly FontFace[] metrics = new FontFace[2];
    private readonly Dictionary<int, CaptureFace> capture = new();
    private int captureFrame;
    /// <summary>How many frames a size is shown before its screenshot face is made, and kept after it was last shown.</summary>
    private const int CaptureFaceFrames = 30;
    /// <summary>While true (the screenshot at exit being drawn), texts are drawn with the faces made for it where they hold every character.</summary>
    public bool Capturing;
    private FontFace builtIn;
    private Image builtInImage;
    private bool builtInImageLoaded;
    private Texture2D builtInAtlas;
    public int Frame;

    public bool UsingBuiltIn => paths[0] == null;
    public string RegularPath => paths[0];
    public string BoldPath => paths[1];

    private FontSet() { }

    private static Task<string[]> finding;

    /// <summary>Asks fontconfig for both faces in the background, so the window need not wait for it.</summary>
    public static void BeginFinding()
    {
        finding = Task.Run(() =>
        {
            var regularTask = Task.Run(() => FindFont(false));
            string boldPath = FindFont(true);
#pragma warning disable RS0030 // a worker waits for its sibling worker; no frame is behind it
            return new[] { regularTask.GetAwaiter().GetResult(), boldPath };
#pragma warning restore RS0030
        });
    }

    /// <summary>Finds and checks the fonts; needs the window (the atlases live on the GPU).</summary>
    public static FontSet Load()
    {
        var set = new FontSet();
        string[] found = null;
#pragma warning disable RS0030 // the first frame's text needs the faces: the window waits for the search begun at the start
        try { found = finding?.GetAwaiter().GetResult(); }
#pragma warning restore RS0030
        catch (Exception e) { Log.Info("Font search failed: " + e.Message); }
        found ??= new[] { FindFont(false), FindFont(true) };
        string regular = Check(found[0]);
        string bold = Check(found[1]);
        regular ??= bold;
        bold ??= regular;
        if (regular == null)
        {
            Log.Warning("No usable TrueType font found; text uses Raylib's built-in font");
            set.UseBuiltIn();
            return set;
        }
        set.paths[0] = regular;
        set.paths[1] = bold;
        set.fileBytes[0] = File.ReadAllBytes(regular);
        set.fileBytes[1] = bold == regular ? set.fileBytes[0] : File.ReadAllBytes(bold);
        Log.Info("Fonts: " + regular + (bold != regular ? " and " + bold : " (no bold face)"));
        return set;
    }

    /// <summary>A font file that Raylib really loads: a failed load hands back the built-in font without saying so.</summary>
    private static string Check(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf") return null;
        var font = Raylib.LoadFontEx(path, 16, null, 0);
        bool real = IsReal(font);
        if (real) Raylib.UnloadFont(font);
        return real ? path : null;
    }

    private static bool IsReal(Font font)
        => font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id && font.GlyphCount > 0;

    /// <summary>
    /// The face's file by the platform's own way of finding fonts: fontconfig on Linux, the fonts
    /// folders on Windows and macOS. The game's own face, DejaVu Sans, comes first wherever it is
    /// installed (the text is measured with its advances); a path given back exists.
    /// </summary>
    private static string FindFont(bool bold)
    {
        var os = DataFolders.CurrentOs;
        if (os == DesktopOs.Linux && FcMatch(bold ? "sans:bold" : "sans") is { } found && File.Exists(found)) return found;
        foreach (var c in Candidates(os, bold, f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify)))
            if (File.Exists(c)) return c;
        return null;
    }

    private static readonly string[] MacSystemFontFolders = { "/Library/Fonts", "/System/Library/Fonts/Supplemental", "/System/Library/Fonts" };

    /// <summary>Where each platform keeps a sans face, in the order they are tried.</summary>
    internal static IEnumerable<string> Candidates(DesktopOs os, bool bold, Func<Environment.SpecialFolder, string> known)
    {
        string dejavu = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        switch (os)
        {
            case DesktopOs.Windows:
            {
                // the system's fonts, then those a player installed for themselves alone
                var folders = new List<string>();
                if (known(Environment.SpecialFolder.Fonts) is { Length: > 0 } system) folders.Add(system);
                if (known(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } local) folders.Add(local + @"\Microsoft\Windows\Fonts");
                foreach (string name in new[] { dejavu, bold ? "segoeuib.ttf" : "segoeui.ttf", bold ? "arialbd.ttf" : "arial.ttf" })
                    foreach (string folder in folders)
                        yield return folder.TrimEnd('\\') + @"\" + name;
                break;
            }
            case DesktopOs.MacOS:
            {
                var folders = new List<string>();
                if (known(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home) folders.Add(home + "/Library/Fonts");
                folders.AddRange(MacSystemFontFolders);
                foreach (string name in new[] { dejavu, bold ? "Arial Bold.ttf" : "Arial.ttf" })
                    foreach (string folder in folders)
                        yield return folder + "/" + name;
                break;
            }
            default:
                yield return "/usr/share/fonts/truetype/dejavu/" + dejavu;
                yield return "/usr/share/fonts/TTF/" + dejavu;
                yield return "/usr/share/fonts/dejavu/" + dejavu;
                break;
        }
    }

    private static string FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The step a wanted pixel size rounds up to.</summary>
    public static int SizeFor(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixels * 0.97f) return Sizes[i];
        return Sizes[^1];
    }

    /// <summary>The face to draw text of <paramref name="pixels"/> real pixels with.</summary>
    public FontFace Face(bool bold, float pixels)
    {
        if (builtIn != null) return builtIn;
        int size = SizeFor(pixels);
        int key = size * 2 + (bold ? 1 : 0);
        if (!faces.TryGetValue(key, out var face))
        {
#pragma warning disable RS0030 // a face being made ahead is waited for rather than made a second time on this thread
            face = Keep(key, ahead.Remove(key, out var made) ? made.Result : Rasterise(bold, size));
#pragma warning restore RS0030
        }
        face.LastUsedFrame = Frame;
        return face;
    }

    /// <summary>Uploads a face rasterised on the CPU and keeps it under <paramref name="key"/> (size * 2 + bold).</summary>
    private FontFace Keep(int key, in RasterFace made)
    {
        if (faces.Count >= MaxFaces) EvictOldest();
        var face = Upload((key & 1) == 1, made);
        face.LastUsedFrame = Frame;
        faces[key] = face;
        return face;
    }

    /// <summary>
    /// Starts making the faces that drawing <paramref name="list"/> at <paramref name="textScale"/>
    /// will ask for and that are not there yet, rasterising them side by side on worker threads:
    /// a frame that shows its texts at new sizes (the first, a screenshot at the logical size)
    /// uploads its pictures meanwhile, and each text waits only for its own face.
    /// </summary>
    public void Prepare(DrawList list, float scale, float textScale)
    {
        // faces still being made when the file stopped loading are freed as they come in
        if (ahead.Count > 0) AdoptAhead(list, scale, textScale);
        if (builtIn != null) return;
        var missing = Missing(list, scale, textScale);
        // one face is made where it is first drawn, as ever
        if (missing.Count >= 2) StartMaking(missing);
    }

    /// <summary>
    /// Starts rasterising on worker threads the faces that drawing <paramref name="list"/> at
    /// <paramref name="textScale"/> would ask for, for a drawing still to come (a screenshot at
    /// exit), each of only the characters its texts show: a screenshot's faces at the logical size
    /// are a few glyphs each, not atlases of every character at up to twice the window's sizes.
    /// The window's next frames upload those that are done, so that drawing pays for none.
    /// </summary>
    public void PrepareAhead(DrawList list, float scale, float textScale) => PrepareAhead(list, scale, textScale, now: false);

    private void PrepareAhead(DrawList list, float scale, float textScale, bool now)
    {
        if (builtIn != null) return;
        foreach (var (key, c) in capture)
            if (c.making is { IsCompleted: true } done) c.Adopt(this, (key & 1) == 1, done);
        var commands = list.commands;
        for (int i = 0; i < list.count; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.kind != DrawKind.Text || command.text == null || !(command.fontPixels * scale >= 0.5f)) continue;
            int key = SizeFor(command.fontPixels * textScale) * 2 + (command.text.bold ? 1 : 0);
            if (!capture.TryGetValue(key, out var c)) capture[key] = c = new CaptureFace();
            c.Want(command.text.text);
            if (c.seen < captureFrame - 1) c.since = captureFrame;
            c.seen = captureFrame;
        }
        foreach (var (key, c) in capture)
        {
            // a size the texts have left (a number's pop, a title sliding in) is not kept for the one picture
            if (c.making == null && captureFrame - c.seen > CaptureFaceFrames) c.Drop();
            // a size shown for a moment (a number's pop) is made only if the picture is taken then
            else if (c.making == null && c.changed && (now || captureFrame - c.since >= CaptureFaceFrames)) c.Start(this, (key & 1) == 1, key >> 1);
        }
        captureFrame++;
    }

    /// <summary>What the screenshot's drawing needs now: the faces of its texts made and uploaded, waited for where still being made.</summary>
    public void FinishAhead(DrawList list, float scale, float textScale)
    {
        PrepareAhead(list, scale, textScale, now: true);
        foreach (var (key, c) in capture)
        {
#pragma warning disable RS0030 // the screenshot is drawn now; its faces are a few glyphs each
            if (c.making != null) c.making.Wait();
#pragma warning restore RS0030
            if (c.making != null) c.Adopt(this, (key & 1) == 1, c.making);
        }
    }

    /// <summary>
    /// A face of the screenshot to come, of the characters its texts have shown so far (and the
    /// question mark that stands in for any other); made again on a worker when a new one turns up.
    /// </summary>
    private sealed class CaptureFace
    {
        private readonly HashSet<int> wanted = new() { '?' };
        /// <summary>The characters <see cref="face"/> was made of, and those of the face being made.</summary>
        private HashSet<int> held, pending;
        public FontFace face;
        public Task<RasterFace> making;
        public bool changed = true;
        /// <summary>The last frame the size was shown in, and the first of the frames it has been shown in since.</summary>
        public int seen, since;
        private AtlasPlaces places;

        public void Want(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointAt(text, ref i);
                if (cp >= 0 && InTable.Contains(cp) && wanted.Add(cp)) changed = true;
            }
        }

        public void Start(FontSet set, bool bold, int size)
        {
            var codepoints = new HashSet<int>(wanted);
            pending = codepoints;
            changed = false;
            making = Task.Run(() => set.RasterisePart(bold, size, codepoints, ref places));
        }

        public void Adopt(FontSet set, bool bold, Task<RasterFace> done)
        {
            making = null;
            if (face != null) Raylib.UnloadFont(face.font);
            face = null;
            held = pending;
#pragma warning disable RS0030 // the task is done: its result is taken, not waited for
            var made = done.Result;
#pragma warning restore RS0030
            // a face that did not load leaves the screenshot to the window's own faces
            if (made.glyphs != null && made.atlas.Data != null) face = set.Upload(bold, made);
            else Free(made);
            // an atlas the GL would not take leaves the whole set on Raylib's font, which is not this face's to free
            if (face is { builtIn: true }) face = null;
        }

        /// <summary>Whether every character of <paramref name="text"/> is drawn by this face as by the whole one.</summary>
        public bool Holds(string text)
        {
            if (face == null) return false;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointAt(text, ref i);
                if (cp >= 0 && InTable.Contains(cp) && !held.Contains(cp)) return false;
            }
            return true;
        }

        /// <summary>Frees the face and forgets its characters, keeping only where the size puts its glyphs.</summary>
        public void Drop()
        {
            if (face != null) Raylib.UnloadFont(face.font);
            face = null;
            held = null;
            wanted.Clear();
            wanted.Add('?');
            changed = true;
        }

        public void Dispose()
        {
#pragma warning disable RS0030 // closing: a face still being made is waited for, so its memory is freed
            if (making != null) Free(making.Result);
#pragma warning restore RS0030
            making = null;
            if (face != null) Raylib.UnloadFont(face.font);
            face = null;
        }
    }

    /// <summary>The codepoint at <paramref name="i"/> as a text's layout reads it (a surrogate pair as one, moving past it); -1 for what it skips.</summary>
    private static int CodepointAt(string s, ref int i)
    {
        char ch = s[i];
        if (ch == '\n' || ch == '\r') return -1;
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(ch, s[++i]);
        return ch;
    }

    /// <summary>The face to draw <paramref name="text"/> with at <paramref name="pixels"/>: the screenshot's own while <see cref="Capturing"/> where it holds the text.</summary>
    public FontFace Face(Text text, float pixels)
    {
        if (Capturing && builtIn == null && capture.TryGetValue(SizeFor(pixels) * 2 + (text.bold ? 1 : 0), out var c) && c.Holds(text.text))
        {
            c.face.LastUsedFrame = Frame;
            return c.face;
        }
        return Face(text.bold, pixels);
    }

    private void StartMaking(List<int> keys)
    {
        foreach (int key in keys)
            if (!ahead.ContainsKey(key)) ahead[key] = Task.Run(() => Rasterise((key & 1) == 1, key >> 1));
    }

    /// <summary>
    /// The faces <paramref name="list"/> needs and that are not made, in <see cref="missingFaces"/>;
    /// those made count as used now, so faces kept for a drawing still to come are not the first evicted.
    /// </summary>
    private List<int> Missing(DrawList list, float scale, float textScale)
    {
        var missing = missingFaces;
        missing.Clear();
        var commands = list.commands;
        for (int i = 0; i < list.count; i++)
        {
            ref readonly var c = ref commands[i];
            // as the renderer skips them
            if (c.kind != DrawKind.Text || c.text == null || !(c.fontPixels * scale >= 0.5f)) continue;
            int key = SizeFor(c.fontPixels * textScale) * 2 + (c.text.bold ? 1 : 0);
            if (faces.TryGetValue(key, out var face)) face.LastUsedFrame = Frame;
            else if (Capturing && capture.TryGetValue(key, out var made) && made.Holds(c.text.text)) continue;
            else if (!missing.Contains(key)) missing.Add(key);
        }
        return missing;
    }

    /// <summary>Uploads the faces made ahead that are done, and waits for those this drawing needs.</summary>
    private void AdoptAhead(DrawList list, float scale, float textScale)
    {
#pragma warning disable RS0030 // this drawing needs these faces now; the others are taken only once done, so do not wait
        foreach (int key in Missing(list, scale, textScale))
            if (ahead.TryGetValue(key, out var task)) task.Wait();
        foreach (var (key, task) in ahead)
        {
            if (!task.IsCompleted) continue;
            ahead.Remove(key);
            if (builtIn != null || faces.ContainsKey(key)) Free(task.Result);
            else Keep(key, task.Result);
        }
#pragma warning restore RS0030
    }

    private static void Free(in RasterFace r)
    {
        if (r.atlas.Data != null) Raylib.UnloadImage(r.atlas);
        if (r.glyphs != null) Raylib.UnloadFontData(r.glyphs, r.count);
        if (r.recs != null) Raylib.MemFree(r.recs);
    }

    /// <summary>A face rasterised on the CPU, its atlas not yet uploaded.</summary>
    private struct RasterFace
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public int size;
        public int count;
    }

    /// <summary>
    /// What Raylib's LoadFontEx makes, from the file read once, on any thread: the glyphs, the
    /// atlas packed from them with Raylib's padding, and the atlas's grey channel set to the
    /// coverage, since the renderer blends premultiplied colour (the glyphs' own bitmaps are freed:
    /// text is drawn from the atlas alone).
    /// </summary>
    private RasterFace Rasterise(bool bold, int size)
    {
        var r = new RasterFace { size = size, count = Codepoints.Length };
        var bytes = fileBytes[bold ? 1 : 0];
        if (bytes == null) return r;
        fixed (byte* data = bytes)
        fixed (int* cps = Codepoints)
            r.glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, Codepoints.Length, FontType.Default);
        if (r.glyphs == null) return r;
        Rectangle* recs = null;
        r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
        r.recs = recs;
        CropToGlyphs(ref r.atlas, recs, Codepoints.Length);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(r.glyphs[i].Image);
            r.glyphs[i].Image = default;
        }
        if (r.atlas.Format == PixelFormat.UncompressedGrayAlpha && r.atlas.Data != null)
        {
            byte* p = (byte*)r.atlas.Data;
            for (int i = 0, n = r.atlas.Width * r.atlas.Height; i < n; i++) p[2 * i] = p[2 * i + 1];
        }
        return r;
    }

    /// <summary>Where the whole face of one size puts its glyphs, and its atlas's size.</summary>
    private sealed class AtlasPlaces
    {
        public Rectangle[] places;
        public int width, height;
    }

    /// <summary>
    /// A face of only the characters in <paramref name="wanted"/>, each in the atlas at the very
    /// place the whole face puts it and the atlas cut to a power of two below the lowest of them:
    /// texture coordinates, and so every sample of a scaled glyph, are the whole face's. The places
    /// come from the widths of every glyph, rasterised once for each size and dropped at once;
    /// later faces of the same size rasterise only their own glyphs. A face with no glyphs when
    /// the whole face's atlas would not hold them all.
    /// </summary>
    private RasterFace RasterisePart(bool bold, int size, HashSet<int> wanted, ref AtlasPlaces known)
    {
        var r = new RasterFace { size = size };
        var bytes = fileBytes[bold ? 1 : 0];
        if (bytes == null) return r;
        if (known == null)
        {
            GlyphInfo* every;
            fixed (byte* data = bytes)
            fixed (int* cps = Codepoints)
                every = Raylib.LoadFontData(data, bytes.Length, size, cps, Codepoints.Length, FontType.Default);
            if (every == null) return r;
            var layout = new AtlasPlaces { places = new Rectangle[Codepoints.Length] };
            bool fits = AtlasLayout(every, Codepoints.Length, size, GlyphPadding, layout.places, out layout.width, out layout.height);
            Raylib.UnloadFontData(every, Codepoints.Length);
            if (!fits) return r;
            known = layout;
        }
        int n = 0;
        var codepoints = new int[wanted.Count];
        var places = new Rectangle[wanted.Count];
        float bottom = 0f;
        for (int i = 0; i < Codepoints.Length; i++)
        {
            if (!wanted.Contains(Codepoints[i])) continue;
            codepoints[n] = Codepoints[i];
            places[n] = known.places[i];
            bottom = MathF.Max(bottom, places[n].Y + places[n].Height);
            n++;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, n, FontType.Default);
        if (glyphs == null) return r;
        int width = known.width;
        int used = Math.Min(known.height, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, (int)MathF.Ceiling(bottom) + GlyphPadding)));
        // zeroed: what lies between the glyphs is clear, as in the whole face's atlas
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * used * 2));
        r.recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int k = 0; k < n; k++)
        {
            var image = glyphs[k].Image;
            var at = places[k];
            byte* src = (byte*)image.Data;
            // the same glyph as the whole face's, so of the size its place has; never written past it
            int w = Math.Min(image.Width, (int)at.Width), h = Math.Min(image.Height, Math.Min((int)at.Height, used - (int)at.Y));
            for (int y = 0; src != null && y < h; y++)
            {
                byte* row = pixels + (((int)at.Y + y) * width + (int)at.X) * 2;
                for (int x = 0; x < w; x++) row[2 * x] = row[2 * x + 1] = src[y * image.Width + x];
            }
            Raylib.UnloadImage(image);
            glyphs[k].Image = default;
            r.recs[k] = at;
        }
        r.glyphs = glyphs;
        r.count = n;
        r.atlas = new Image { Data = pixels, Width = width, Height = used, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        return r;
    }

    /// <summary>
    /// Where Raylib's GenImageFontAtlas puts each glyph (its simple packing, from the glyphs' widths
    /// alone) and the atlas's size: a power-of-two square, or half as high when the glyphs' padded
    /// area with a fifth to spare fits in half of it; rows of the font's padded size, filled from the
    /// left. False when a glyph would not fit, where Raylib drops the rest.
    /// </summary>
    internal static bool AtlasLayout(GlyphInfo* glyphs, int count, int fontSize, int padding, Span<Rectangle> places, out int width, out int height)
    {
        int totalWidth = 0;
        for (int i = 0; i < count; i++) totalWidth += glyphs[i].Image.Width + 2 * padding;
        float totalArea = totalWidth * (fontSize + 2 * padding) * 1.2f;
        int side = (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(MathF.Sqrt(totalArea)) / MathF.Log(2f)));
        width = side;
        height = totalArea < side * side / 2 ? side / 2 : side;
        int x = padding, y = padding;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x >= width - image.Width - 2 * padding)
            {
                x = padding;
                y += fontSize + 2 * padding;
                if (y > height - fontSize - padding) return false;
            }
            places[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * padding;
        }
        return true;
    }

    /// <summary>
    /// Raylib packs the glyphs in rows from the top of a square or 2:1 atlas of a power-of-two
    /// side, sized with room to spare; the rows below the last glyph's padding, rounded up to a
    /// power of two, are cut off. The glyphs keep their places.
    /// </summary>
    private static void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Data == null || recs == null) return;
        float bottom = 0f;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        // a power of two still: texture coordinates divided by it are exact, so every sample is the one it was
        int used = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, (int)MathF.Ceiling(bottom) + GlyphPadding));
        if (used < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
    }

    private FontFace Upload(bool bold, RasterFace r)
    {
        var texture = r.glyphs != null && r.atlas.Data != null ? Raylib.LoadTextureFromImage(r.atlas) : default;
        if (texture.Id == 0)
        {
            Free(r);
            Log.Warning("Font " + paths[bold ? 1 : 0] + " did not load at " + r.size + " px; text uses Raylib's built-in font");
            return UseBuiltIn();
        }
        Raylib.UnloadImage(r.atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font { BaseSize = r.size, GlyphCount = r.count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.recs, Glyphs = r.glyphs };
        return new FontFace(font, builtIn: false);
    }

    /// <summary>
    /// The advances of one face at <see cref="MeasureSize"/>, for <see cref="Measure"/>: rasterised
    /// on the CPU once and dropped, so no atlas is kept for a size that is never drawn.
    /// </summary>
    private FontFace LoadMetrics(bool bold)
    {
        var bytes = fileBytes[bold ? 1 : 0];
        int size = SizeFor(MeasureSize);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return Face(bold, MeasureSize);
        var recs = new Rectangle[Codepoints.Length];
        for (int i = 0; i < recs.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
        try
        {
            fixed (Rectangle* r = recs)
            {
                var font = new Font { BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = 0, Glyphs = glyphs, Recs = r };
                return new FontFace(font, builtIn: false, metricsOnly: true);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
    }

    /// <summary>
    /// Raylib's own font, on a premultiplied copy of its atlas (the original stays as Raylib
    /// drew it, for Raylib's own use). Its glyph tables are shared, never freed here.
    /// </summary>
    private FontFace UseBuiltIn()
    {
        if (builtIn != null) return builtIn;
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Format == PixelFormat.UncompressedGrayAlpha && image.Data != null)
        {
            byte* p = (byte*)image.Data;
            for (int i = 0, n = image.Width * image.Height; i < n; i++) p[2 * i] = p[2 * i + 1];
            var copy = Raylib.LoadTextureFromImage(image);
            if (copy.Id != 0)
            {
                // pixel art: scaled up by whole steps it stays sharp
                Raylib.SetTextureFilter(copy, TextureFilter.Point);
                builtInAtlas = copy;
                font.Texture = copy;
            }
        }
        builtInImage = image;
        builtInImageLoaded = true;
        builtIn = new FontFace(font, builtIn: true);
        return builtIn;
    }

    private void EvictOldest()
    {
        int oldestKey = -1, oldestFrame = int.MaxValue;
        foreach (var pair in faces)
            if (pair.Value.LastUsedFrame < oldestFrame) { oldestFrame = pair.Value.LastUsedFrame; oldestKey = pair.Key; }
        if (oldestKey < 0) return;
        var face = faces[oldestKey];
        faces.Remove(oldestKey);
        if (!face.builtIn) Raylib.UnloadFont(face.font);
    }

    /// <summary>Width in pixels of the widest line of <paramref name="text"/> at <paramref name="pixels"/>.</summary>
    public float Measure(string text, float pixels, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(pixels > 0f)) return 0f;
        var face = builtIn ?? (metrics[bold ? 1 : 0] ??= LoadMetrics(bold));
        float widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            widest = MathF.Max(widest, face.LineWidth(line));
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        return widest * pixels / face.size;
    }

    /// <summary>
    /// A character drawn white, centred in a cell of the given size, as premultiplied RGBA rows
    /// from the top. Digits share a baseline: every glyph is placed as '0' would be, so a number
    /// made of glyph sprites lines up.
    /// </summary>
    public byte[] RenderGlyph(char c, bool bold, Vector2 cell, out int width, out int height)
    {
        width = Math.Max(1, (int)MathF.Round(cell.X));
        height = Math.Max(1, (int)MathF.Round(cell.Y));
        var rgba = new byte[width * height * 4];
        if (builtIn != null) RenderBuiltInGlyph(c, rgba, width, height);
        else RenderTrueTypeGlyph(c, bold, rgba, width, height);
        return rgba;
    }

    private void RenderTrueTypeGlyph(char c, bool bold, byte[] rgba, int width, int height)
    {
        var bytes = fileBytes[bold ? 1 : 0];
        int* cps = stackalloc int[2] { c, '0' };
        fixed (byte* data = bytes)
        {
            // Measure '0' at a reference size, then rasterise at the size that fills the cell:
            // one digit's advance across, its height about three quarters of the cell.
            var probe = Raylib.LoadFontData(data, bytes.Length, 100, cps, 2, FontType.Default);
            if (probe == null) return;
            float advance0 = probe[1].AdvanceX > 0 ? probe[1].AdvanceX : 60f;
            float height0 = probe[1].Image.Height > 0 ? probe[1].Image.Height : 70f;
            Raylib.UnloadFontData(probe, 2);
            int size = (int)MathF.Max(4f, MathF.Floor(MathF.Min(width * 0.98f * 100f / advance0, height * 0.78f * 100f / height0)));

            var g = Raylib.LoadFontData(data, bytes.Length, size, cps, 2, FontType.Default);
            if (g == null) return;
            var zero = g[1];
            int x0 = (int)MathF.Round((width - g[0].AdvanceX) * 0.5f) + g[0].OffsetX;
            int y0 = (int)MathF.Round((height - zero.Image.Height) * 0.5f) - zero.OffsetY + g[0].OffsetY;
            Blit(g[0].Image, x0, y0, rgba, width, height);
            Raylib.UnloadFontData(g, 2);
        }
    }

    private void RenderBuiltInGlyph(char c, byte[] rgba, int width, int height)
    {
        if (builtInImage.Format != PixelFormat.UncompressedGrayAlpha || builtInImage.Data == null) return;
        int index = builtIn.IndexOf(c);
        var r = builtIn.source[index];
        int scale = (int)MathF.Max(1f, MathF.Floor(MathF.Min(width * 0.9f / r.Width, height * 0.75f / r.Height)));
        int x0 = (int)((width - r.Width * scale) * 0.5f), y0 = (int)((height - r.Height * scale) * 0.5f);
        var img = builtInImage;
        byte* src = (byte*)img.Data;
        for (int y = 0; y < (int)r.Height * scale; y++)
        {
            int ty = y0 + y;
            if ((uint)ty >= (uint)height) continue;
            int sy = (int)r.Y + y / scale;
            for (int x = 0; x < (int)r.Width * scale; x++)
            {
                int tx = x0 + x;
                if ((uint)tx >= (uint)width) continue;
                int sx = (int)r.X + x / scale;
                byte a = src[(sy * img.Width + sx) * 2 + 1];
                int o = (ty * width + tx) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = a;
            }
        }
    }

    /// <summary>Copies a one-byte coverage bitmap in as premultiplied white.</summary>
    private static void Blit(Image glyph, int x0, int y0, byte[] rgba, int width, int height)
    {
        if (glyph.Data == null) return;
        byte* src = (byte*)glyph.Data;
        for (int y = 0; y < glyph.Height; y++)
        {
            int ty = y0 + y;
            if ((uint)ty >= (uint)height) continue;
            for (int x = 0; x < glyph.Width; x++)
            {
                int tx = x0 + x;
                if ((uint)tx >= (uint)width) continue;
                byte a = src[y * glyph.Width + x];
                int o = (ty * width + tx) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = a;
            }
        }
    }

    public void Dispose()
    {
        foreach (var task in ahead.Values)
        {
#pragma warning disable RS0030 // closing: a face still being made is waited for, so its memory is freed
            task.Wait();
            Free(task.Result);
#pragma warning restore RS0030
        }
        ahead.Clear();
        foreach (var c in capture.Values) c.Dispose();
        capture.Clear();
        foreach (var face in faces.Values) if (!face.builtIn) Raylib.UnloadFont(face.font);
        faces.Clear();
        if (builtInImageLoaded) Raylib.UnloadImage(builtInImage);
        builtInImageLoaded = false;
        if (builtInAtlas.Id != 0) Raylib.UnloadTexture(builtInAtlas);
        builtInAtlas = default;
    }

    private static int[] MakeSizes()
    {
        var list = new List<int>();
        for (float s = 8f; s <= 240f; s *= 1.08f)
        {
            int v = (int)MathF.Round(s);
            if (list.Count == 0 || list[^1] != v) list.Add(v);
        }
        return list.ToArray();
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // punctuation people type in texts: dashes, quotes, ellipsis, bullet, euro, arrows, star
        ReadOnlySpan<int> typed = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606];
        list.AddRange(typed);
        return list.ToArray();
    }
}
