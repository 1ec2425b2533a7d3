/*
 * Turns the command line into an Options object, or into one error line that says what was
 * expected. Each option is a rule in one table, holding its name, help text and a function that
 * checks the value and stores it. Parse walks the arguments once, looks up each rule and runs that
 * function, then checks which options may stand together, so their order on the line does not
 * matter. The first problem ends the reading and drops the half-filled options. RefuseOwnFiles is
 * a separate, later step, because it needs the resolved data folders. The option list of the help
 * text comes from the same table.
 */
using System.Globalization;
using System.Text;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>The outcome of reading the command line: options to run with, help, version, or one error line.</summary>
public sealed class ParseResult
{
    /// <summary>
    /// Null whenever Error is set, because Fail clears it; check Ok before reading it.
    /// </summary>
    public Options Options;
    /// <summary>
    /// Can be true together with ShowVersion when both options are given, so the caller decides
    /// which one wins.
    /// </summary>
    public bool ShowHelp;
    public bool ShowVersion;
    /// <summary>One line naming the option and the form it expects; null when the line was good.</summary>
    public string Error;

    /// <summary>
    /// True for help and version as well, so test those two flags before starting a game.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the command line. It only looks at the file system, never writes to it: a bad line must
/// leave the data folder exactly as it was.
/// </summary>
public static class OptionsParser
{
    /// <summary>
    /// Both limits are inclusive, hold for width and height alike, and are also printed in the
    /// --window rule's expected form.
    /// </summary>
    private const int MinWindow = 160, MaxWindow = 16384;
    /// <summary>
    /// The shared upper bound of the options that count frames or turns; it fits an int with room
    /// to spare.
    /// </summary>
    private const int MaxCount = 100_000_000;

    /// <summary>
    /// Decides whether Parse looks for a value after the name or refuses one.
    /// </summary>
    private enum Kind { Flag, Value }

    /// <summary>
    /// Value is the placeholder shown in the help, such as "DIR"; Form is the phrase that completes
    /// "expected ..." in an error. Both are null for a flag. Apply writes into the Options it is
    /// given and reports back by its return value.
    /// </summary>
    private sealed record OptionRule(string Name, string Value, string Form, string Help, Kind Kind, Func<Options, string, Context, string> Apply);

