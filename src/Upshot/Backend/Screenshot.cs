using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Saves the logical screen, one logical pixel to one image pixel, whatever size the window has.
/// The frame is drawn again into a render texture and read back: Raylib's own screenshot keeps
/// only the file name and writes into the working directory.
/// </summary>
internal static unsafe class Screenshot
{
    /// <summary>Writes the PNG; returns null, or a line saying what went wrong.</summary>
    public static string Save(Renderer renderer, DrawList list, Vector2 logical, string path)
    {
        var target = LoadTarget(logical);
        if (target.Id == 0) return NotReadBack;
        DrawInto(target, renderer, list, logical);
        var picture = ReadBack(target);
        Raylib.UnloadRenderTexture(target);
        return picture == null ? NotReadBack : Write(path, Encode(picture));
    }

    private const string NotReadBack = "the frame could not be read back from the GPU";

    /// <summary>
    /// Draws the list into a render texture of the logical size and reads it back as RGBA, bottom
    /// row first; an image with no data when the GPU gave nothing back. The caller unloads it.
    /// </summary>
    internal static Raylib_cs.Image DrawToImage(Renderer renderer, DrawList list, Vector2 logical)
    {
        var target = LoadTarget(logical);
        if (target.Id == 0) return default;
        DrawInto(target, renderer, list, logical);
        var image = ReadImage(target);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    /// <summary>
    /// A render target of the logical size with a colour texture alone: Raylib's own would add a
    /// depth buffer as large as the picture (8 MB at 1080x1920) that 2D drawing never tests.
    /// An Id of 0 when the GL could not make it.
    /// </summary>
    internal static RenderTexture2D LoadTarget(Vector2 logical)
    {
        int w = (int)logical.X, h = (int)logical.Y;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    private static void DrawInto(RenderTexture2D target, Renderer renderer, DrawList list, Vector2 logical)
    {
        Raylib.BeginTextureMode(target);
        renderer.Draw(list, Letterbox.Identity(logical), 1f, window: false);
        Raylib.EndTextureMode();
    }

    private static Raylib_cs.Image ReadImage(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        if (image.Data != null && image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// Reads the target back a band of rows at a time, each deflated on a worker as the next is
    /// read, so the frame is never copied whole beside the target; null when the GL refused a band.
    /// The GL counts rows from the bottom: the picture's top band is the target's highest rows.
    /// </summary>
    private static PngWriter.Deflated ReadBack(RenderTexture2D target)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        Rlgl.EnableFramebuffer(target.Id);
        try
        {
            return PngWriter.DeflateOpaque((top, rows, into) => Gl.ReadRows(height - top - rows, width, rows, into), width, height, bottomUp: true);
        }
        finally
        {
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>The read-back frame as PNG bytes; the screen is opaque, so what blending left in the alpha channel is not written.</summary>
    private static byte[] Encode(PngWriter.Deflated picture)
    {
        using var png = new MemoryStream();
        PngWriter.WriteOpaque(picture, png);
        return png.ToArray();
    }

    /// <param name="intoDevice">The player named the file (--screenshot): a device or FIFO there is written into as it is.</param>
    private static string Write(string path, byte[] png, bool intoDevice = false)
    {
        try
        {
            FileCheck.WriteReplacing(path, png, intoDevice: intoDevice);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A fresh file name in the screenshots folder, by the clock.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stem = "upshot-" + now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    /// <summary>F12: saves into the data folder's screenshots/ and says where in the log.</summary>
    /// <returns>Whether the picture was written.</returns>
    public static bool SaveToFolder(Renderer renderer, DrawList list, Vector2 logical, string folder)
    {
        // the pictures belong in the data folder: a screenshots link leading elsewhere is not followed
        string home = Path.GetDirectoryName(Path.GetFullPath(folder)) ?? "";
        if (FileCheck.IsLink(folder) && FileCheck.LeadsOutOf(folder, home))
        {
            Log.Warning("Screenshot not saved: " + LogText.Echo(folder) + " is a link leading out of the data folder; remove it to save screenshots");
            return false;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Screenshot not saved: cannot create " + folder + " (" + e.Message + ")");
            return false;
        }
        string path = NextPath(folder, DateTime.Now);
        string failure = Save(renderer, list, logical, path);
        if (failure == null) Log.Info("Screenshot saved: " + path);
        else Log.Warning("Screenshot not saved to " + path + ": " + failure);
        return failure == null;
    }

    /// <summary>
    /// The screenshot a run saves as it ends (<c>--screenshot</c>). What the capture needs is made
    /// while the run plays: the render target, the text faces at the logical size (rasterised on
    /// worker threads from the frames' own texts) and the encoder's compiled code. At the end the
    /// frame is drawn and handed to the GL, which draws it while the game shuts down; it is read
    /// back just before the window closes, and encoded and written on a worker meanwhile.
    /// </summary>
    internal sealed class AtExit : IDisposable
    {
        private readonly string path;
        private readonly Vector2 logical;
        private Renderer renderer;
        private FontSet fonts;
        private RenderTexture2D target;
        private bool drawn;
        private Task<string> writing;

        public AtExit(string path, Vector2 logical)
        {
            this.path = path;
            this.logical = logical;
        }

        /// <summary>Once the window has its renderer; disposing the result frees the render target.</summary>
        public AtExit Use(Renderer renderer, FontSet fonts)
        {
            this.renderer = renderer;
            this.fonts = fonts;
            return this;
        }

        /// <summary>After each presented frame: readies what capturing <paramref name="list"/> would need.</summary>
        public void Prepare(DrawList list)
        {
            if (target.Id == 0)
            {
                target = LoadTarget(logical);
                // a tiny picture runs every step of the encoder once, so its code is compiled by the end
                Task.Run(() => PngWriter.WriteOpaque(new byte[4 * 2 * 4], 4, 2, bottomUp: true, Stream.Null));
            }
            fonts.PrepareAhead(list, 1f, 1f);
        }

        /// <summary>Draws <see paramref="list"/> into the render target; <see cref="ReadBack"/> takes it.</summary>
        public void Take(DrawList list)
        {
            if (target.Id == 0) Prepare(list);
            if (target.Id == 0) { writing = Task.FromResult(NotReadBack); return; }
            fonts.FinishAhead(list, 1f, 1f);
            fonts.Capturing = true;
            try { DrawInto(target, renderer, list, logical); }
            finally { fonts.Capturing = false; }
            Gl.Flush();
            drawn = true;
        }

        /// <summary>Reads the drawn frame back (needs the window) and starts writing it on a worker.</summary>
        public void ReadBack()
        {
            if (!drawn) return;
            drawn = false;
            var picture = Screenshot.ReadBack(target);
            // every row is read now: the target goes before the bands are joined and written beside the closing window
            Raylib.UnloadRenderTexture(target);
            target = default;
            writing = picture == null ? Task.FromResult(NotReadBack) : Task.Run(() => Write(path, Encode(picture), intoDevice: true));
        }

        /// <summary>Whether <see cref="Take"/> has drawn the frame, still to be read back.</summary>
        public bool Drawn => drawn;

        public bool Taken => writing != null;

        /// <summary>Waits for the file: null once it is written (or when none was taken), else what went wrong.</summary>
#pragma warning disable RS0030 // the run is over and says whether its picture was written, so it waits for the file
        public string Finish() => drawn ? NotReadBack : writing?.GetAwaiter().GetResult();
#pragma warning restore RS0030

        /// <summary>Frees the render target; needs the window.</summary>
        public void Dispose()
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    /// <summary>
    /// glFlush, glReadPixels and glGetError, through the loader Raylib filled in. Flushing hands what
    /// is drawn to the GL at once, so a software GL starts drawing it on its own threads instead of
    /// when the pixels are asked for; where that entry point is not found nothing is flushed early.
    /// Raylib reads a texture back only whole, hence its GL's own read of a band of rows.
    /// </summary>
    private static class Gl
    {
        private const int Rgba = 0x1908, UnsignedByte = 0x1401;

        private static readonly nint raylib = Load();
        private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Find("glad_glFlush");
        private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glad_glReadPixels");
        private static readonly delegate* unmanaged<int> getError = (delegate* unmanaged<int>)Find("glad_glGetError");

        public static void Flush()
        {
            if (flush != null) flush();
        }

        /// <summary>The bound framebuffer's rows [<paramref name="y"/>, y + <paramref name="rows"/>) from the bottom as RGBA; false when the GL refused.</summary>
        public static bool ReadRows(int y, int width, int rows, Span<byte> into)
        {
            if (readPixels == null || getError == null || into.Length < width * rows * 4) return false;
            // an error an earlier call left must not be taken for this read's
            for (int i = 0; i < 16 && getError() != 0; i++) { }
            fixed (byte* at = into) readPixels(0, y, width, rows, Rgba, UnsignedByte, at);
            return getError() == 0;
        }

        private static nint Load() => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle) ? handle : 0;

        private static void* Find(string name)
        {
            if (raylib == 0 || !NativeLibrary.TryGetExport(raylib, name, out var slot)) return null;
            return *(void**)slot;
        }
    }
}
