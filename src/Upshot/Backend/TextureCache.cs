using Raylib_cs;
using Upshot.Engine;
using Image = Raylib_cs.Image;
using EngineTexture = Upshot.Engine.Texture;

namespace Upshot.Desktop.Backend;

/// <summary>The GPU copies of an engine texture or of a glyph sprite, kept in its backend handle.</summary>
internal sealed class GpuTexture
{
    /// <summary>
    /// One texture per mipmap level the picture has been drawn at, each a single level sampled
    /// bilinearly; an Id of 0 where that level has not been needed yet.
    /// </summary>
    public Texture2D[] levels;
    /// <summary>What each uploaded level shows and hides, for skipping what is covered; null where not worked out.</summary>
    public TextureShape[] shapes;
    /// <summary>Where the picture lies at its full size: all of its texture, or its place on the glyph page.</summary>
    public Rectangle source;
    public bool onPage;
    /// <summary>The premultiplied pixels of a glyph that did not fit on the page, kept to make its levels from.</summary>
    public byte[] glyphPixels;
    public int version;
    /// <summary>Which cache made it: a handle left over from an earlier window names GPU memory that is gone.</summary>
    public readonly int generation;
    public readonly WeakReference<object> owner;

    public GpuTexture(object owner, int generation)
    {
        this.owner = new WeakReference<object>(owner);
        this.generation = generation;
    }
}