    /// <summary>Where relative paths start and where "~" points; the tests give their own.</summary>
    public sealed class Context
    {
        /// <summary>
        /// Read when the Context is created, so a directory change made later in the process does
        /// not move relative paths.
        /// </summary>
        public string WorkingDirectory = Environment.CurrentDirectory;
        /// <summary>
        /// May be empty when the system reports no profile folder; "~" is then taken as an ordinary
        /// name.
        /// </summary>
        public string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>
    /// The order here is the order of the help list, and names must be unique because Find returns
    /// the first match. The functions of --help and --version do nothing, since their result lives
    /// on ParseResult, which a rule cannot reach; Parse sets those by name. A path rule passes the
    /// Options field itself as the out argument, so the helper fills it directly.
    /// </summary>
    private static readonly OptionRule[] Known =
    {
        Flag("--help", "Print this list of options and exit.", (o, c) => { }),
        Flag("--version", "Print the program's version and exit.", (o, c) => { }),
        Value("--export-icon", "DIR", "a folder (it is created when missing)",
            "Write the icon as PNG files in the usual sizes (" + string.Join(", ", Upshot.Assets.GameIcon.Sizes) + " pixels) into DIR and exit.",
            (o, v, c) => Folder("--export-icon", v, c, out o.ExportIcon)),
        Value("--export-history", "FILE", "a file name in a folder that exists",
            "Write the profile's history of games as CSV (date, score, turns, highest block, chain, coins, continued, daily) to FILE and exit.",
            (o, v, c) => OutputFile(v, c, null, out o.ExportHistory, "--export-history")),
        Flag("--verbose", "Show the log's information lines on standard error too (normally only warnings and errors; the log file has them all).",
            (o, c) => o.Verbose = true),
        Value("--seed", "N", "a whole number from -2147483648 to 2147483647",
            "Seed of the random generator, to replay a game (default: from the clock, written to the log).",
            (o, v, c) => TryInt(v, int.MinValue, int.MaxValue, out int n) ? Set(() => o.Seed = n) : Bad),
        Value("--data-dir", "DIR", "a folder (it is created when missing)",
            "Keep data/, config/ and state/ under DIR instead of the XDG folders.",
            (o, v, c) => Folder("--data-dir", v, c, out o.DataDir)),
        Value("--window", "WxH", $"a size such as 540x960, each side from {MinWindow} to {MaxWindow}",
            "Initial window size in pixels (default: half the logical screen, fitted to the monitor).",
            (o, v, c) => TrySize(v, out int w, out int h) ? Set(() => { o.WindowWidth = w; o.WindowHeight = h; }) : Bad),
        Value("--aspect", "9:16|9:19.5|3:4", "one of 9:16, 9:19.5, 3:4",
            "Shape of the game's screen: 1080x1920, 1080x2340 or 1536x2048 logical pixels (default 9:16).",
            (o, v, c) => v switch
            {
                "9:16" => Set(() => o.Aspect = ScreenAspect.Portrait9x16),
                "9:19.5" => Set(() => o.Aspect = ScreenAspect.Portrait9x19_5),
                "3:4" => Set(() => o.Aspect = ScreenAspect.Tablet3x4),
                _ => Bad,
            }),
        Flag("--fullscreen", "Start in borderless fullscreen (F11 toggles it while playing).", (o, c) => o.Fullscreen = true),
        Flag("--mute", "Play no sound at all.", (o, c) => o.Mute = true),
        Value("--leaderboard", "URL", "an https:// address, or http:// to this machine",
            "Use the online leaderboard server at URL (also the setting leaderboard_server in config.json; default: the leaderboard on this machine).",
            (o, v, c) => Engine.LeaderboardApi.CheckAddress(v, out _) is { } problem ? problem : Set(() => o.Leaderboard = v)),
        Value("--ads", "simulated|no-fill|off", "one of simulated, no-fill, off",
            "How the ad services behave: simulated ads in the window (default), never filled, or switched off.",
            (o, v, c) => v switch
            {
                "simulated" => Set(() => o.Ads = AdMode.Simulated),
                "no-fill" => Set(() => o.Ads = AdMode.NoFill),
                "off" => Set(() => o.Ads = AdMode.Off),
                _ => Bad,
            }),
        Value("--screenshot", "FILE", "a file name ending in .png, in a folder that exists",
            $"Run --frames frames (default {Options.DefaultScreenshotFrames}), save the logical screen as a PNG to FILE and exit.",
            (o, v, c) => OutputFile(v, c, ".png", out o.Screenshot)),
        Value("--frames", "N", $"a whole number from 1 to {MaxCount}",
            "Stop after N frames (an autoplay stopped so before its turns says so in its report and on standard error).",
            (o, v, c) => TryInt(v, 1, MaxCount, out int n) ? Set(() => o.Frames = n) : Bad),
        Value("--refresh-rate", "N", "a whole number from 30 to 500",
            "Pace the window's frames at N a second, as a monitor of that rate would (with --screenshot: steps of exactly 1/N s).",
            (o, v, c) => TryInt(v, 30, 500, out int n) ? Set(() => o.RefreshRate = n) : Bad),
        Flag("--headless", "Run with no window: fixed 1/60 s steps as fast as the machine allows.", (o, c) => o.Headless = true),
        Flag("--run-in-background", "Keep playing when the window loses focus (minimising still pauses).", (o, c) => o.RunInBackground = true),
        Flag("--demo", "Open the program's drawing check (sprites, texts, fills, a button) instead of the game.", (o, c) => o.Demo = true),
        Value("--gallery", "DIR", "a folder (it is created when missing)",
            "Draw every dialog state at 9:16, 9:19.5 and 3:4 in two themes into DIR (a PNG each and one contact sheet per shape) and exit.",
            (o, v, c) => Folder("--gallery", v, c, out o.Gallery)),
        Flag("--autoplay", "Let the built-in player play the game.", (o, c) => o.Autoplay = true),
        Value("--verify", "FILE", "a game record file that exists",
            "Replay the game record FILE with no window as fast as the machine allows and print one JSON line (valid, score, turns, highestBlock, boardHash, rulesVersion); "
            + "exit 0 when it replays to exactly what it claims, 3 when not, 4 when it was played under other rules, 2 when it cannot be read.",
            (o, v, c) => InputFile("--verify", v, c, out o.Verify)),
        Value("--replay", "FILE", "a game record file that exists",
            "Play the game record FILE back in the window; with --headless, with no window (--report R writes what it came to; exit 0 when it matches the record, 3 when not). "
            + "The player's progress is never touched.",
            (o, v, c) => InputFile("--replay", v, c, out o.Replay)),
        Value("--turns", "N", $"a whole number from 1 to {MaxCount}",
            "With --autoplay: stop after N turns.",
            (o, v, c) => TryInt(v, 1, MaxCount, out int n) ? Set(() => o.Turns = n) : Bad),
        Value("--report", "FILE", "a file name in a folder that exists",
            "With --autoplay or --headless: write a report of the run to FILE (without the bot, of what the game restored).",
            (o, v, c) => OutputFile(v, c, null, out o.Report)),
        Value("--background-after-turns", "N", $"a whole number from 1 to {MaxCount}",
            "With --autoplay --headless: after N turns go to the background, write the report and wait to be killed.",
            (o, v, c) => TryInt(v, 1, MaxCount, out int n) ? Set(() => o.BackgroundAfterTurns = n) : Bad),
        Flag("--background-mid-merge", "With --autoplay --headless: send the game to the background in the middle of a merge.", (o, c) => o.BackgroundMidMerge = true),
        Value("--foreground-after-turns", "N", $"a whole number from 1 to {MaxCount}",
            "With --autoplay --headless: after N turns, once the last has settled, stop playing with the game still in the foreground, write the report and wait to be killed.",
            (o, v, c) => TryInt(v, 1, MaxCount, out int n) ? Set(() => o.ForegroundAfterTurns = n) : Bad),
        Flag("--foreground-at-game-over", "With --autoplay --headless: stop the moment a game is lost (its final shake begins), still in the foreground, write the report and wait to be killed.",
            (o, c) => o.ForegroundAtGameOver = true),
    };

