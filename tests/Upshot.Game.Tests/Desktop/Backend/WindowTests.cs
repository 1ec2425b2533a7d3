/*
 * Runs the real program on a display and judges it from outside, by its exit code, its saved
 * picture and its lines on standard error. The screenshot tests let a run finish and read the PNG.
 * The other two start the program in the background, collect its lines in a list and wait for
 * certain ones before sending a signal or driving mouse and keys through xdotool. That list is
 * filled on another thread, so the handlers, Count and Log lock it. Without a display the tests
 * are skipped.
 */
using Upshot.Desktop;
using Upshot.Desktop.Demo;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>The real program in a real window (Xvfb in CI): what it saves as a screenshot is what it draws.</summary>
[Collection(InstalledServices.Name)]
public class WindowTests : IClassFixture<WindowTests.DisplayNotice>
{
    private const string NoDisplay = "no display to open a window on (DISPLAY is not set; CI runs the tests under xvfb-run)";

    /// <summary>
    /// A skipped test shows only its name on the terminal; this says once, on the terminal, why the
    /// window tests were skipped.
    /// </summary>
    public sealed class DisplayNotice
    {
        /// <summary>
        /// xUnit builds a class fixture once for the class, before its tests, which is what keeps
        /// the notice to a single line.
        /// </summary>
        public DisplayNotice(Xunit.Abstractions.IMessageSink sink)
        {
            if (!DesktopProgram.HasDisplay)
                sink.OnMessage(new Xunit.Sdk.DiagnosticMessage("The window tests are skipped: " + NoDisplay + "."));
        }
    }

    /// <summary>
    /// The scale turns the scene's canvas units into picture pixels. At 3:4 the picture is 2048
    /// high for 1920 units, so an inset of 90 units would lie 96 pixels in.
    /// </summary>
    public static TheoryData<string, int, int, float> Aspects => new()
    {
        // aspect, logical size, canvas units per logical pixel of the drawing check
        { "9:16", 1080, 1920, 1f },
        { "9:19.5", 1080, 2340, 1f },
        { "3:4", 1536, 2048, 2048f / 1920f },
    };

    [SkippableTheory]
    [MemberData(nameof(Aspects))]
    public void DrawingCheckScreenshot_HasTheLogicalSizeAndItsColoursWhereTheyBelong(string aspect, int width, int height, float scale)
    {
        Skip.IfNot(DesktopProgram.HasDisplay, NoDisplay);
        using var dir = new ScratchFolder();
        string png = dir["shot.png"];

        // The window is deliberately of another size and shape than the picture: the saved size
        // has to follow the aspect, not the window.
        var run = DesktopProgram.Run("--demo", "--aspect", aspect, "--window", "400x500", "--screenshot", png, "--frames", "30", "--data-dir", dir["data"], "--mute");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctColours(1000) > 200, "the picture is (nearly) one flat colour");

