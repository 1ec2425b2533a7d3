/*
 * Opens the program in a window, lets it save a screenshot after 30 frames and examines the PNG
 * file. The drawing check uses the demo scene, whose colours and swatch positions are known, and
 * compares single pixels through AssertColour. The game check has no such fixed picture, so it
 * settles for the size, a minimum of distinct colours and the presence of the log file. Both are
 * skipped without a display.
 */
using Upshot.Desktop;
using Upshot.Desktop.Demo;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

/// <summary>The real program in a real window (Xvfb in CI): what it saves as a screenshot is what it draws.</summary>
public class WindowTests
{
    /// <summary>
    /// The last value turns a distance on the 1080 by 1920 canvas into picture pixels. It is the
    /// smaller of width/1080 and height/1920: for 1536 by 2048 that is the smaller of 1.42 and
    /// 1.07, so the height decides.
    /// </summary>
    public static TheoryData<string, int, int, float> Aspects => new()
    {
        // aspect, logical size, canvas units per logical pixel of the drawing check
        { "9:16", 1080, 1920, 1f },
        { "9:19.5", 1080, 2340, 1f },
        { "3:4", 1536, 2048, 2048f / 1920f },
    };

    /// <summary>
    /// The 400 by 500 window matches none of the logical sizes, so a picture of the right size
    /// cannot be a plain copy of the window.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Aspects))]
    public void DrawingCheckScreenshot_HasTheLogicalSizeAndItsColoursWhereTheyBelong(string aspect, int width, int height, float scale)
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display to open a window on (CI runs the tests under xvfb-run)");
        using var dir = new ScratchFolder();
        string png = dir["shot.png"];

        var run = DesktopProgram.Run("--demo", "--aspect", aspect, "--window", "400x500", "--screenshot", png, "--frames", "30", "--data-dir", dir["data"], "--mute");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctColours(1000) > 200, "the picture is (nearly) one flat colour");

        AssertColour(DemoScene.Background, image[4, 4], "top-left corner");
        // Mirrors the first sample: at a width of 1080, x is 1075, four pixels in from the last
        // column, 1079.
        AssertColour(DemoScene.Background, image[width - 5, height - 5], "bottom-right corner");
        float inset = DemoScene.SwatchInset * scale;
        AssertColour(DemoScene.TopSwatch, image[(int)inset, (int)inset], "top-left swatch");
        AssertColour(DemoScene.BottomSwatch, image[(int)(width - inset), (int)(height - inset)], "bottom-right swatch");
    }

    [SkippableFact]
    public void GameScreenshot_IsTheWholeLogicalScreenAndNotBlank()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display to open a window on (CI runs the tests under xvfb-run)");
        using var dir = new ScratchFolder();
        string png = dir["game.png"];

        var run = DesktopProgram.Run("--screenshot", png, "--frames", "30", "--data-dir", dir["data"], "--mute", "--ads", "off");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        Assert.True(image.DistinctColours(100) > 20, "the picture is (nearly) one flat colour");
        Assert.True(File.Exists(Path.Combine(dir["data"], "state", LogFile.FileName)), "no log file in the state folder");
    }

    /// <summary>
    /// Scales the expected channels from 0..1 to 0..255 and lets each differ by up to 3, while
    /// alpha must be exactly 255. A channel of 0.5 becomes 128, so 125 to 131 pass.
    /// </summary>
    private static void AssertColour(Color expected, (byte r, byte g, byte b, byte a) actual, string where)
    {
        int er = (int)MathF.Round(expected.r * 255f), eg = (int)MathF.Round(expected.g * 255f), eb = (int)MathF.Round(expected.b * 255f);
        bool close = Math.Abs(er - actual.r) <= 3 && Math.Abs(eg - actual.g) <= 3 && Math.Abs(eb - actual.b) <= 3;
        Assert.True(close, $"{where}: expected ({er},{eg},{eb}), got ({actual.r},{actual.g},{actual.b})");
        Assert.Equal(255, actual.a);
    }
}