    /// <summary>Every option the program knows, as written on the command line.</summary>
    public static IReadOnlyList<string> OptionNames => Array.ConvertAll(Known, s => s.Name);

    // Apply returns null when the value was taken, this marker when it does not have the expected form,
    // or a whole message of its own.
    private const string Bad = "\u0000bad";

    /// <summary>
    /// Lets a rule written as a single expression both store a value and report success. The action
    /// runs at once, so the number parsed just before it is already final.
    /// </summary>
    private static string Set(Action set)
    {
        set();
        // Null is the "value taken" answer that Parse expects from a rule.
        return null;
    }

    /// <summary>
    /// Wraps a function that cannot fail into the common shape: the value argument, null for a
    /// flag, is ignored and the answer is null.
    /// </summary>
    private static OptionRule Flag(string name, string help, Action<Options, Context> apply)
        => new(name, null, null, help, Kind.Flag, (o, v, c) => { apply(o, c); return null; });

    /// <summary>
    /// The function is passed on unchanged, so it must itself return null, Bad or a finished
    /// message.
    /// </summary>
    private static OptionRule Value(string name, string value, string form, string help, Func<Options, string, Context, string> apply)
        => new(name, value, form, help, Kind.Value, apply);

    /// <summary>
    /// Returns a result with either Options or Error set, and throws nothing for a malformed value.
    /// A null list counts as an empty one and gives the defaults. For example "--seed=5 --mute"
    /// gives Seed 5 and Mute true, while "--seed x --bogus" reports only the seed.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args, Context context = null)
    {
        // A fresh context for each call, so the defaults reflect the process as it is now.
        context ??= new Context();
        var result = new ParseResult { Options = new Options() };
        // Holds the names from the table, not the text typed, so "-h --help" counts as the same
        // option given twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        args ??= Array.Empty<string>();

        for (int i = 0; i < args.Count; i++)
        {
            // A null argument is read as an empty one and refused just below as unexpected.
            string arg = args[i] ?? "";
            // Only the exact short forms are translated; "-h=1" stays as it is and is refused.
            if (arg == "-h" || arg == "-?") arg = "--help";
            // There are no positional arguments, so anything without the two dashes is an error,
            // and so is a bare "--".
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail(result, $"Unexpected argument '{Show(arg)}'. Run with --help to see the options.");

            string name = arg, inline = null;
            // The first equals sign splits the argument, so a value may contain more of them:
            // "--data-dir=a=b" gives the name "--data-dir" and the value "a=b".
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                // "--seed=" leaves an empty string here rather than null, so it counts as a value
                // that was given and the rule judges it.
                inline = arg[(eq + 1)..];
            }
            var rule = Find(name);
            if (rule == null) return Fail(result, $"Unknown option '{Show(name)}'. Run with --help to see the options.");
            // Repeats are refused rather than letting the last one win.
            if (!seen.Add(rule.Name)) return Fail(result, $"{rule.Name} is given more than once.");

            // A value comes from after the equals sign or else from the next argument, which is
            // then skipped. The next argument is not taken when it starts with "--": "--seed -5"
            // works, "--seed --mute" says a value is missing, and a file named "--x" needs the
            // form with "=".
            string value = null;
            if (rule.Kind == Kind.Flag)
            {
                // Even an empty value, as in "--mute=", is refused, because inline is then not
                // null.
                if (inline != null) return Fail(result, $"{rule.Name} takes no value (got '{Show(inline)}').");
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal)) value = args[++i] ?? "";
            else return Fail(result, $"{rule.Name} needs a value: {rule.Name} {rule.Value}, {rule.Form}.");

