/*
 * Feeds command lines to OptionsParser.Parse and compares the outcome with tables of refused and
 * accepted lines, then checks the help text and the README against the expected options, controls
 * and folders. Parse gets the arguments plus a context holding the working directory and home
 * folder, and returns a result with Ok, Error and Options. Each test instance owns a scratch
 * folder that serves as the working directory and is deleted on Dispose. The tables are static, so
 * rows that need that folder receive its path when they are checked.
 */
using System.Numerics;
using Upshot.Desktop;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

[RunsInParallel("a pure function of the command line and the context it is given")]
public class OptionsParserTests : IDisposable
{
    private readonly ScratchFolder cwd = new();
    /// <summary>
    /// Relative paths and "~" are resolved against these two values and not against the real
    /// process, so the expected paths are the same on whichever account runs the tests.
    /// </summary>
    private readonly OptionsParser.Context context;

    /// <summary>
    /// xUnit builds a new instance for each test case, so files made by one case are not seen by
    /// another.
    /// </summary>
    public OptionsParserTests()
    {
        context = new OptionsParser.Context { WorkingDirectory = cwd.Path, Home = "/home/player" };
    }

    public void Dispose() => cwd.Dispose();

    /// <summary>
    /// Each row pairs a line with its exact error. A following argument that starts with "--" is
    /// not taken as a value, so "--data-dir --mute" lacks one, while "-3" is taken and then fails
    /// the range. Control characters are shown as "?": the bell and escape in the "--seed" row
    /// become "??" and only "[2J" is left, so the message cannot drive a terminal. Rows that break
    /// a combination rule name the first missing option: "--background-after-turns" alone asks for
    /// --autoplay, and with --autoplay it asks for --headless.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { new[] { "--bogus" }, "Unknown option '--bogus'. Run with --help to see the options." },
        { new[] { "--Seed", "1" }, "Unknown option '--Seed'. Run with --help to see the options." },
        { new[] { "seed" }, "Unexpected argument 'seed'. Run with --help to see the options." },
        { new[] { "-x" }, "Unexpected argument '-x'. Run with --help to see the options." },
        { new[] { "--" }, "Unexpected argument '--'. Run with --help to see the options." },
        { new[] { "--seed" }, "--seed needs a value: --seed N, a whole number from -2147483648 to 2147483647." },
        { new[] { "--seed", "abc" }, "--seed: expected a whole number from -2147483648 to 2147483647, got 'abc'." },
        { new[] { "--seed", "99999999999" }, "--seed: expected a whole number from -2147483648 to 2147483647, got '99999999999'." },
        { new[] { "--seed", "1.5" }, "--seed: expected a whole number from -2147483648 to 2147483647, got '1.5'." },
        { new[] { "--seed", "\u0007\u001b[2J" }, "--seed: expected a whole number from -2147483648 to 2147483647, got '??[2J'." },
        { new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once." },
        { new[] { "--data-dir", "--mute" }, "--data-dir needs a value: --data-dir DIR, a folder (it is created when missing)." },
        { new[] { "--data-dir", "" }, "--data-dir: expected a folder (it is created when missing), got ''." },
        { new[] { "--window", "540" }, "--window: expected a size such as 540x960, each side from 160 to 16384, got '540'." },
        { new[] { "--window", "10x10" }, "--window: expected a size such as 540x960, each side from 160 to 16384, got '10x10'." },
        { new[] { "--window=540x-960" }, "--window: expected a size such as 540x960, each side from 160 to 16384, got '540x-960'." },
        { new[] { "--window", "x960" }, "--window: expected a size such as 540x960, each side from 160 to 16384, got 'x960'." },
        { new[] { "--aspect", "16:9" }, "--aspect: expected one of 9:16, 9:19.5, 3:4, got '16:9'." },
        { new[] { "--ads", "sometimes" }, "--ads: expected one of simulated, no-fill, off, got 'sometimes'." },
        { new[] { "--ads" }, "--ads needs a value: --ads simulated|no-fill|off, one of simulated, no-fill, off." },
        { new[] { "--leaderboard", "http://scores.example.org" }, "--leaderboard: tokens go only over HTTPS, except to this machine; 'scores.example.org' is not a loopback address." },
        { new[] { "--frames", "0" }, "--frames: expected a whole number from 1 to 100000000, got '0'." },
        { new[] { "--frames", "-3" }, "--frames: expected a whole number from 1 to 100000000, got '-3'." },
        { new[] { "--mute=yes" }, "--mute takes no value (got 'yes')." },
        { new[] { "--screenshot", "shot.jpg" }, "--screenshot: expected a file name ending in .png, in a folder that exists, got 'shot.jpg'." },
        { new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window and cannot be used with --headless." },
        { new[] { "--headless", "--fullscreen" }, "--fullscreen needs a window and cannot be used with --headless." },
        { new[] { "--window", "540x960", "--headless" }, "--window needs a window and cannot be used with --headless." },
        { new[] { "--turns", "5" }, "--turns only works with --autoplay." },
        { new[] { "--report", "run.json" }, "--report only works with --autoplay or --headless." },
        { new[] { "--background-after-turns", "2" }, "--background-after-turns only works with --autoplay." },
        { new[] { "--background-mid-merge" }, "--background-mid-merge only works with --autoplay." },
        { new[] { "--autoplay", "--background-after-turns", "2" }, "--background-after-turns only works with --headless." },
        { new[] { "--autoplay", "--background-mid-merge" }, "--background-mid-merge only works with --headless." },
        { new[] { "--autoplay", "--foreground-after-turns", "2" }, "--foreground-after-turns only works with --headless." },
        { new[] { "--autoplay", "--foreground-at-game-over" }, "--foreground-at-game-over only works with --headless." },
        { new[] { "--autoplay", "--turns", "many" }, "--turns: expected a whole number from 1 to 100000000, got 'many'." },
        { new[] { "--autoplay", "--background-after-turns", "0" }, "--background-after-turns: expected a whole number from 1 to 100000000, got '0'." },
        { new[] { "--refresh-rate", "20" }, "--refresh-rate: expected a whole number from 30 to 500, got '20'." },
    };

    /// <summary>
    /// The whole message is compared, so changing a range, a value form or the wording in the
    /// parser means changing the rows above too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineGivesOneLineNamingTheOptionAndItsForm(string[] args, string message)
    {
        var r = OptionsParser.Parse(args, context);

        Assert.False(r.Ok);
        Assert.Equal(message, r.Error);
        // Equality alone would accept a line break written into the table as well; this keeps each
        // expected message to one line.
        Assert.DoesNotContain('\n', r.Error);
        // A refused line yields no partly filled options, so a caller has to look at Ok before
        // using them.
        Assert.Null(r.Options);
    }

    [Fact]
    public void FilesAndFoldersAreCheckedWithoutBeingMade()
    {
        File.WriteAllText(cwd["taken"], "");
        // The folder's name ends in .png so that it passes the check on the extension and reaches
        // the check for a folder.
        Directory.CreateDirectory(cwd["pictures.png"]);

        // The argument is the bare name "taken" but the message holds the full path, so the player
        // sees where a relative name led.
        Assert.Equal($"--data-dir: '{cwd["taken"]}' is a file; expected a folder.", OptionsParser.Parse(new[] { "--data-dir", "taken" }, context).Error);
        Assert.Equal($"--export-icon: '{cwd["taken"]}' is a file; expected a folder.", OptionsParser.Parse(new[] { "--export-icon", "taken" }, context).Error);
        Assert.Equal($"--screenshot: the folder '{cwd["missing"]}' does not exist.", OptionsParser.Parse(new[] { "--screenshot", "missing/shot.png" }, context).Error);
        Assert.Equal($"--screenshot: '{cwd["pictures.png"]}' is a folder; expected a file name.", OptionsParser.Parse(new[] { "--screenshot", "pictures.png" }, context).Error);
        // "--report" is refused without --autoplay or --headless, so --autoplay is given here to
        // get as far as the folder check.
        Assert.Equal($"--report: the folder '{cwd["nowhere"]}' does not exist.", OptionsParser.Parse(new[] { "--autoplay", "--report", "nowhere/r.json" }, context).Error);
        // Parsing only looks at the disk. A missing parent folder is reported and must not appear
        // as a side effect.
        Assert.False(Directory.Exists(cwd["missing"]));
        Assert.False(Directory.Exists(cwd["nowhere"]));
    }

    /// <summary>
    /// Each row pairs a line with a check that gets the parsed options and the working directory.
    /// The sizes follow from the aspect: 1080 * 19.5 / 9 = 2340 for 9:19.5, and 1536 / 2048 = 3 /
    /// 4. The rows also fix the accepted spellings: "--seed=7" as well as "--seed 7", a capital X
    /// in a window size, a negative seed, and plain HTTP for a loopback address.
    /// </summary>
    public static TheoryData<string[], Action<Options, string>> GoodLines => new()
    {
        { Array.Empty<string>(), (o, _) =>
            {
                // With no arguments the screen has the 9:16 shape, 1080 by 1920.
                Assert.Equal(new Vector2(1080f, 1920f), o.ScreenSize);
                Assert.Equal(AdMode.Simulated, o.Ads);
                // Null means not given, which keeps an absent seed apart from a seed of 0.
                Assert.Null(o.Seed);
                Assert.Null(o.DataDir);
                Assert.Null(o.FrameLimit);
                Assert.False(o.Headless || o.Mute || o.Fullscreen || o.RunInBackground || o.Autoplay || o.Demo);
            } },
        { new[] { "--seed", "-42" }, (o, _) => Assert.Equal(-42, o.Seed) },
        { new[] { "--seed=7" }, (o, _) => Assert.Equal(7, o.Seed) },
        { new[] { "--window", "800X600" }, (o, _) => Assert.Equal((800, 600), (o.WindowWidth.Value, o.WindowHeight.Value)) },
        { new[] { "--aspect", "9:19.5" }, (o, _) => Assert.Equal(new Vector2(1080f, 2340f), o.ScreenSize) },
        { new[] { "--aspect=3:4" }, (o, _) => Assert.Equal(new Vector2(1536f, 2048f), o.ScreenSize) },
        { new[] { "--ads", "no-fill", "--mute", "--fullscreen" }, (o, _) => Assert.True(o.Ads == AdMode.NoFill && o.Mute && o.Fullscreen) },
        { new[] { "--ads", "off" }, (o, _) => Assert.Equal(AdMode.Off, o.Ads) },
        { new[] { "--leaderboard", "http://127.0.0.1:5080" }, (o, _) => Assert.Equal("http://127.0.0.1:5080", o.Leaderboard) },
        { new[] { "--export-icon", "icons", "--verbose" }, (o, cwd) => Assert.True(o.Verbose && o.ExportIcon == Path.Combine(cwd, "icons")) },
        { new[] { "--data-dir", "saves" }, (o, cwd) => Assert.Equal(Path.Combine(cwd, "saves"), o.DataDir) },
        { new[] { "--data-dir", "~/upshot-test" }, (o, _) => Assert.Equal("/home/player/upshot-test", o.DataDir) },
        { new[] { "--screenshot", "a.PNG" }, (o, cwd) =>
            {
                // The .png ending is matched without regard to case, yet the name is kept as
                // typed.
                Assert.Equal(Path.Combine(cwd, "a.PNG"), o.Screenshot);
                // A screenshot without --frames gets a default limit, so the run ends by itself.
                // The next row shows that an explicit --frames 3 wins over it, and the empty line
                // above leaves the limit null.
                Assert.Equal(Options.DefaultScreenshotFrames, o.FrameLimit);
            } },
        { new[] { "--screenshot", "a.png", "--frames", "3" }, (o, _) => Assert.Equal(3, o.FrameLimit) },
        { new[] { "--headless", "--report", "restored.json" }, (o, cwd) => Assert.Equal(Path.Combine(cwd, "restored.json"), o.Report) },
        { new[] { "--headless", "--frames", "100", "--run-in-background" }, (o, _) => Assert.True(o.Headless && o.Frames == 100 && o.RunInBackground) },
        { new[] { "--headless", "--autoplay", "--turns", "20", "--report", "r.json", "--background-after-turns", "3", "--background-mid-merge" }, (o, cwd) =>
            {
                // This line gives both --autoplay and --headless, which the background options
                // need together; dropping either one turns it into a row of BadLines.
                Assert.True(o.Autoplay && o.BackgroundMidMerge);
                Assert.Equal((20, 3), (o.Turns.Value, o.BackgroundAfterTurns.Value));
                Assert.Equal(Path.Combine(cwd, "r.json"), o.Report);
            } },
    };

    /// <summary>
    /// The rows hold delegates, which xUnit cannot serialize to list as separate cases during
    /// discovery. Enumeration is therefore put off until the test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines), DisableDiscoveryEnumeration = true)]
    public void AGoodLineIsTakenAsWritten(string[] args, Action<Options, string> check)
    {
        var r = OptionsParser.Parse(args, context);

        // The parser's error is passed as the failure message, so a line refused by mistake says
        // why.
        Assert.True(r.Ok, r.Error);
        check(r.Options, cwd.Path);
    }

    /// <summary>
    /// The second argument shows that help and version are accepted along with an ordinary option.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    public void HelpAndVersionNeedNothingElse(string arg)
    {
        var r = OptionsParser.Parse(new[] { arg, "--mute" }, context);

        Assert.True(r.Ok);
        Assert.True(r.ShowHelp || r.ShowVersion);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        string help = OptionsParser.HelpText;
        // This list is kept by hand, with each option's value form as the help prints it. A new
        // option must be added here, or the count at the end of the test fails.
        string[] expected =
        {
            "--help", "--version", "--export-icon DIR", "--export-history FILE", "--verbose", "--seed N", "--data-dir DIR", "--window WxH", "--aspect 9:16|9:19.5|3:4", "--fullscreen", "--mute",
            "--leaderboard URL", "--ads simulated|no-fill|off", "--screenshot FILE", "--frames N", "--refresh-rate N", "--headless", "--run-in-background", "--demo", "--gallery DIR",
            "--autoplay", "--verify FILE", "--replay FILE", "--turns N", "--report FILE", "--background-after-turns N", "--background-mid-merge",
            "--foreground-after-turns N", "--foreground-at-game-over",
        };

        // Two spaces in front and one behind match an option at the start of its own entry; a
        // mention within a sentence, with a single space before it, does not count.
        foreach (var option in expected) Assert.Contains("  " + option + " ", help);
        // The loop finds options missing from the help; the count finds those the parser knows but
        // this list lacks.
        Assert.Equal(expected.Length, OptionsParser.OptionNames.Count);
    }

    /// <summary>
    /// Both texts are searched for the same words, ignoring case, so the help and the README have
    /// to change together. The back key has a second accepted form because a README table can write
    /// it as the row "| B | the back key" and not as a sentence.
    /// </summary>
    [Fact]
    public void HelpAndReadmeListTheKeyboardAndGamepadControls()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        foreach (var text in new[] { OptionsParser.HelpText, readme })
            foreach (var control in new[] { "Escape", "Tab", "Enter", "Space", "Gamepad", "d-pad", "left stick", "Start", "B is the back key" })
                Assert.True(text.Contains(control, StringComparison.OrdinalIgnoreCase) || control == "B is the back key" && text.Contains("| B | the back key"),
                    $"'{control}' is missing");
    }

    /// <summary>
    /// The comparison is case-sensitive, unlike the one for the controls, because the folder is
    /// "upshot" under ~/.local and "Upshot" elsewhere, and a wrong case would name a different
    /// folder on a case-sensitive disk.
    /// </summary>
    [Fact]
    public void HelpAndReadmeSayWhereThingsAreKeptOnEveryPlatform()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        foreach (var text in new[] { OptionsParser.HelpText, readme })
            foreach (var place in new[] { "~/.local/share/upshot", "~/.local/state/upshot", @"%APPDATA%\Upshot", @"%LOCALAPPDATA%\Upshot",
                         "~/Library/Application Support/Upshot", "~/Library/Logs/Upshot" })
                Assert.True(text.Contains(place, StringComparison.Ordinal), $"'{place}' is missing");
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds Upshot.sln, so the result
        // does not depend on the current directory. Parent is null above the root, which ends the
        // loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Upshot.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Upshot.sln above the test binaries");
    }
}
