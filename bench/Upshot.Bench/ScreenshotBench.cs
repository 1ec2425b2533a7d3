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
/// file. The first capture is made as `--screenshot` makes it, readied during the frames before;
/// the repeated ones run in turn with the same capture encoded by Raylib's own PNG writer.
/// <see cref="Process"/> measures the same at the level of the process: the program run with and
/// without `--screenshot`.
/// </summary>
internal static unsafe class ScreenshotBench
{
    private const int Repeats = 11;
    private const int PreparedFrames = 30;

    internal static int Measure(RendererBench.Stage stage)
    {
        var inv = CultureInfo.InvariantCulture;
        var logical = stage.Backend.ScreenSize;
        DrawList list;
        string dir = Path.Combine(Path.GetTempPath(), "upshot-screenshot-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string ours = Path.Combine(dir, "ours.png"), raylib = Path.Combine(dir, "raylib.png"), atExit = Path.Combine(dir, "at-exit.png");
            // as --screenshot makes it: readied after each frame of the run, then taken at its end,
            // here with nothing of the exit's own work beside it
            var shot = new Screenshot.AtExit(atExit, logical).Use(stage.Renderer, stage.Fonts);
            for (int i = 0; i < PreparedFrames; i++)
            {
                stage.Frame();
                shot.Prepare(stage.Runtime.BuildDrawList());
            }
            list = stage.Runtime.BuildDrawList();
            var sw = Stopwatch.StartNew();
            shot.Take(list);
            double drawn = sw.Elapsed.TotalMilliseconds;
            shot.ReadBack();
            double readBack = sw.Elapsed.TotalMilliseconds;
            string failure = shot.Finish();
            double prepared = sw.Elapsed.TotalMilliseconds;
            shot.Dispose();
            failure ??= Screenshot.Save(stage.Renderer, list, logical, ours);
            if (failure != null)
            {
                Console.Error.WriteLine("screenshot bench: " + failure);
                return 1;
            }
            if (!File.ReadAllBytes(atExit).AsSpan().SequenceEqual(File.ReadAllBytes(ours)))
            {
                Console.Error.WriteLine("screenshot bench: the capture readied during the run is not the same file as a plain one of the same frame");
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
            Console.WriteLine(string.Format(inv, "  as --screenshot takes it at exit, readied during {0} frames: {1,7:F1} ms (drawn {2:F1}, read back {3:F1}, encoded and written {4:F1})",
                PreparedFrames, prepared, drawn, readBack - drawn, prepared - readBack));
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

    /// <summary>
    /// `screenshot`: the program run for a number of frames with `--screenshot` and without, in
    /// turn, each a fresh process timed from its start to its end; the figure is the difference of
    /// the medians, everything `--screenshot` adds to the process (what it readies during the run
    /// and what its end waits for).
    /// </summary>
    internal static int Process(string[] args)
    {
        int runs = 15, frames = Options.DefaultScreenshotFrames;
        string programArg = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) runs = r;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--program" && i + 1 < args.Length) programArg = args[++i];
            else
            {
                Console.Error.WriteLine($"screenshot bench: bad argument '{args[i]}' (takes --runs N, --frames N with N a positive whole number, --program FILE)");
                return 2;
            }
        }
        string program = Path.GetFullPath(programArg ?? Path.Combine(AppContext.BaseDirectory, "Upshot.dll"));
        if (!File.Exists(program))
        {
            Console.Error.WriteLine("screenshot bench: " + program + " is missing; build the bench project first");
            return 1;
        }
        string dir = Path.Combine(Path.GetTempPath(), "upshot-screenshot-process-" + Environment.ProcessId);
        string png = Path.Combine(dir, "shot.png");
        Directory.CreateDirectory(dir);
        try
        {
            bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            string host = managed ? "dotnet" : program;
            // --verbose: the battle's first frame says so on standard error, and the time from there
            // to the end leaves out the start-up, whose spread is ten times the figure
            string[] plain = { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--mute", "--ads", "off", "--verbose", "--data-dir", Path.Combine(dir, "data") };
            if (managed) plain = [program, .. plain];
            string[] shot = [.. plain, "--screenshot", png];
            // a first run of each, not counted, makes the data folder and warms the disk's caches
            if (Timed(host, shot, out _, out string failure) < 0 || Timed(host, plain, out _, out failure) < 0)
            {
                Console.Error.WriteLine("screenshot bench: " + failure);
                return 1;
            }
            var withMs = new double[runs];
            var withoutMs = new double[runs];
            var withTail = new double[runs];
            var withoutTail = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                File.Delete(png);
                withMs[i] = Timed(host, shot, out withTail[i], out failure);
                if (withMs[i] >= 0 && !File.Exists(png)) { withMs[i] = -1; failure = "no screenshot written"; }
                if (withMs[i] >= 0) withoutMs[i] = Timed(host, plain, out withoutTail[i], out failure);
                if (withMs[i] < 0 || withoutMs[i] < 0)
                {
                    Console.Error.WriteLine("screenshot bench: " + failure);
                    return 1;
                }
            }
            Array.Sort(withMs);
            Array.Sort(withoutMs);
            Array.Sort(withTail);
            Array.Sort(withoutTail);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "screenshot: {0} --frames {1}, median of {2} runs each, started in turn (ms; quartiles in brackets)", Path.GetFileName(program), frames, runs));
            Console.WriteLine(string.Format(inv, "  {0,-40} {1,16} {2,16} {3,10}", "", "with --screenshot", "without", "cost"));
            void Line(string what, double[] with, double[] without)
                => Console.WriteLine(string.Format(inv, "  {0,-40} {1,7:F1} ({2:F0}-{3:F0}) {4,7:F1} ({5:F0}-{6:F0}) {7,8:F1}",
                    what, with[runs / 2], with[runs / 4], with[3 * runs / 4], without[runs / 2], without[runs / 4], without[3 * runs / 4], with[runs / 2] - without[runs / 2]));
            Line("process start to end", withMs, withoutMs);
            Line("battle's first frame to the end", withTail, withoutTail);
            Console.WriteLine("  (goal for the cost: <= 15 ms)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const string BattleMark = "Scene loaded: Battle";

    /// <summary>
    /// Runs the program; its wall time in milliseconds (or -1 with the reason), and in
    /// <paramref name="tail"/> the time from the moment it said the battle was loaded to its end.
    /// </summary>
    private static double Timed(string host, string[] arguments, out double tail, out string failure)
    {
        tail = -1;
        var info = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = System.Diagnostics.Process.Start(info);
        if (p == null) { failure = "could not start " + host; return -1; }
        double marked = -1;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (marked < 0 && e.Data.Contains(BattleMark)) marked = sw.Elapsed.TotalMilliseconds;
            errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || marked < 0)
        {
            failure = $"{host} {string.Join(' ', arguments)} exited with {p.ExitCode}" + (marked < 0 ? " without saying \"" + BattleMark + "\"" : "") + ": " + errors.ToString().Trim();
            return -1;
        }
        tail = ms - marked;
        failure = null;
        return ms;
    }
}