            // A rule may already have changed Options when a later argument fails; Fail discards
            // the whole object, so nothing has to be undone.
            string outcome = rule.Apply(result.Options, value, context);
            // The marker is turned into a message here, where the rule's expected form and the raw
            // value are both at hand.
            if (outcome == Bad) return Fail(result, $"{rule.Name}: expected {rule.Form}, got '{Show(value)}'.");
            // Any other text is a complete message from the rule, such as a folder that does not
            // exist, and is shown as it is.
            if (outcome != null) return Fail(result, outcome);

            if (rule.Name == "--help") result.ShowHelp = true;
            if (rule.Name == "--version") result.ShowVersion = true;
        }
        // These three end the program early, so conflicts between the other options do not matter.
        // The loop has still read the whole line: "--help --bogus" is an error, not the help.
        if (result.ShowHelp || result.ShowVersion || result.Options.ExportIcon != null) return result;
        // a proof reads one file and prints one line: nothing else of a run applies to it
        if (result.Options.Verify != null && seen.Count > 1) return Fail(result, "--verify takes no other option.");
        // the export reads the player's store and writes one file; only the folders it reads from apply
        if (result.Options.ExportHistory != null)
            foreach (var name in seen)
                if (name is not ("--export-history" or "--data-dir" or "--verbose")) return Fail(result, name + " cannot be used with --export-history.");
        // Reached by normal runs, replays and history exports alike.
        return CheckCombination(result);
    }