/// <summary>
/// Uploads the textures the game makes in code the first time they are drawn, and again when
/// their version changes. Pixels go up premultiplied: bilinear filtering and mipmaps then blend
/// an edge towards transparent rather than towards the black of the empty pixels.
/// A picture shown shrunk goes up as the level of its mipmap chain nearest the size it is shown
/// at, alone, and is sampled bilinearly: where the shown size is a power-of-two fraction of the
/// picture (the board's pictures, about four times shrunk) that is the level trilinear filtering
/// would read, at half the texels a pixel. A picture shown at several sizes has one texture per
/// level it needs; each is made once, from the chain built on the CPU.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// No level is smaller than this across: a picture shown smaller still is shrunk from it,
    /// which only tiny, moving sprites (a pop's first frames) ever are.
    /// </summary>
    private const int MipmapMinimum = 16;
    /// <summary>The deepest level of the glyph page: its glyphs' eight-texel margins are one texel there.</summary>
    private const int PageLevels = 4;

    private readonly FontSet fonts;
    private readonly List<GpuTexture> live = new(128);
    private byte[] scratch = new byte[64 * 64 * 4];
    private byte[] mipScratch = new byte[64 * 64 * 4 * 2];
    private GpuTexture white;
    private GlyphPage page;
    private static int generations;
    private readonly int generation = Interlocked.Increment(ref generations);

    public TextureCache(FontSet fonts) => this.fonts = fonts;

    public int Count => live.Count;

    /// <summary>A 1x1 white texture: plain-colour rectangles draw through the same path as sprites.</summary>
    public Texture2D White
    {
        get
        {
            if (white == null)
            {
                white = new GpuTexture(this, generation);
                byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
                white.levels = new[] { Upload(px, 1, 1) };
                white.shapes = new[] { TextureShape.Solid };
            }
            return white.levels[0];
        }
    }

    /// <summary>
    /// Puts every glyph sprite of the frame on the glyph page before anything is drawn, and uploads
    /// the page once if it grew: the frame's quads then all name the page as it stands.
    /// </summary>
    public void Prepare(DrawList list)
    {
        CollectReleased();
        var commands = list.commands;
        for (int i = 0; i < list.count; i++)
        {
            var sprite = commands[i].sprite;
            if (sprite != null && sprite.IsGlyph && (sprite.backendHandle is not GpuTexture gpu || gpu.generation != generation)) AddGlyph(sprite);
        }
        if (page != null && page.dirty) UploadPage();
    }

    /// <summary>
    /// Frames since a picture's pixels were last let go; past <see cref="SettleFrames"/> the heap
    /// gives their memory back once. Large arrays go only in a full collection, which a game that
    /// allocates nothing a frame would not otherwise make for a long time.
    /// </summary>
    private int framesSinceRelease = -1;
    private const int SettleFrames = 120;

    private void CollectReleased()
    {
        if (framesSinceRelease < 0 || ++framesSinceRelease < SettleFrames) return;
        framesSinceRelease = -1;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The texture to draw a sprite with and the part of it the sprite is, for a sprite shown
    /// <paramref name="shrink"/> times smaller than its pixel size (texels per window pixel, the
    /// larger of the two axes); false when it cannot be made.
    /// </summary>
    public bool TryGet(Sprite sprite, float shrink, out Texture2D texture, out Rectangle source) => TryGet(sprite, shrink, out texture, out source, out _);

    /// <summary>
    /// As <see cref="TryGet(Sprite, float, out Texture2D, out Rectangle)"/>, with what the level
    /// drawn shows and hides (null for a glyph, or a picture too large to have been looked at).
    /// </summary>
    public bool TryGet(Sprite sprite, float shrink, out Texture2D texture, out Rectangle source, out TextureShape shape)
    {
        shape = null;
        if (sprite.IsGlyph) return TryGetGlyph(sprite, shrink, out texture, out source);
        var t = sprite.texture;
        var gpu = t.backendHandle as GpuTexture;
        if (gpu == null || gpu.generation != generation)
        {
            int count = LevelCount(t.width, t.height);
            gpu = new GpuTexture(t, generation) { version = t.Version, levels = new Texture2D[count], shapes = new TextureShape[count] };
            gpu.source = new Rectangle(0, 0, t.width, t.height);
            t.backendHandle = gpu;
            live.Add(gpu);
        }
        else if (gpu.version != t.Version)
        {
            gpu.version = t.Version;
            // quads already in the batch may name the old pixels' textures: they are drawn before those go
            Rlgl.DrawRenderBatchActive();
            UnloadLevels(gpu.levels);
            Array.Clear(gpu.shapes);
        }
        int level = LevelFor(shrink, gpu.levels.Length);
        if (gpu.levels[level].Id == 0)
        {
            Premultiply(t);
            fixed (byte* p = scratch) gpu.levels[level] = UploadLevel(p, t.width, t.height, level, true, out gpu.shapes[level]);
            // the GPU has what is drawn; another level, if one is ever needed, draws the picture again
            if (t.ReleasePixels()) framesSinceRelease = 0;
        }
        texture = gpu.levels[level];
        shape = gpu.shapes[level];
        source = new Rectangle(0, 0, texture.Width, texture.Height);
        return texture.Id != 0;
    }

    private bool TryGetGlyph(Sprite sprite, float shrink, out Texture2D texture, out Rectangle source)
    {
        if (sprite.backendHandle is not GpuTexture gpu || gpu.generation != generation) gpu = AddGlyph(sprite);
        source = gpu.source;
        if (gpu.onPage)
        {
            int level = LevelFor(shrink, page.levels.Length);
            if (page.dirty) UploadPage();
            if (page.levels[level].Id == 0) UploadPageLevel(level);
            texture = page.levels[level];
            // the page's levels halve exactly (its size and every place are multiples of eight)
            float k = 1f / (1 << level);
            source = new Rectangle(source.X * k, source.Y * k, source.Width * k, source.Height * k);
            return texture.Id != 0;
        }
        int own = LevelFor(shrink, gpu.levels.Length);
        if (gpu.levels[own].Id == 0)
            fixed (byte* p = gpu.glyphPixels) gpu.levels[own] = UploadLevel(p, (int)source.Width, (int)source.Height, own, false, out _);
        texture = gpu.levels[own];
        source = new Rectangle(0, 0, texture.Width, texture.Height);
        return texture.Id != 0;
    }

    /// <summary>
    /// The level for a picture shown <paramref name="shrink"/> times smaller: the nearest in
    /// scale (log2 of the shrink, rounded), as trilinear filtering weighs them.
    /// </summary>
    internal static int LevelFor(float shrink, int levels)
    {
        // also false for NaN, and for a picture shown larger than it is
        if (!(shrink > 1.41421356f)) return 0;
        int level = (int)(MathF.Log2(shrink) + 0.5f);
        return Math.Min(level, levels - 1);
    }

    /// <summary>How many levels a picture gets: down to <see cref="MipmapMinimum"/> texels across, at least one.</summary>
    internal static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int m = Math.Min(width, height); m >= 2 * MipmapMinimum; m >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// Renders a glyph sprite onto the glyph page (or, with the page full, into a texture of its
    /// own). The digits of every number share the page, so a board of numbers is drawn in one batch.
    /// </summary>
    private GpuTexture AddGlyph(Sprite sprite)
    {
        var gpu = new GpuTexture(sprite, generation);
        var rgba = fonts.RenderGlyph(sprite.glyph, sprite.glyphBold, sprite.pixelSize, out int w, out int h);
        page ??= new GlyphPage();
        if (page.TryPlace(rgba, w, h, out int x, out int y))
        {
            gpu.onPage = true;
            gpu.source = new Rectangle(x, y, w, h);
        }
        else
        {
            gpu.glyphPixels = rgba;
            gpu.levels = new Texture2D[LevelCount(w, h)];
            gpu.source = new Rectangle(0, 0, w, h);
            live.Add(gpu);
        }
        sprite.backendHandle = gpu;
        return gpu;
    }

    /// <summary>Makes the page's levels again after glyphs were added: those already in use, from one chain.</summary>
    private void UploadPage()
    {
        int inUse = 0;
        for (int i = 0; i < page.levels.Length; i++)
        {
            if (page.levels[i].Id == 0) continue;
            // quads already in the batch name the old page: they are drawn before it goes
            if (inUse == 0) Rlgl.DrawRenderBatchActive();
            inUse = i + 1;
            Raylib.UnloadTexture(page.levels[i]);
        }
        page.dirty = false;
        if (inUse == 0) return;
        // only the rows in use go up: a page of a few digits is a small texture
        int height = page.UsedHeight, total = MipChainBytes(GlyphPage.Width, height, inUse);
        var was = page.levels;
        page.levels = new Texture2D[PageLevels];
        fixed (byte* p = page.pixels) MakeChain(p, GlyphPage.Width, height, inUse);
        fixed (byte* chain = mipScratch)
            for (int i = 0; i < inUse; i++)
                if (was[i].Id != 0) page.levels[i] = Upload(chain + MipChainBytes(GlyphPage.Width, height, i), GlyphPage.Width >> i, height >> i);
        ReleaseChain(total);
    }

    private void UploadPageLevel(int level)
    {
        fixed (byte* p = page.pixels) page.levels[level] = UploadLevel(p, GlyphPage.Width, page.UsedHeight, level, false, out _);
    }

    /// <summary>
    /// One texture the glyph sprites are packed into, in rows. Each glyph keeps a margin that
    /// repeats its edge pixels, so bilinear filtering and the first mipmap levels see what they
    /// would at the edge of a texture of its own; places start on multiples of eight texels so
    /// those levels stay aligned with them.
    /// </summary>
    private sealed class GlyphPage
    {
        public const int Width = 1024, Height = 512, Margin = 8;
        /// <summary>The rows placed so far, grown as glyphs need more: a page of a few digits keeps a small copy.</summary>
        public byte[] pixels = new byte[Width * 64 * 4];
        public Texture2D[] levels = new Texture2D[PageLevels];
        public bool dirty;
        private int penX, penY, rowHeight;

        public bool TryPlace(byte[] rgba, int w, int h, out int x, out int y)
        {
            int cw = Align(w + 2 * Margin), ch = Align(h + 2 * Margin);
            x = y = 0;
            if (cw > Width || ch > Height) return false;
            if (penX + cw > Width) { penX = 0; penY += rowHeight; rowHeight = 0; }
            if (penY + ch > Height) return false;
            x = penX + Margin;
            y = penY + Margin;
            penX += cw;
            rowHeight = Math.Max(rowHeight, ch);
            int rows = penY + rowHeight;
            if (pixels.Length < Width * rows * 4)
            {
                int grown = pixels.Length / (Width * 4);
                while (grown < rows) grown *= 2;
                Array.Resize(ref pixels, Width * Math.Min(grown, Height) * 4);
            }
            for (int row = -Margin; row < h + Margin; row++)
            {
                int sy = Math.Clamp(row, 0, h - 1);
                for (int col = -Margin; col < w + Margin; col++)
                {
                    int sx = Math.Clamp(col, 0, w - 1);
                    int s = (sy * w + sx) * 4, d = ((y + row) * Width + x + col) * 4;
                    pixels[d] = rgba[s];
                    pixels[d + 1] = rgba[s + 1];
                    pixels[d + 2] = rgba[s + 2];
                    pixels[d + 3] = rgba[s + 3];
                }
            }
            dirty = true;
            return true;
        }

        /// <summary>The height of the rows in use, a multiple of eight.</summary>
        public int UsedHeight => Math.Max(8, penY + rowHeight);

        private static int Align(int n) => (n + 7) & ~7;
    }

    private static void UnloadLevels(Texture2D[] levels)
    {
        if (levels == null) return;
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i].Id != 0) Raylib.UnloadTexture(levels[i]);
            levels[i] = default;
        }
    }

    /// <summary>
    /// No shape is worked out for a level larger than this: the frame's pictures are shown far
    /// smaller, and a large one (a screenshot's) is drawn too seldom to pay for it.
    /// </summary>
    private const int ShapeTexels = 256 * 256;

    /// <summary>Uploads one level of a premultiplied picture, alone, to be sampled bilinearly, and works out its shape.</summary>
    private Texture2D UploadLevel(byte* rgba, int width, int height, int level, bool shaped, out TextureShape shape)
    {
        int w = Math.Max(1, width >> level), h = Math.Max(1, height >> level);
        if (level == 0)
        {
            shape = shaped && w * h <= ShapeTexels ? new TextureShape(rgba, w, h) : null;
            return Upload(rgba, width, height);
        }
        MakeChain(rgba, width, height, level + 1);
        Texture2D texture;
        fixed (byte* chain = mipScratch)
        {
            byte* pixels = chain + MipChainBytes(width, height, level);
            shape = shaped && w * h <= ShapeTexels ? new TextureShape(pixels, w, h) : null;
            texture = Upload(pixels, w, h);
        }
        ReleaseChain(MipChainBytes(width, height, level + 1));
        return texture;
    }

    /// <summary>The picture and its first levels in <see cref="mipScratch"/>.</summary>
    private void MakeChain(byte* rgba, int width, int height, int levels)
    {
        int total = MipChainBytes(width, height, levels);
        if (mipScratch.Length < total) mipScratch = new byte[total];
        fixed (byte* chain = mipScratch)
        {
            Buffer.MemoryCopy(rgba, chain, total, (long)width * height * 4);
            BuildMipChain(new Span<byte>(chain, total), width, height, levels);
        }
    }

    /// <summary>A page's chain is the largest thing made here; it is not kept once its levels are up.</summary>
    private void ReleaseChain(int used)
    {
        if (used > 1 << 20) mipScratch = new byte[64 * 64 * 4 * 2];
    }

    // A first frame's pictures go through these loops once each, on the main thread: the builds
    // compile them ahead (Native AOT, ReadyToRun), which a method marked for aggressive
    // optimisation would leave to the JIT as the frame waits.
    private void Premultiply(EngineTexture t)
    {
        int n = t.width * t.height * 4;
        if (scratch.Length < n) scratch = new byte[n];
        var src = t.pixels;
        for (int i = 0; i < n; i += 4)
        {
            int a = src[i + 3];
            scratch[i] = (byte)((src[i] * a + 127) / 255);
            scratch[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            scratch[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            scratch[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// Uploads premultiplied RGBA as one level, filtered bilinearly. Levels below the picture are
    /// made here on the CPU: asking the GL for them would compile a blit shader for each new size
    /// and format under a software GL, tens of milliseconds each on the first frame.
    /// </summary>
    private static Texture2D Upload(byte* rgba, int width, int height)
    {
        var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            Log.Warning($"A texture of {width}x{height} could not be uploaded");
            return texture;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    internal static int MipChainBytes(int width, int height, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first, each texel the mean of the 2x2 block above it (premultiplied
    /// colour averages correctly); an odd last row or column is folded into its neighbour's block.
    /// </summary>
    internal static void BuildMipChain(Span<byte> chain, int width, int height, int levels)
    {
        var src = chain;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var dst = src[(width * height * 4)..];
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                int y2 = y == h - 1 && (height & 1) == 1 && height > 1 ? height - 1 : -1;
                var r0 = src.Slice(y0 * width * 4, width * 4);
                var r1 = src.Slice(y1 * width * 4, width * 4);
                var r2 = y2 >= 0 ? src.Slice(y2 * width * 4, width * 4) : default;
                var d = dst.Slice(y * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                {
                    int a = Math.Min(2 * x, width - 1) * 4, b = Math.Min(2 * x + 1, width - 1) * 4;
                    int c = x == w - 1 && (width & 1) == 1 && width > 1 ? (width - 1) * 4 : -1;
                    for (int ch = 0; ch < 4; ch++)
                    {
                        int sum = r0[a + ch] + r0[b + ch] + r1[a + ch] + r1[b + ch];
                        int n = 4;
                        if (c >= 0 || y2 >= 0)
                        {
                            if (c >= 0) { sum += r0[c + ch] + r1[c + ch]; n += 2; }
                            if (y2 >= 0) { sum += r2[a + ch] + r2[b + ch]; n += 2; }
                            if (c >= 0 && y2 >= 0) { sum += r2[c + ch]; n++; }
                        }
                        d[x * 4 + ch] = (byte)((sum + n / 2) / n);
                    }
                }
            }
            src = dst;
            width = w;
            height = h;
        }
    }

    /// <summary>Frees the GPU copies of textures the game has dropped; called now and then, not every frame.</summary>
    public void Sweep()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].owner.TryGetTarget(out _)) continue;
            UnloadLevels(live[i].levels);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in live) UnloadLevels(gpu.levels);
        live.Clear();
        if (white != null) UnloadLevels(white.levels);
        white = null;
        if (page != null) UnloadLevels(page.levels);
        page = null;
    }
}
