using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upshot.Assets;
using Upshot.Desktop;
using Upshot.Desktop.Backend;
using Upshot.Engine;
using Image = Raylib_cs.Image;

namespace Upshot.Bench;

/// <summary>
/// What `--screenshot` costs at exit, on the battle frame of <see cref="BattleRenderBench"/>: the
/// frame drawn again into a render texture of the logical size, read back and written as a PNG
/// file. The first capture of the process is the one a player's `--screenshot` pays; the repeated
/// ones run in turn with the same capture encoded by Raylib's own PNG writer.
/// </summary>
internal static unsafe class ScreenshotBench
{
    private const int Repeats = 11;

    internal static int Measure(RendererBench.Stage stage)
    {
        var inv = CultureInfo.InvariantCulture;
        var logical = stage.Backend.ScreenSize;
        stage.Frame();
        var list = stage.Runtime.BuildDrawList();
        string dir = Path.Combine(Path.GetTempPath(), "upshot-screenshot-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string ours = Path.Combine(dir, "ours.png"), raylib = Path.Combine(dir, "raylib.png");
            var sw = Stopwatch.StartNew();
            string failure = Screenshot.Save(stage.Renderer, list, logical, ours);
            double cold = sw.Elapsed.TotalMilliseconds;
            if (failure != null)
            {
                Console.Error.WriteLine("screenshot bench: " + failure);
                return 1;
            }
            var oursMs = new double[Repeats];
            var raylibMs = new double[Repeats];
            for (int i = 0; i < Repeats; i++)
            {
                sw.Restart();
                Screenshot.Save(stage.Renderer, list, logical, ours);
                oursMs[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                if (!SaveWithRaylib(stage.Renderer, list, logical, raylib))
                {
                    Console.Error.WriteLine("screenshot bench: Raylib's PNG writer failed");
                    return 1;
                }
                raylibMs[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(oursMs);
            Array.Sort(raylibMs);
            Console.WriteLine(string.Format(inv, "screenshot of the battle frame at {0}x{1}, drawn again, read back and written to a file:", logical.X, logical.Y));
            Console.WriteLine(string.Format(inv, "  first capture of the process (as --screenshot at exit): {0,7:F1} ms (goal <= 15)", cold));
            Console.WriteLine(string.Format(inv, "  median of {0}, in turn: ours {1:F1} ms ({2:N0} bytes), with Raylib's PNG writer {3:F1} ms ({4:N0} bytes)",
                Repeats, oursMs[Repeats / 2], new FileInfo(ours).Length, raylibMs[Repeats / 2], new FileInfo(raylib).Length));
            var (oursEncode, raylibEncode) = EncodeOnly(stage.Renderer, list, logical);
            Console.WriteLine(string.Format(inv, "  of which the PNG encoding alone, median of {0}: ours {1:F1} ms, Raylib's {2:F1} ms", Repeats, oursEncode, raylibEncode));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The frame drawn into a render texture of the logical size and read back, bottom row first.</summary>
    private static Image ReadBack(Renderer renderer, DrawList list, Vector2 logical)
    {
        var target = Raylib.LoadRenderTexture((int)logical.X, (int)logical.Y);
        Raylib.BeginTextureMode(target);
        renderer.Draw(list, Letterbox.Identity(logical), 1f, window: false);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    /// <summary>The capture as it was made before the game had its own writer.</summary>
    private static bool SaveWithRaylib(Renderer renderer, DrawList list, Vector2 logical, string path)
    {
        var image = ReadBack(renderer, list, logical);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var png = EncodeWithRaylib(image);
            if (png == null) return false;
            File.WriteAllBytes(path, png);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe byte[] EncodeWithRaylib(Image image)
    {
        byte* px = (byte*)image.Data;
        for (int i = 0, n = image.Width * image.Height; i < n; i++) px[i * 4 + 3] = 255;
        int size = 0;
        byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return null;
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return bytes;
    }

    /// <summary>Milliseconds to encode one read-back frame, median of <see cref="Repeats"/> in turn: ours, then Raylib's.</summary>
    private static unsafe (double ours, double raylib) EncodeOnly(Renderer renderer, DrawList list, Vector2 logical)
    {
        var image = ReadBack(renderer, list, logical);
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var oursMs = new double[Repeats];
            var raylibMs = new double[Repeats];
            var sw = new Stopwatch();
            for (int i = 0; i < Repeats; i++)
            {
                sw.Restart();
                using (var png = new MemoryStream()) PngWriter.WriteOpaque(pixels, image.Width, image.Height, bottomUp: true, png);
                oursMs[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                if (EncodeWithRaylib(image) == null) return (double.NaN, double.NaN);
                raylibMs[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(oursMs);
            Array.Sort(raylibMs);
            return (oursMs[Repeats / 2], raylibMs[Repeats / 2]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
