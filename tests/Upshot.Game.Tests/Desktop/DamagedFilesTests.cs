/*
 * Starts the program on a purposely damaged data folder and checks how it recovers. A theory picks
 * a case from a table by name; the case's delegate writes the damage, then the program runs
 * headless for a fixed number of turns and leaves a JSON report. The checks go from the exit code
 * to the report, to the warning on standard error, to the same warning in the log file, and last
 * to the file kept aside and its replacement. The damage must be in place, and its bytes read,
 * before the run, because the run moves the damaged file.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Scenes;
using Xunit.Abstractions;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The real program started on a data folder holding a damaged preference database, a damaged
/// configuration file or a saved game that the game never wrote: it plays its turns as on a
/// clean folder, says what it found in one warning line (on standard error and in the log
/// file alike), and keeps a damaged file aside with its bytes as they were.
/// </summary>
[Collection(InstalledServices.Name)]
public class DamagedFilesTests
{
    /// <summary>
    /// Goes to the program as its turn limit and is compared with the report for equality, so a bot
    /// that stops early fails the case.
    /// </summary>
    private const int Turns = 30;
    private const int Seed = 4_242;
    /// <summary>
    /// Relative to the data folder. AssertFreshFileIsSound also compares against this path to
    /// decide whether it opens a database or a configuration file.
    /// </summary>
    private const string DatabaseFile = "data/" + SqlitePreferenceStore.DefaultFileName;
    private const string ConfigurationFile = "config/" + ConfigFile.DefaultFileName;
    /// <summary>
    /// Prefixes of the saved-game warnings. A case that joins one to its reason with + demands that
    /// the reason follow directly; a case that passes them as separate arguments accepts the reason
    /// anywhere in the line.
    /// </summary>
    private const string PartlyRestored = BattleCtrl.SavedGamePartlyLog;
    private const string NotRestored = BattleCtrl.SavedGameRejectedLog;

    private readonly ITestOutputHelper output;

    public DamagedFilesTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// A way to damage a fresh data folder, and what the start must then say: the file that it
    /// keeps aside (null when the damage is in a stored value, which the next save replaces) and
    /// the parts its warning must name.
    /// </summary>
    private sealed record Damage(Action<string> Arrange, string KeptAside, params string[] Warning)
    {
        /// <summary>A fault this case is known to find and that is not fixed yet: said first when the case fails.</summary>
        public string Fault { get; init; }
    }

    /// <summary>
    /// The lambdas run when a case starts, so building the table touches no disk. Warning parts are
    /// looked for one by one, in any order. SavedGame puts three sound blocks first, so a case's
    /// own cells start at blocks[3]: Cell(0, 0, 64) becomes blocks[3] and collides with blocks[0].
    /// A database case gives the bytes to keep from the start (1000) or to drop from the end
    /// (-2000).
    /// </summary>
    private static readonly Dictionary<string, Damage> Cases = new()
    {
        ["garbage preference database"] = new(d => Write(d, DatabaseFile, Garbage(8192)),
            DatabaseFile, "Preference database", "was damaged (file is not a database)", "started a fresh one"),
        ["preference database cut inside its first page"] = new(d => Write(d, DatabaseFile, RealDatabase(d, keep: 1000)),
            DatabaseFile, "Preference database", "was damaged (", "started a fresh one"),
        ["preference database cut inside its last page"] = new(d => Write(d, DatabaseFile, RealDatabase(d, keep: -2000)),
            DatabaseFile, "Preference database", "was damaged (", "started a fresh one")
        {
        },

        ["garbage configuration file"] = new(d => Write(d, ConfigurationFile, Garbage(600)),
            ConfigurationFile, "Config file", "was damaged (not UTF-8 text)", "wrote the defaults"),
        ["configuration file that is not JSON"] = new(d => Write(d, ConfigurationFile, Encoding.UTF8.GetBytes("ads = simulated\nrate: https://example.org\n")),
            ConfigurationFile, "Config file", "was damaged (not JSON, at line 1", "wrote the defaults"),
        ["configuration file cut in the middle"] = new(d => Write(d, ConfigurationFile, RealConfiguration(d, half: true)),
            ConfigurationFile, "Config file", "was damaged (not JSON", "wrote the defaults"),
        ["configuration file cut to nothing"] = new(d => Write(d, ConfigurationFile, Array.Empty<byte>()),
            ConfigurationFile, "Config file", "was damaged (not JSON", "wrote the defaults"),
        ["configuration file of the wrong shape"] = new(d => Write(d, ConfigurationFile, "[\"rate\", \"https://example.org\"]"u8.ToArray()),
            ConfigurationFile, "Config file", "was damaged (not a JSON object)", "wrote the defaults"),

        ["saved game that is not JSON"] = new(d => StoreSavedGame(d, "{\"score\":120,\"blocks\":[{\"row\":0,"),
            null, NotRestored + "the text is not JSON"),
        ["saved game that is a JSON array"] = new(d => StoreSavedGame(d, "[" + SavedGame() + "]"),
            null, NotRestored + "the document is not an object"),
        ["saved game that is a JSON null"] = new(d => StoreSavedGame(d, "null"),
            null, NotRestored + "the document is null"),
        ["saved game whose members have other types"] = new(d => StoreSavedGame(d,
                "{\"score\":\"120\",\"boardPos\":true,\"boardMoveDownSpeed\":[0.3],\"congratsNum\":{},\"didUseContinue\":1,"
                + "\"curBulletVal\":\"8\",\"blocks\":{\"row\":0,\"col\":0},\"shootedBullet\":[1,0]}"),
            null, PartlyRestored + "score, boardPos, boardMoveDownSpeed, congratsNum, didUseContinue, curBulletVal, blocks, shootedBullet"),
        ["saved game with cells outside the board"] = new(d => StoreSavedGame(d, SavedGame(
                Cell(20, 0, 8) + "," + Cell(-1, 2, 8) + "," + Cell(3, 5, 8) + "," + Cell(0, -1, 8), pending: "{\"row\":25,\"col\":9}")),
            null, PartlyRestored, "blocks[3] (outside the board)", "blocks[4] (outside the board)", "blocks[5] (outside the board)",
            "blocks[6] (outside the board)", "shootedBullet"),
        ["saved game with two entries for one cell"] = new(d => StoreSavedGame(d, SavedGame(Cell(0, 0, 64) + "," + Cell(1, 0, 2))),
            null, PartlyRestored + "blocks[3] (second entry for its cell), blocks[4] (second entry for its cell)"),
        ["saved game with numbers that are not powers of two"] = new(d => StoreSavedGame(d, SavedGame(Cell(0, 2, 3) + "," + Cell(0, 3, 100) + "," + Cell(0, 4, 1))),
            null, PartlyRestored + "blocks[3] (not a power of two), blocks[4] (not a power of two), blocks[5] (not a power of two)"),
        ["saved game with negative numbers"] = new(d => StoreSavedGame(d, SavedGame(Cell(0, 2, -8) + "," + Cell(-3, -3, 4), score: "-100", speed: "-0.3")),
            null, PartlyRestored, "score", "boardMoveDownSpeed", "blocks[3] (not a power of two)", "blocks[4] (outside the board)"),
        ["saved game with huge numbers"] = new(d => StoreSavedGame(d, SavedGame(
                Cell(0, 2, 1099511627776) + "," + Cell(0, 3, 2147483647) + "," + "{\"row\":0,\"col\":4,\"isCoin\":false,\"curNumber\":1e300}",
                score: "2147483647", boardPos: "1e38", speed: "1e30", bullet: "4096")),
            null, PartlyRestored, "boardPos", "boardMoveDownSpeed", "curBulletVal",
            "blocks[3] (not a power of two)", "blocks[4] (not a power of two)", "blocks[5] (not a power of two)")
        {
        },
    };

    /// <summary>
    /// Hands out the keys alone: a Damage holds a delegate, which xUnit cannot serialize, while a
    /// string lets each case be listed and run by itself.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Looks the case up by name and leaves the work to StartAndCheck. The catch is for cases that
    /// carry a Fault: their failure is thrown again with that text in front. When Fault is null the
    /// filter does not match and the assertion failure goes out unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_start_on_a_damaged_folder_plays_warns_once_and_keeps_the_damage(string name)
    {
        var damage = Cases[name];
        try
        {
            StartAndCheck(damage);
        }
        catch (Xunit.Sdk.XunitException e) when (damage.Fault != null)
        {
            throw new Xunit.Sdk.XunitException("Known fault, not fixed yet: " + damage.Fault + "\n" + e.Message);
        }
    }

    /// <summary>
    /// Runs one case from damage to last check. The order matters for diagnosis as well: a failed
    /// start is reported with its error output before anything tries to read a report that may not
    /// exist.
    /// </summary>
    private void StartAndCheck(Damage damage)
    {
        using var work = new ScratchFolder();
        string dataDir = work["upshot"];
        damage.Arrange(dataDir);
        // Read before the run, since afterwards this path holds the fresh file. Stays null for the
        // saved-game cases, where the database itself is sound.
        byte[] original = damage.KeptAside != null ? File.ReadAllBytes(Path.Combine(dataDir, damage.KeptAside)) : null;

        string reportPath = work["report.json"];
        // The report is written beside the data folder, not in it, so it does not mix with the
        // files under test. The fixed seed leaves the damage as the difference between cases.
        var run = ProgramRunner.Run("--headless", "--seed", Seed.ToString(), "--autoplay", "--turns", Turns.ToString(),
            "--report", reportPath, "--data-dir", dataDir);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, $"the start failed (exit {run.ExitCode}):\n{run.Errors}");

        var report = ProgramReport.Read(reportPath);
        AssertPlayedNormally(report);

        // Taken from standard error first, then used as the expected text for the log file, which
        // ties the two outputs together.
        string warning = TheOneWarning(run.Errors);
        foreach (var part in damage.Warning) Assert.Contains(part, warning);
        AssertLogFileHolds(dataDir, warning);

        // A damaged file must be found under its new name, be named by path in the warning, and
        // match the bytes read before the run. A damaged stored value leaves no such file, so the
        // report's own warning count is checked instead.
        if (damage.KeptAside != null)
        {
            string kept = KeptAsideFile(dataDir, damage.KeptAside);
            Assert.Contains(kept, warning);
            Assert.True(original.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), "the damaged file was not kept as it was");
            AssertFreshFileIsSound(dataDir, damage.KeptAside);
        }
        else Assert.Equal(1, report.Warnings);
    }

    /// <summary>
    /// Checks the report against the rules of play, so that a bad value taken over from a saved
    /// game shows up even when nothing was thrown. The whole report is added to each message.
    /// </summary>
    private static void AssertPlayedNormally(ProgramReport r)
    {
        string all = "\n" + r;
        Assert.True(r.Exceptions == 0, "the game threw" + all);
        Assert.True(r.Turns == Turns, "the bot could not play its turns" + all);
        Assert.True(r.State != nameof(GameSate.ProcessingInput), "the last turn never ended" + all);
        Assert.True(r.Score >= 0 && r.Best >= r.Score, "the score is not sane" + all);
        Assert.True(IsBullet(r.Bullet), "the bullet is not sane" + all);
        // Both bounds are inclusive. A speed such as 1e30 or -0.3, which some cases store, must
        // not survive into play.
        Assert.True(r.Speed >= BattleCtrl.BoardMoveDownMilestone1Speed && r.Speed <= BattleCtrl.BoardMoveDownCongrats2Speed, "the speed is not sane" + all);
        int coins = 0;
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
            {
                int v = r.Board[row, col];
                // -1 is counted as a coin and 0 is accepted. Other values must be powers of two
                // from 2 up: 8 & 7 is 0 and passes, 100 & 99 is 96 and fails, and 1 fails the
                // lower bound.
                if (v == -1) coins++;
                else Assert.True(v == 0 || (v >= 2 && (v & (v - 1)) == 0), $"cell ({row}, {col}) holds {v}" + all);
            }
        Assert.True(coins <= 1, "more than one coin on the board" + all);
    }

    /// <summary>
    /// Accepts 2, 4, 8, 16, 32 and 64. The 4096 stored by the huge-numbers case is a power of two
    /// but lies above the range.
    /// </summary>
    private static bool IsBullet(int n) => n >= 2 && n <= 64 && (n & (n - 1)) == 0;

    /// <summary>Every line is a whole log line, and exactly one of them is a warning.</summary>
    private static string TheOneWarning(string errors)
    {
        // Trimming also drops the carriage return that Windows leaves before each line feed.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A message with a line break in it would leave a second line without a level tag, and
        // fails here. So does a line tagged as an error.
        foreach (var line in lines)
            Assert.True(line.StartsWith("[info] ", StringComparison.Ordinal) || line.StartsWith("[warn] ", StringComparison.Ordinal),
                $"a log line broke in two (or an error was logged): \"{line}\"\n{errors}");
        var warnings = lines.Where(l => l.StartsWith("[warn] ", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 1, $"expected one warning, got {warnings.Count}:\n{errors}");
        return warnings[0];
    }

    /// <summary>
    /// Date, time with milliseconds, then the level in brackets. The pattern is anchored at the
    /// start alone, so the message after the level is free.
    /// </summary>
    private static readonly Regex LogFileLine = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[(info|warn|error)\] ", RegexOptions.CultureInvariant);

    private static void AssertLogFileHolds(string dataDir, string warning)
    {
        // A line in the file is the console line with a time stamp in front. That is why the level
        // is searched with a space before it and the warning is compared with the end of the line.
        var lines = File.ReadAllLines(Path.Combine(dataDir, "state", global::Upshot.Desktop.LogFile.FileName));
        foreach (var line in lines) Assert.True(LogFileLine.IsMatch(line), $"the log file holds a broken line: \"{line}\"");
        var warnings = lines.Where(l => l.Contains(" [warn] ", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.EndsWith(warning, warnings[0]);
    }

    /// <summary>
    /// Finds the copy by its name: the old file name, ".damaged-", eight digits, a dash, six
    /// digits, and an optional dash and number. Anchoring both ends keeps out the fresh file and
    /// files that SQLite may put next to it. Two copies fail as surely as none.
    /// </summary>
    private static string KeptAsideFile(string dataDir, string relative)
    {
        string full = Path.Combine(dataDir, relative);
        var name = new Regex("^" + Regex.Escape(Path.GetFileName(full)) + @"\.damaged-\d{8}-\d{6}(-\d+)?$", RegexOptions.CultureInvariant);
        var kept = Directory.GetFiles(Path.GetDirectoryName(full)!).Where(f => name.IsMatch(Path.GetFileName(f))).ToList();
        Assert.True(kept.Count == 1, $"expected one kept-aside copy of {relative}, found: {string.Join(", ", kept)}");
        return kept[0];
    }

    /// <summary>The file started in place of the damaged one is one the next start reads without a word.</summary>
    private static void AssertFreshFileIsSound(string dataDir, string relative)
    {
        string full = Path.Combine(dataDir, relative);
        // Must be in place before the file is opened, because the last assertion inspects what
        // opening it logged; anything other than an information line fails.
        using var log = new Log.Capture();
        if (relative == DatabaseFile)
        {
            using var store = SqlitePreferenceStore.Open(full);
            Assert.True(store.IsPersistent);
            // the played battle counted itself in the fresh store
            Assert.Equal(1, store.GetInt("Setting_KeyPlayCount", 0));
        }
        else
        {
            // Every default key must read back with its default value, which shows that the
            // replacement was written in full.
            var config = ConfigFile.Load(full, GameConfig.Defaults);
            foreach (var key in GameConfig.Defaults.Keys) Assert.Equal(GameConfig.Defaults[key], config.Get(key));
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    // ----- damage -----

    private static void Write(string dataDir, string relative, byte[] bytes)
    {
        // The data folder does not exist yet when a case starts, so the parent folders are created
        // here.
        string full = Path.Combine(dataDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// The length is also the seed, so a case gets the same bytes on each run and a failure can be
    /// repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A database as the game leaves it, with progress and a saved game, cut to <paramref name="keep"/>
    /// bytes (counted from the end when negative).
    /// </summary>
    private static byte[] RealDatabase(string dataDir, int keep)
    {
        // Made in a side folder that is deleted again, so the start finds the cut copy and no
        // leftovers of the sound one.
        string scratch = Path.Combine(dataDir, "made", SqlitePreferenceStore.DefaultFileName);
        // The inner using closes the store before the file is read; the capture around it takes
        // the log lines of this preparation.
        using (new Log.Capture())
        using (var store = SqlitePreferenceStore.Open(scratch))
        {
            store.SetInt("Setting_KeyRecord", 2048);
            store.SetInt("Setting_KeyCoin", 77);
            store.SetInt("Setting_KeyPlayCount", 12);
            store.SetString(ReliabilityKit.SavedGameKey, SavedGame());
        }
        var bytes = File.ReadAllBytes(scratch);
        Directory.Delete(Path.GetDirectoryName(scratch)!, recursive: true);
        // With keep 1000 the first 1000 bytes remain; with keep -2000 a file of 20480 bytes would
        // shrink to 18480. The range check makes sure that something is cut off and something is
        // left.
        int length = keep >= 0 ? keep : bytes.Length + keep;
        Assert.InRange(length, 1, bytes.Length - 1);
        return bytes[..length];
    }

    /// <summary>The configuration file a first start writes, whole or cut in half.</summary>
    private static byte[] RealConfiguration(string dataDir, bool half)
    {
        string scratch = Path.Combine(dataDir, "made", ConfigFile.DefaultFileName);
        // Loading from a path with no file writes the defaults there, which gives the bytes to
        // cut. The returned configuration is not needed.
        using (new Log.Capture()) ConfigFile.Load(scratch, GameConfig.Defaults);
        var bytes = File.ReadAllBytes(scratch);
        Directory.Delete(Path.GetDirectoryName(scratch)!, recursive: true);
        return half ? bytes[..(bytes.Length / 2)] : bytes;
    }

    /// <summary>Writes a saved game into a fresh database, as a game killed in the background would have left it.</summary>
    private static void StoreSavedGame(string dataDir, string text)
    {
        // The database is sound and the damage is in one value. The store is closed on leaving the
        // block, before the program opens the same file.
        using (new Log.Capture())
        using (var store = SqlitePreferenceStore.Open(Path.Combine(dataDir, DatabaseFile)))
            store.SetString(ReliabilityKit.SavedGameKey, text);
    }

    /// <summary>
    /// The number is a long so that a case can store 1099511627776, which is 2 to the power of 40
    /// and too big for an int. The program must report it as no power of two all the same. 1e300
    /// does not fit a long either, so that case spells its cell out by hand.
    /// </summary>
    private static string Cell(int row, int col, long number)
        => $"{{\"row\":{row},\"col\":{col},\"isCoin\":false,\"curNumber\":{number}}}";

    /// <summary>A sound saved game of three blocks, with <paramref name="moreCells"/> after them.</summary>
    private static string SavedGame(string moreCells = null, string pending = "null", string score = "120",
        string boardPos = "1.2", string speed = "0.3", string bullet = "8")
    {
        // These three take indexes 0 to 2 and the cells (0, 0), (0, 1) and (1, 0). Changing their
        // number or places shifts the indexes and collisions that the cases expect.
        string cells = Cell(0, 0, 16) + "," + Cell(0, 1, 4) + "," + Cell(1, 0, 2) + (moreCells != null ? "," + moreCells : "");
        // The string arguments go in as raw JSON, so a caller can pass "1e38", "-100" or a whole
        // object for pending.
        string text = $"{{\"score\":{score},\"boardPos\":{boardPos},\"boardMoveDownSpeed\":{speed},\"congratsNum\":0,"
                      + $"\"didUseContinue\":false,\"curBulletVal\":{bullet},\"blocks\":[{cells}],\"shootedBullet\":{pending}}}";
        // the cases must damage a well-formed document, not a typo of ours
        Assert.NotNull(JsonNode.Parse(text));
        return text;
    }
}