    /// <summary>
    /// Expects every argument to be stored already, and returns the same result, either untouched
    /// or turned into a failure by Fail.
    /// </summary>
    private static ParseResult CheckCombination(ParseResult r)
    {
        var o = r.Options;
        if (o.Headless && o.Screenshot != null) return Fail(r, "--screenshot needs a window and cannot be used with --headless.");
        if (o.Headless && o.Fullscreen) return Fail(r, "--fullscreen needs a window and cannot be used with --headless.");
        // Testing the width is enough, because --window sets width and height together.
        if (o.Headless && o.WindowWidth != null) return Fail(r, "--window needs a window and cannot be used with --headless.");
        if (!o.Autoplay)
        {
            if (o.Turns != null) return Fail(r, "--turns only works with --autoplay.");
            // A report without the bot is allowed in a headless run, where it tells what the game
            // restored.
            if (o.Report != null && !o.Headless) return Fail(r, "--report only works with --autoplay or --headless.");
            // When --autoplay and --headless are both missing, this message is the one shown; the
            // --headless rule at the end then only matters for a run with the bot.
            if (FirstStop(o) is { } stop) return Fail(r, stop + " only works with --autoplay.");
        }
        if (o.Replay != null)
        {
            // Picks the first conflict to name. --turns needs no place here: without --autoplay it
            // was refused above, and with it --autoplay is named.
            string other = o.Autoplay ? "--autoplay" : o.Demo ? "--demo" : o.Seed != null ? "--seed" : null;
            if (other != null) return Fail(r, $"{other} cannot be used with --replay: the record holds the game to play.");
        }
        // the stops that wait to be killed belong to the fixed-step run; a window would play on past them
        if (!o.Headless && FirstStop(o) is { } windowStop) return Fail(r, windowStop + " only works with --headless.");
        return r;
    }

    /// <summary>The first option given of those that stop the bot and wait to be killed, or null.</summary>
    private static string FirstStop(Options o)
        => o.BackgroundAfterTurns != null ? "--background-after-turns"
            : o.BackgroundMidMerge ? "--background-mid-merge"
            : o.ForegroundAfterTurns != null ? "--foreground-after-turns"
            : o.ForegroundAtGameOver ? "--foreground-at-game-over"
            : null;

    /// <summary>
    /// One line when --report or --screenshot names one of the game's own files (the database and
    /// its companions, the lock, the settings file, the log, the window's place, or their temporary names); null when
    /// they are free. Links are followed on both sides.
    /// </summary>
    public static string RefuseOwnFiles(Options o, DataFolders folders)
    {
        // Without folders there are no own files to compare with, so the answer is null before any
        // check.
        if (folders == null) return null;
        // A copy, so the names added below do not end up in a list that belongs to the folders
        // object.
        var own = new List<string>(folders.OwnFiles());
        // the window's remembered place is the game's too, though only the window writes it
        string window = WindowPlacement.PathIn(folders.State);
        // The names that the folders object may not list are gathered here and merged into own
        // below.
        var more = new List<string> { window, window + ".tmp" };
        // and so are the logs of copies running side by side, and their locks
        for (int copy = 1; copy <= LogFile.MaxCopies; copy++)
        {
            // Covers each name a running copy could take, "upshot.log" and "upshot-2.log" to
            // "upshot-8.log", whether or not such a copy runs now. The rotated name must keep
            // matching LogFile.RotatedPath.
            string log = Path.Combine(folders.State, LogFile.NameOf(copy));
            more.Add(log);
            more.Add(log + ".1");
            more.Add(log + LogFile.LockSuffix);
        }
        // Some of these may be in the list already; skipping them saves resolving the same path
        // twice.
        foreach (var name in more)
            if (!own.Contains(name)) own.Add(name);
        // Each path is paired with its option so that the message can name the one to change. An
        // output option added later needs a line here too.
        foreach (var (option, path) in new[] { ("--report", o.Report), ("--screenshot", o.Screenshot), ("--export-history", o.ExportHistory) })
        {
            if (path == null) continue;
            // Gives back the own file that was hit, not just a yes, because a link can make the
            // two names look unrelated.
            string mine = Same(path, own);
            if (mine != null) return $"{option}: '{Show(path)}' is the game's own file {Show(mine)}; choose another name.";
            // the kept records are the game's too: nothing is written over one
            string records = Path.Combine(folders.Data, Upshot.Records.RecordBook.FolderName);
            // The folder is taken after links are resolved, so a file name that is a link into the
            // records folder is caught; the plain spelling is compared as well.
            string folder = Path.GetDirectoryName(RealName(path));
            if (string.Equals(folder, RealName(records), StringComparison.Ordinal) || string.Equals(Path.GetDirectoryName(path), records, StringComparison.Ordinal))
                return $"{option}: '{Show(path)}' is in the game's records folder; choose another place.";
        }
        // Two outputs to one file would leave only the later one, so the pair is compared with
        // links followed too.
        if (o.Report != null && o.Screenshot != null && Same(o.Report, new[] { o.Screenshot }) != null)
            return "--report and --screenshot name the same file.";
        // Writing either output to this name would overwrite the very record being played.
        foreach (var (option, path) in new[] { ("--report", o.Report), ("--screenshot", o.Screenshot) })
            if (path != null && o.Replay != null && Same(path, new[] { o.Replay }) != null)
                return $"{option} names the record being replayed; choose another name.";
        return null;
    }

