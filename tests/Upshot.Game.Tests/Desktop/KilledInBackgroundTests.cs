using System.Diagnostics;
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Xunit.Abstractions;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The real program plays a seeded game headless, goes to the background after N turns and is
/// killed there with SIGKILL; a second start on the same data folder must show the game of the
/// moment of the pause. When the pause fell in the middle of a turn's merges, those merges
/// replay and add their points: a third run plays the same seed through that turn without any
/// pause, and the replayed game must end where it ended. The default run tries five trials,
/// UPSHOT_LONG_CHECKS=1 twenty.
/// </summary>
[RunsInParallel("it runs the program as processes of its own")]
public class KilledInBackgroundTests
{
    private const int ShortTrials = 5, LongTrials = 20;
    private const int TrialSeed = 90_117;
    private const string WaitingLine = "In the background; waiting to be killed";
    /// <summary>The headless program's fixed frame, as the board's creep sees it.</summary>
    private const float FrameSeconds = 1f / 60f;
    /// <summary>Enough frames for the longest chain a few dozen turns can build to play out.</summary>
    private const int ReplayFrames = 900;

    private readonly ITestOutputHelper output;

    public KilledInBackgroundTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Seeded trials: a game seed, the turn to go to the background after, and whether to go mid-merge (two in five); and one on a continued board.</summary>
    public static TheoryData<int, int, bool> Trials()
    {
        // seed 5 has continued its first game by turn 400: a pause mid-merge on a continued board
        var data = new TheoryData<int, int, bool> { { 5, 400, true } };
        var random = new Random(TrialSeed);
        int count = ReliabilityKit.LongChecks ? LongTrials : ShortTrials;
        for (int i = 0; i < count; i++)
            data.Add(random.Next(1, 1_000_000), random.Next(3, 61), i % 5 is 1 or 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Trials))]
    public async Task A_game_killed_in_the_background_comes_back_as_it_was(int seed, int turns, bool midMerge)
    {
        var clock = Stopwatch.StartNew();
        using var work = new ScratchFolder();
        string dataDir = work["killed"];

        var paused = PlayUntilBackgroundAndKill(seed, turns, midMerge, dataDir, work["paused.json"]);
        output.WriteLine($"paused after turn {paused.Turns}: {paused}");
        if (midMerge) Assert.True(paused.State == nameof(GameSate.ProcessingInput), "the mid-merge pause came while no merge was running: " + paused.State);
        else Assert.True(paused.State != nameof(GameSate.ProcessingInput), "the pause came before the turn had settled: " + paused);

        var saved = JsonNode.Parse(SavedGameIn(dataDir, work["inspected"]) ?? "null") as JsonObject;
        Assert.True(saved != null, "the pause left no saved game in the store");
        output.WriteLine("continue used: " + (bool)saved["didUseContinue"]);
        Assert.True(midMerge == (saved["shootedBullet"] is JsonObject),
            midMerge ? "the saved game names no pending merge" : "a settled turn was saved with a pending merge: " + saved.ToJsonString());

        string replayDir = work["replay"];
        if (midMerge) CopyFolder(dataDir, replayDir);

        // the replay and the uninterrupted run do not touch the folder of the restart
        var restartRun = Task.Run(() => Restart(dataDir, 1, work["restored.json"]));
        var replayRun = midMerge ? Task.Run(() => Restart(replayDir, ReplayFrames, work["replayed.json"])) : null;
        var straightRun = midMerge ? Task.Run(() => PlayStraight(seed, paused.Turns, work["straight"], work["straight.json"])) : null;

        var restored = await restartRun;
        output.WriteLine("restored: " + restored);
        AssertSameGame(paused, restored);
        if (midMerge)
        {
            Assert.Equal(nameof(GameSate.ProcessingInput), restored.State);
            // the restart's one frame creeps the board once: a replayed merge is play, not a wait for the first touch
            Assert.Equal(paused.BoardPos - FrameSeconds * paused.Speed, restored.BoardPos);

            var replayed = await replayRun;
            var straight = await straightRun;
            output.WriteLine("replayed: " + replayed);
            output.WriteLine("straight: " + straight);
            AssertReplayEndsLikeTheStraightRun(paused, replayed, straight);
        }
        else
        {
            Assert.Equal(nameof(GameSate.WaittingStart), restored.State);
            Assert.Equal(paused.BoardPos, restored.BoardPos);
        }
        output.WriteLine($"trial took {clock.Elapsed.TotalSeconds:F2} s");
    }

    private static ProgramReport PlayUntilBackgroundAndKill(int seed, int turns, bool midMerge, string dataDir, string report)
    {
        var args = new List<string>
        {
            "--headless", "--seed", seed.ToString(), "--autoplay", "--turns", (turns + 1000).ToString(),
            "--background-after-turns", turns.ToString(), "--report", report, "--data-dir", dataDir,
        };
        if (midMerge) args.Add("--background-mid-merge");
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        using var program = ProgramRunner.Start(args.ToArray());
        program.WaitFor(WaitingLine, report);
        program.Kill();
        return ProgramReport.Read(report);
    }

    internal static ProgramReport Restart(string dataDir, int frames, string report)
    {
        var run = ProgramRunner.Run("--headless", "--frames", frames.ToString(), "--report", report, "--data-dir", dataDir);
        Assert.True(run.ExitCode == 0, $"the restart failed (exit {run.ExitCode}):\n{run.Errors}");
        Assert.DoesNotContain("[warn]", run.Errors);
        Assert.DoesNotContain("[error]", run.Errors);
        var r = ProgramReport.Read(report);
        Assert.Equal(0, r.Exceptions);
        return r;
    }

    private static ProgramReport PlayStraight(int seed, int turns, string dataDir, string report)
    {
        var run = ProgramRunner.Run("--headless", "--seed", seed.ToString(), "--autoplay", "--turns", turns.ToString(),
            "--report", report, "--data-dir", dataDir);
        Assert.True(run.ExitCode == 0, $"the uninterrupted run failed (exit {run.ExitCode}):\n{run.Errors}");
        return ProgramReport.Read(report);
    }

    internal static void AssertSameGame(ProgramReport paused, ProgramReport restored)
    {
        string both = "\npaused:   " + paused + "restored: " + restored;
        Assert.True(SameBoard(paused.Board, restored.Board), "the restored board differs" + both);
        Assert.True(paused.Score == restored.Score, "the restored score differs" + both);
        Assert.True(paused.Bullet == restored.Bullet, "the restored bullet differs" + both);
        Assert.True(paused.Speed == restored.Speed, "the restored speed differs" + both);
    }

    /// <summary>
    /// The replay starts from the board of the landing, exactly as the straight run merged it,
    /// so it must reach the same score and numbers by the same merges. Only the end of the turn
    /// differs: the straight run goes on to its coin draw, the restored game waits for a touch.
    /// </summary>
    private static void AssertReplayEndsLikeTheStraightRun(ProgramReport paused, ProgramReport replayed, ProgramReport straight)
    {
        string all = "\npaused:   " + paused + "replayed: " + replayed + "straight: " + straight;
        Assert.True(replayed.State != nameof(GameSate.ProcessingInput), $"the merges were still running after {ReplayFrames} frames" + all);
        Assert.True(replayed.Score > paused.Score, "the replayed merges added no points" + all);
        Assert.True(replayed.Score == straight.Score, "the replayed merges gave other points than the game played through" + all);
        Assert.True(replayed.Merges == straight.Merges - paused.Merges, "the replay merged a different number of times" + all);
        Assert.True(replayed.Bullet == straight.Bullet, "the bullet after the replay differs" + all);
        Assert.True(replayed.Speed == straight.Speed, "the speed after the replay differs" + all);
        int extraCoins = 0;
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
            {
                int a = replayed.Board[row, col], b = straight.Board[row, col];
                if (a == b) continue;
                Assert.True(a == 0 && b == -1, $"cell ({row}, {col}) holds {a} after the replay and {b} in the game played through" + all);
                extraCoins++;
            }
        Assert.True(extraCoins <= 1, "more than one coin appeared at the end of the turn" + all);
    }

    private static bool SameBoard(int[,] a, int[,] b)
    {
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
                if (a[row, col] != b[row, col]) return false;
        return true;
    }

    /// <summary>
    /// The saved-game text a killed run left, read from a copy of its database so that the
    /// restart still finds the files exactly as the kill left them (write-ahead log included).
    /// </summary>
    internal static string SavedGameIn(string dataDir, string inspectDir)
    {
        CopyFolder(Path.Combine(dataDir, "data"), inspectDir);
        using (var store = SqlitePreferenceStore.Open(Path.Combine(inspectDir, SqlitePreferenceStore.DefaultFileName)))
            return store.GetString(ReliabilityKit.SavedGameKey, null);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
