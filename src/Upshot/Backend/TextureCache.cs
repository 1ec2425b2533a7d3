using System.Runtime.CompilerServices;
using Raylib_cs;
using Upshot.Engine;
using Image = Raylib_cs.Image;
using EngineTexture = Upshot.Engine.Texture;

namespace Upshot.Desktop.Backend;

/// <summary>The GPU copy of an engine texture or of a glyph sprite, kept in its backend handle.</summary>
internal sealed class GpuTexture
{
    public Texture2D texture;
    /// <summary>Where the picture lies in its texture: all of it, or its place on the glyph page.</summary>
    public Rectangle source;
    public bool onPage;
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
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Textures smaller than this are never shown shrunk far enough for mipmaps to matter.</summary>
    private const int MipmapMinimum = 16;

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
                white.texture = Upload(px, 1, 1, mipmaps: false);
            }
            return white.texture;
        }
    }

    /// <summary>
    /// Puts every glyph sprite of the frame on the glyph page before anything is drawn, and uploads
    /// the page once if it grew: the frame's quads then all name the page as it stands.
    /// </summary>
    public void Prepare(DrawList list)
    {
        var commands = list.commands;
        for (int i = 0; i < list.count; i++)
        {
            var sprite = commands[i].sprite;
            if (sprite != null && sprite.IsGlyph && (sprite.backendHandle is not GpuTexture gpu || gpu.generation != generation)) AddGlyph(sprite);
        }
        if (page != null && page.dirty) UploadPage();
    }

    /// <summary>The texture to draw a sprite with and the part of it the sprite is; false when it cannot be made.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out Rectangle source)
    {
        if (sprite.IsGlyph) return TryGetGlyph(sprite, out texture, out source);
        var t = sprite.texture;
        var gpu = t.backendHandle as GpuTexture;
        if (gpu == null || gpu.generation != generation)
        {
            gpu = new GpuTexture(t, generation) { version = t.Version };
            gpu.texture = UploadEngineTexture(t);
            t.backendHandle = gpu;
            live.Add(gpu);
        }
        else if (gpu.version != t.Version)
        {
            gpu.version = t.Version;
            Reupload(gpu, t);
        }
        texture = gpu.texture;
        source = new Rectangle(0, 0, texture.Width, texture.Height);
        return texture.Id != 0;
    }

    private bool TryGetGlyph(Sprite sprite, out Texture2D texture, out Rectangle source)
    {
        if (sprite.backendHandle is not GpuTexture gpu || gpu.generation != generation) gpu = AddGlyph(sprite);
        if (gpu.onPage && page.dirty) UploadPage();
        texture = gpu.onPage ? page.texture : gpu.texture;
        source = gpu.source;
        return texture.Id != 0;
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
            fixed (byte* p = rgba) gpu.texture = Upload(p, w, h, mipmaps: true);
            gpu.source = new Rectangle(0, 0, w, h);
            live.Add(gpu);
        }
        sprite.backendHandle = gpu;
        return gpu;
    }

    private void UploadPage()
    {
        if (page.texture.Id != 0)
        {
            // quads already in the batch name the old page: they are drawn before it goes
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(page.texture);
        }
        // only the rows in use go up: a page of a few digits is a small texture
        fixed (byte* p = page.pixels) page.texture = Upload(p, GlyphPage.Width, page.UsedHeight, mipmaps: true);
        page.dirty = false;
        // the chain of a page is the largest thing made here; it is not kept between uploads
        mipScratch = new byte[64 * 64 * 4 * 2];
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
        public readonly byte[] pixels = new byte[Width * Height * 4];
        public Texture2D texture;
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

    private Texture2D UploadEngineTexture(EngineTexture t)
    {
        Premultiply(t);
        fixed (byte* p = scratch) return Upload(p, t.width, t.height, Math.Min(t.width, t.height) >= MipmapMinimum);
    }

    private void Reupload(GpuTexture gpu, EngineTexture t)
    {
        if (gpu.texture.Width != t.width || gpu.texture.Height != t.height)
        {
            Raylib.UnloadTexture(gpu.texture);
            gpu.texture = UploadEngineTexture(t);
            return;
        }
        if (gpu.texture.Mipmaps > 1)
        {
            // the chain goes up whole, so it is made again with the picture
            Raylib.UnloadTexture(gpu.texture);
            gpu.texture = UploadEngineTexture(t);
            return;
        }
        Premultiply(t);
        fixed (byte* p = scratch) Raylib.UpdateTexture(gpu.texture, p);
    }

    // a first frame's pictures go through these loops once each: compiled optimised from the start
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    /// Uploads premultiplied RGBA, with its mipmap chain when asked. The chain is made here on
    /// the CPU and goes up with the picture: asking the GL for it would compile a blit shader for
    /// each new size and format under a software GL, tens of milliseconds each on the first frame.
    /// </summary>
    private Texture2D Upload(byte* rgba, int width, int height, bool mipmaps)
    {
        int levels = mipmaps ? MipLevels(width, height) : 1;
        Texture2D texture;
        if (levels > 1)
        {
            int total = MipChainBytes(width, height, levels);
            if (mipScratch.Length < total) mipScratch = new byte[total];
            fixed (byte* chain = mipScratch)
            {
                Buffer.MemoryCopy(rgba, chain, total, (long)width * height * 4);
                BuildMipChain(new Span<byte>(chain, total), width, height, levels);
                var image = new Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Warning($"A texture of {width}x{height} could not be uploaded");
            return texture;
        }
        Raylib.SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Levels down to 1x1, each half the one above (rounded down), as the GL counts them.</summary>
    internal static int MipLevels(int width, int height)
    {
        int levels = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) levels++;
        return levels;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            Raylib.UnloadTexture(live[i].texture);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in live) Raylib.UnloadTexture(gpu.texture);
        live.Clear();
        if (white != null) Raylib.UnloadTexture(white.texture);
        white = null;
        if (page != null && page.texture.Id != 0) Raylib.UnloadTexture(page.texture);
        page = null;
    }
}