    /// <summary>
    /// Returns the entry of files that path leads to, or null. The plain names are compared first,
    /// then the resolved ones, both with case counted. Resolving asks the file system for each
    /// entry, so the answer holds for this moment only.
    /// </summary>
    private static string Same(string path, IReadOnlyList<string> files)
    {
        string real = RealName(path);
        foreach (var f in files)
            if (string.Equals(path, f, StringComparison.Ordinal) || string.Equals(real, RealName(f), StringComparison.Ordinal)) return f;
        return null;
    }

    /// <summary>The path with its folder's links resolved, and the file's own link when it has one.</summary>
    private static string RealName(string path)
    {
        // When the whole path cannot be resolved, as for an output not made yet, the steps below
        // resolve as much of it as exists.
        string whole = FileCheck.RealPath(path);
        if (whole != null) return whole;
        try
        {
            // a link to a file not made yet leads to that file all the same
            if (new FileInfo(path).LinkTarget != null && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target)
                path = target.FullName;
        }
        catch (IOException) { /* a loop of links: the name is taken as it is */ }
        // Only the folder is resolved now and the last name is kept. If /tmp/out is a link to
        // /srv/a, then /tmp/out/r.json becomes /srv/a/r.json even before that file exists.
        string folder = FileCheck.RealPath(Path.GetDirectoryName(path) ?? "");
        return folder == null ? path : Path.Combine(folder, Path.GetFileName(path));
    }

