using System.Numerics;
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
        byte[] png = Capture(renderer, list, logical);
        if (png == null) return "the frame could not be read back from the GPU";
        try
        {
            FileCheck.WriteReplacing(path, png);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static byte[] Capture(Renderer renderer, DrawList list, Vector2 logical)
    {
        var image = DrawToImage(renderer, list, logical);
        if (image.Data == null) return null;
        try
        {
            // render textures are read back bottom row first; the screen is opaque, so what
            // blending left in the alpha channel is not written
            using var png = new MemoryStream();
            PngWriter.WriteOpaque(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, bottomUp: true, png);
            return png.ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the list into a render texture of the logical size and reads it back as RGBA, bottom
    /// row first; an image with no data when the GPU gave nothing back. The caller unloads it.
    /// </summary>
    internal static Raylib_cs.Image DrawToImage(Renderer renderer, DrawList list, Vector2 logical)
    {
        int w = (int)logical.X, h = (int)logical.Y;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return default;
        Raylib.BeginTextureMode(target);
        renderer.Draw(list, Letterbox.Identity(logical), 1f, window: false);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        if (image.Data != null && image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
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
}
