using System.Numerics;
using System.Runtime.InteropServices;
using Upshot.Assets;
using Upshot.Desktop;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

/// <summary>The window's size and place kept between launches, its smallest readable size and its icon.</summary>
[Collection(InstalledServices.Name)]
public class WindowPlacementTests
{
    private static readonly (int, int) Minimum = WindowPlacement.MinimumSize(new Vector2(1080f, 1920f));

    /// <summary>
    /// In the second row x becomes 1920 - 540 = 1380, and y becomes 1080 - 960 = 120, because 200 +
    /// 960 would pass the bottom edge.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // on the monitor: kept as it was
        { new(100, 50, 540, 960), new(100, 50, 540, 960) },
        // left on a monitor that has gone (far to the right): brought back whole
        { new(3000, 200, 540, 960), new(1920 - 540, 120, 540, 960) },
        // half off the top-left corner: moved in
        { new(-200, -100, 540, 960), new(0, 0, 540, 960) },
        // taller than the monitor: as tall as it
        { new(0, 0, 800, 2000), new(0, 0, 800, 1080) },
        // shrunk below readable: the smallest readable size
        { new(10, 10, 100, 120), new(10, 10, Minimum.Item1, Minimum.Item2) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_fitted_whole_onto_the_monitor(WindowPlacement remembered, WindowPlacement expected)
        => Assert.Equal(expected, remembered.FitTo(0, 0, 1920, 1080, Minimum));

    [Fact]
    public void The_smallest_window_keeps_the_captions_readable_at_every_shape()
    {
        // a 40-unit caption is about 11 window pixels or more at the smallest size
        foreach (var logical in new[] { new Vector2(1080f, 1920f), new Vector2(1080f, 2340f), new Vector2(1536f, 2048f) })
        {
            var (w, h) = WindowPlacement.MinimumSize(logical);
            // The smaller ratio is used because the whole logical screen must fit in the window.
            // The canvas factor turns caption units into logical ones: for 1536 by 2048 it is 2048
            // / 1920, about 1.07, so 40 units are about 42.7.
            float scale = MathF.Min(w / logical.X, h / logical.Y);
            float canvas = MathF.Min(logical.X / 1080f, logical.Y / 1920f);
            Assert.InRange(40f * canvas * scale, 11f, 14f);
            Assert.True(h <= 700, $"{w}x{h} does not fit a small laptop's screen");
        }
    }

    [Fact]
    public void Each_screen_shape_opens_at_its_own_remembered_size_and_an_older_file_still_reads()
    {
        using var dir = new ScratchFolder();
        var phone = new Vector2(1080f, 1920f);
        var tablet = new Vector2(1536f, 2048f);
        var tall = new Vector2(1080f, 2340f);

        // a file from before sizes were kept per shape: a 9:16 window
        Assert.True(new WindowPlacement(40, 30, 540, 960).Save(dir.Path));
        Assert.Equal(new WindowPlacement(40, 30, 540, 960), WindowPlacement.Load(dir.Path, phone, out var sizes));
        Assert.Empty(sizes);
        // another shape does not borrow its proportions: it opens at its own default, where the window was
        Assert.Equal(new WindowPlacement(40, 30, 768, 1024), WindowPlacement.Load(dir.Path, tablet, out _));

        // each shape keeps the size it was left at
        Assert.True(new WindowPlacement(100, 80, 900, 1200).Save(dir.Path, tablet, sizes));
        WindowPlacement.Load(dir.Path, tablet, out sizes);
        Assert.True(new WindowPlacement(120, 60, 450, 800).Save(dir.Path, phone, sizes));
        Assert.Equal(new WindowPlacement(120, 60, 450, 800), WindowPlacement.Load(dir.Path, phone, out sizes));
        Assert.Equal(new WindowPlacement(120, 60, 900, 1200), WindowPlacement.Load(dir.Path, tablet, out _));
        Assert.Equal(new WindowPlacement(120, 60, 540, 1170), WindowPlacement.Load(dir.Path, tall, out _));
        // the plain reading still gives the last window as it was
        Assert.Equal(new WindowPlacement(120, 60, 450, 800), WindowPlacement.Load(dir.Path));

        // a damaged size of one shape is passed over; the others stay
        File.WriteAllText(WindowPlacement.PathIn(dir.Path),
            "{\"x\":1,\"y\":2,\"width\":450,\"height\":800,\"sizes\":{\"1536x2048\":{\"width\":-4,\"height\":9},\"1080x2340\":{\"width\":500,\"height\":1083}}}");
        Assert.Equal(new WindowPlacement(1, 2, 768, 1024), WindowPlacement.Load(dir.Path, tablet, out sizes));
        Assert.Equal(new WindowPlacement(1, 2, 500, 1083), WindowPlacement.Load(dir.Path, tall, out _));
        Assert.Single(sizes);
    }

    [Fact]
    public void The_place_survives_a_round_trip_and_a_damaged_file_is_ignored_with_one_warning()
    {
        using var dir = new ScratchFolder();
        using var capture = new Log.Capture();
        // A folder with nothing saved is a normal first launch: it gives null and no warning, or
        // the count of 4 below would be 5.
        Assert.Null(WindowPlacement.Load(dir.Path));
        Assert.True(new WindowPlacement(12, -34, 600, 900).Save(dir.Path));
        Assert.Equal(new WindowPlacement(12, -34, 600, 900), WindowPlacement.Load(dir.Path));

        // These are text that is not JSON, JSON that is not an object, a width of zero, and
        // missing fields.
        foreach (var bad in new[] { "{ not json", "[1,2]", "{\"x\":1,\"y\":2,\"width\":0,\"height\":5}", "{\"x\":1}" })
        {
            File.WriteAllText(WindowPlacement.PathIn(dir.Path), bad);
            Assert.Null(WindowPlacement.Load(dir.Path));
        }
        Assert.Equal(4, capture.Warnings.Count());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_is_a_square_picture_at_any_size(int size)
    {
        var icon = GameIcon.Render(size);
        Assert.Equal((size, size), (icon.width, icon.height));
        // opaque in the middle, clear in the rounded corner
        Assert.Equal(255, icon.pixels[((size / 2) * size + size / 2) * 4 + 3]);
        // Alpha is a pixel's fourth byte, so index 3 belongs to the first pixel. At size 16 the
        // middle one is (8 * 16 + 8) * 4 + 3 = 547.
        Assert.Equal(0, icon.pixels[3]);
        using var dir = new ScratchFolder();
        File.WriteAllBytes(dir["icon.png"], GameIcon.Png(size));
        var png = PngImage.Load(dir["icon.png"]);
        Assert.Equal((size, size), (png.Width, png.Height));
    }

    [SkippableFact]
    public void The_window_opens_where_the_player_left_it()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display to open a window on (CI runs the tests under xvfb-run)");
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        using var dir = new ScratchFolder();
        string data = dir["data"];
        using (var p = DesktopProgram.Start("--demo", "--mute", "--window", "500x800", "--data-dir", data, "--verbose"))
        {
            var log = new System.Text.StringBuilder();
            var drawn = new ManualResetEventSlim();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log) log.AppendLine(e.Data);
                if (e.Data.Contains("Scene loaded: Demo")) drawn.Set();
            };
            p.BeginErrorReadLine();
            Assert.True(drawn.Wait(DesktopProgram.Timeout), "the program never loaded its scene");
            Thread.Sleep(1500);
            // Signal 15 is SIGTERM, which a program can handle and so save its state before it
            // ends; kill returns 0 when the signal was sent.
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(DesktopProgram.Timeout), "the program ignored SIGTERM");
            // The wait with a time limit can return before the last output lines have been
            // handled. This one also waits for the end of the stream, so the log is complete.
            p.WaitForExit();
            lock (log) Assert.Contains("Window remembered: 500x800", log.ToString());
        }
        var saved = WindowPlacement.Load(Path.Combine(data, "state"));
        // If nothing was saved, both sides of the pair are null and the comparison fails with a
        // clear message instead of a null reference.
        Assert.Equal((500, 800), (saved?.Width, saved?.Height));

        // --window is left out this time, so the size has to come from the saved file.
        var again = DesktopProgram.Run("--demo", "--mute", "--frames", "10", "--data-dir", data, "--verbose");
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Contains("Window placed as remembered: 500x800", again.Errors);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