        AssertColour(DemoScene.Background, image[4, 4], "top-left corner");
        // Mirrors the first sample: in a width of 1080 the last column is 1079, and 1075 lies four
        // pixels in from it, as column 4 does from the left.
        AssertColour(DemoScene.Background, image[width - 5, height - 5], "bottom-right corner");
        float inset = DemoScene.SwatchInset * scale;
        AssertColour(DemoScene.TopSwatch, image[(int)inset, (int)inset], "top-left swatch");
        // The bottom swatch is measured from the far corner, so one inset serves both.
        AssertColour(DemoScene.BottomSwatch, image[(int)(width - inset), (int)(height - inset)], "bottom-right swatch");
    }

    [SkippableFact]
    public void GameScreenshot_IsTheWholeLogicalScreenAndNotBlank()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, NoDisplay);
        using var dir = new ScratchFolder();
        string png = dir["game.png"];

        var run = DesktopProgram.Run("--screenshot", png, "--frames", "30", "--data-dir", dir["data"], "--mute", "--ads", "off");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(png);
        // With no --aspect given the picture is the 9:16 one.
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        Assert.True(image.DistinctColours(100) > 20, "the picture is (nearly) one flat colour");
        Assert.True(File.Exists(Path.Combine(dir["data"], "state", LogFile.FileName)), "no log file in the state folder");
    }

    [SkippableFact]
    public void A_screenshot_run_stopped_before_its_last_frame_ends_at_once_and_leaves_no_picture()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, NoDisplay);
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        using var dir = new ScratchFolder();
        string png = dir["never.png"];
        // So many frames that the signal comes long before the last, at which the picture would be
        // saved.
        using var p = DesktopProgram.Start("--screenshot", png, "--frames", "100000", "--data-dir", dir["data"], "--mute", "--ads", "off", "--verbose");
        var lines = new List<string>();
        // Called on a thread of its own while the test polls the list. A null Data marks the end
        // of the stream, not a line.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            // some frames in, so the capture has been readied: its render target, the faces made ahead
            Assert.True(Until(() => Count(lines, "Scene loaded: Battle") == 1), Log(lines, "the battle never loaded"));
            Thread.Sleep(500);
            // 15 is SIGTERM, and kill returns 0 when the signal could be sent.
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(DesktopProgram.Timeout), Log(lines, "the program did not end on SIGTERM"));
            // The wait with a timeout can return before the last lines have been handed to the
            // handler. This one also waits for the end of the stream, so the counts below see
            // them.
            p.WaitForExit();

            Assert.True(p.ExitCode == 0, Log(lines, "exit " + p.ExitCode));
            Assert.Equal(1, Count(lines, "Application paused before quitting"));
            Assert.Equal(0, Count(lines, "Screenshot saved"));
            // The .tmp name is checked too, so a half-written picture left beside the real name
            // also fails the test.
            Assert.False(File.Exists(png) || File.Exists(png + ".tmp"), "a picture of a run that did not reach its end");
        }
        finally
        {
            // Reached on a failed assertion as well, so no window outlives its test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableFact]
    public void Escape_over_an_advert_in_the_real_window_is_the_adverts_and_never_restarts_the_game_under_it()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display to open a window on (CI runs the tests under xvfb-run)");
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/xdotool"), "xdotool drives the real window");
        using var dir = new ScratchFolder();
        // This variable has the program open the named dialog by itself, so no game need be played
        // to its end first.
        var env = new Dictionary<string, string> { [Upshot.Scenes.DialogStateRunner.Variable] = "gameover" };
        using var p = DesktopProgram.Start(env, "--data-dir", dir["data"], "--window", "540x960", "--mute", "--run-in-background", "--verbose");
        var lines = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            Assert.True(Until(() => Count(lines, "Dialog preview: gameover") == 1), Log(lines, "the game-over dialog never opened"));
            // xdotool prints one window id to a line, and the first is used.
            string window = Xdotool("search", "--name", "^Upshot$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            Assert.False(string.IsNullOrEmpty(window), "no Upshot window");

            // the reward button, 190 canvas units under the middle of a 540 x 960 window: pressed
            // until the simulated service has its video ready and shows it
            Assert.True(Until(() =>
            {
                // The window is half the 1080 x 1920 canvas, so 190 units are 95 pixels: 480 + 95
                // = 575, and 270 is the middle across.
                Xdotool("mousemove", "--window", window, "270", "575");
                Thread.Sleep(100);
                Xdotool("mousedown", "1");
                // The button is held down for a moment so that the program, which looks at its
                // input frame by frame, can see the press before the release.
                Thread.Sleep(80);
                Xdotool("mouseup", "1");
                // A short wait inside the long one: if no video shows within 1.5 seconds the
                // button is pressed again, about twenty times at most in the 40 seconds.
                return Until(() => Count(lines, Upshot.Services.AdCtrl.RewardedVideoShownLog) > 0, 1.5);
            }, 40), Log(lines, "the video never showed"));

            Xdotool("key", "--window", window, "Escape");
            Assert.True(Until(() => Count(lines, Upshot.Services.AdCtrl.RewardedVideoResultLog + "Skipped") == 1), Log(lines, "Escape did not skip the video"));
            // Time for a wrong restart to show itself. The count must still be 1, from the first
            // load at the start.
            Thread.Sleep(500);
            Assert.Equal(1, Count(lines, "Scene loaded: Battle"));

            // with the advert gone the key is the game-over dialog's: a new game
            Xdotool("key", "--window", window, "Escape");
            // Two loads in all: the one at the start and the restart.
            Assert.True(Until(() => Count(lines, "Scene loaded: Battle") == 2), Log(lines, "Escape on the game-over dialog did not restart"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    private static int Count(List<string> lines, string text)
    {
        // A line counts once however often it holds the text.
        lock (lines) return lines.Count(l => l.Contains(text));
    }

    private static string Log(List<string> lines, string what)
    {
        lock (lines) return what + ":\n" + string.Join("\n", lines);
    }

    /// <summary>Polls until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    private static bool Until(Func<bool> condition, double seconds = 30)
    {
        // The condition is tried once more after the deadline, so one that came true during the
        // last sleep still counts, and with zero seconds it is still tried once.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = System.Diagnostics.Process.Start(psi)!;
        string output = x.StandardOutput.ReadToEnd();
        x.WaitForExit();
        return output;
    }

    private static void AssertColour(Color expected, (byte r, byte g, byte b, byte a) actual, string where)
    {
        // Channels from 0 to 1 become bytes and may be off by 3: an expected 0.5 rounds to 128 and
        // accepts 125 to 131. Alpha has no such leeway and must be 255.
        int er = (int)MathF.Round(expected.r * 255f), eg = (int)MathF.Round(expected.g * 255f), eb = (int)MathF.Round(expected.b * 255f);
        bool close = Math.Abs(er - actual.r) <= 3 && Math.Abs(eg - actual.g) <= 3 && Math.Abs(eb - actual.b) <= 3;
        Assert.True(close, $"{where}: expected ({er},{eg},{eb}), got ({actual.r},{actual.g},{actual.b})");
        Assert.Equal(255, actual.a);
    }
}