    /// <summary>
    /// Names match exactly and with case counted, with no abbreviations: "--Mute" and "--mut" are
    /// both unknown.
    /// </summary>
    private static OptionRule Find(string name)
    {
        foreach (var s in Known) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Returns the same result object, so a check can fail and leave its method in one statement.
    /// </summary>
    private static ParseResult Fail(ParseResult r, string message)
    {
        r.Error = message;
        // Keeps a caller that forgets to look at Error from running with half-read options.
        r.Options = null;
        return r;
    }

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign pass, whatever the
    /// system's language: "+5" and "-5" parse, while " 5", "1,000" and "1e3" do not, and a number
    /// too big for an int fails rather than wrapping. On failure n may hold an out-of-range number,
    /// so use it only when the answer is true.
    /// </summary>
    private static bool TryInt(string v, int min, int max, out int n)
        => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    /// <summary>
    /// "540x960" has its x at index 3, which gives 540 and 960. "x960" and "540" fail on the
    /// position, "540x" on the empty second number, and "540x960x2" because "960x2" is not a
    /// number. Signs and spaces are refused.
    /// </summary>
    private static bool TrySize(string v, out int w, out int h)
    {
        // The chain below may stop before either number is parsed, so both need a value first.
        w = h = 0;
        int x = v.AsSpan().IndexOfAny('x', 'X');
        return x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= MinWindow && w <= MaxWindow && h >= MinWindow && h <= MaxWindow;
    }

    /// <summary>A folder that may not exist yet; only an existing file of that name is refused.</summary>
    private static string Folder(string option, string v, Context c, out string full)
    {
        // The out argument is the field in Options, so a refused value leaves that field null.
        full = null;
        if (!TryFullPath(v, c, out var path)) return Bad;
        // Must come before the existence test: File.Exists answers false for a name that is too
        // long, which would then pass as a folder still to be made.
        if (TooLong(option, path) is { } tooLong) return tooLong;
        if (File.Exists(path)) return $"{option}: '{Show(path)}' is a file; expected a folder.";
        full = path;
        return null;
    }

    /// <summary>A file to read now: it must be there and not be a folder.</summary>
    private static string InputFile(string option, string v, Context c, out string full)
    {
        full = null;
        // A trailing separator names a folder, so it can never be the record file.
        if (!TryFullPath(v, c, out var path) || Path.EndsInDirectorySeparator(path)) return Bad;
        if (TooLong(option, path) is { } tooLong) return tooLong;
        // Asked before File.Exists, which is false for a folder and would lead to the misleading
        // message that nothing is there.
        if (Directory.Exists(path)) return $"{option}: '{Show(path)}' is a folder; expected a game record file.";
        if (!File.Exists(path)) return $"{option}: there is no file '{Show(path)}'.";
        full = path;
        return null;
    }

    /// <summary>A file to write later: its folder must exist now and the name must not be a folder.</summary>
    private static string OutputFile(string v, Context c, string extension, out string full, string option = null)
    {
        full = null;
        // The name is only used in messages. Left out, it is guessed from the extension, so an
        // option other than --screenshot and --report must pass its own, as --export-history does.
        string name = option ?? (extension == ".png" ? "--screenshot" : "--report");
        if (!TryFullPath(v, c, out var path) || Path.EndsInDirectorySeparator(path)) return Bad;
        // Case does not matter, so "shot.PNG" is accepted; a null extension allows any name.
        if (extension != null && !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return Bad;
        if (TooLong(name, path) is { } tooLong) return tooLong;
        if (Directory.Exists(path)) return $"{name}: '{Show(path)}' is a folder; expected a file name.";
        // The path is already absolute, so a bare "out.png" gets the working directory as its
        // folder.
        string folder = Path.GetDirectoryName(path);
        // A missing folder is reported before the run starts instead of when the file is due, and
        // it is not created.
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return $"{name}: the folder '{Show(folder)}' does not exist.";
        // A file already standing at this name is accepted.
        full = path;
        return null;
    }

    // the longest name of one file and of a whole path most file systems take, in bytes
    private const int MaxNameBytes = 255, MaxPathBytes = 4095;

    /// <summary>One line when the file system could not take the name (too long a name or path); null when it could.</summary>
    private static string TooLong(string option, string full)
    {
        // Counts bytes, not characters: a name of 128 times "é" is 256 bytes in UTF-8 and so one
        // too long, though it has only 128 letters.
        bool tooLong = Encoding.UTF8.GetByteCount(full) > MaxPathBytes;
        // Each part between separators is measured alone; the empty part before a leading slash
        // counts as zero.
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            tooLong |= Encoding.UTF8.GetByteCount(name) > MaxNameBytes;
        return tooLong ? $"{option}: '{Show(full)}' is longer than the file system takes ({MaxNameBytes} bytes a name, {MaxPathBytes} a path)." : null;
    }

    /// <summary>
    /// Makes an absolute path from what was typed, without asking whether it exists. With home
    /// /home/u, "~/x" becomes /home/u/x, while "~bob" is treated as a plain relative name. False
    /// means the text cannot be a path, and callers answer with Bad.
    /// </summary>
    private static bool TryFullPath(string v, Context c, out string full)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(v) || v.Contains('\0')) return false;
        // Only the tilde is cut off, so the slash after it stays and joins the two parts.
        if ((v == "~" || v.StartsWith("~/", StringComparison.Ordinal)) && !string.IsNullOrEmpty(c.Home))
            v = c.Home + v[1..];
        try
        {
            // Also folds "." and ".." away by text alone, without following links. The base folder
            // must itself be absolute, otherwise this throws and the value is refused.
            full = Path.GetFullPath(v, c.WorkingDirectory);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Echoes a value back safely: no control characters, no screenful of text.</summary>
    private static string Show(string s)
    {
        // Callers may pass the folder of a path that has none, so null prints as nothing.
        if (s == null) return "";
        var b = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char ch in s)
        {
            // Checked before each character is added, so a text of exactly 80 is shown whole and a
            // longer one becomes 80 characters and the ellipsis.
            if (b.Length >= 80) { b.Append('…'); break; }
            // A line break turns into "?" as well, which keeps an error message on one line.
            b.Append(char.IsControl(ch) ? '?' : ch);
        }
        return b.ToString();
    }

    public static string VersionText => "Upshot " + Program.Version;

    public static string HelpText
    {
        // Built anew on each read. Only the options section follows the table; the keys, folders
        // and exit codes are fixed text that has to be changed by hand along with the behaviour.
        get
        {
            var b = new StringBuilder();
            b.AppendLine("Upshot: aim a number block under a column and fire it up; equal neighbours merge.");
            b.AppendLine();
            b.AppendLine("Usage: Upshot [options]");
            b.AppendLine();
            b.AppendLine("Options:");
            foreach (var s in Known)
            {
                string left = s.Value == null ? s.Name : s.Name + " " + s.Value;
                // Help texts start in column 35. PadRight does not cut, so a name and placeholder
                // of 32 characters or more would run straight into the help; the longest now has
                // 27.
                b.Append("  ").Append(left.PadRight(32)).AppendLine(s.Help);
            }
            b.AppendLine();
            b.AppendLine("Keyboard: the mouse is the finger; Left/Right or A/D aim, 1-5 pick a column, Space/Enter/Up fire;");
            b.AppendLine("P pauses; Escape is the back key (it also skips or closes an advert once it offers that).");
            b.AppendLine("In dialogs the arrows or Tab move the focus, Enter or Space press the focused button.");
            b.AppendLine("Gamepad: d-pad or left stick aim and move the focus, A fires and presses, B is the back key, Start pauses.");
            b.AppendLine("F11 toggles fullscreen; F12 saves a screenshot in the data folder.");
            b.AppendLine("In a replay: Space or P pause and play, 1, 2 and 4 set the speed, Right plays one turn, Escape quits.");
            b.AppendLine("Finished games' records are kept in the data folder's records/ (the last 100 and every personal best).");
            b.AppendLine();
            b.AppendLine("Folders (--data-dir DIR puts all three under DIR):");
            b.AppendLine("  Linux    data in $XDG_DATA_HOME/upshot (~/.local/share/upshot), settings in $XDG_CONFIG_HOME/upshot");
            b.AppendLine("           (~/.config/upshot), log in $XDG_STATE_HOME/upshot (~/.local/state/upshot)");
            b.AppendLine(@"  Windows  data and settings in %APPDATA%\Upshot, log in %LOCALAPPDATA%\Upshot");
            b.AppendLine("  macOS    data and settings in ~/Library/Application Support/Upshot, log in ~/Library/Logs/Upshot");
            // Shows the real folders of the current user, and is left out when they cannot be
            // told.
            if (DataFolders.OfThisUser() is { } here)
                b.Append("  here     data in ").Append(here.Data).Append(", settings in ").Append(here.Config).Append(", log in ").AppendLine(here.State);
            b.AppendLine();
            b.AppendLine("Exit codes: 0 done (also when closed or stopped by SIGINT or SIGTERM: the game is paused and saved first),");
            b.AppendLine("1 could not run (no display, a folder that cannot be used, another copy on the data folder), 2 bad command line.");
            // The same codes are spelled out in the help of the --verify rule; keep the two in
            // step.
            b.AppendLine("--verify: 0 the record is proven, 3 it is not, 4 it was played under other rules, 2 it cannot be read.");
            return b.ToString();
        }
    }
}
