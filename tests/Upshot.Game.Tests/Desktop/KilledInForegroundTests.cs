using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Game.Tests.Desktop;
using Xunit.Abstractions;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The real program plays a seeded game headless and is killed with SIGKILL while the game still
/// has the focus: after N turns, once the last has settled, or the moment a game is lost. The
/// next start on the same folder must show the last settled turn, or no game at all when the
/// board had reached the line. Trials run long enough that some land after a continue.
/// </summary>
[RunsInParallel("it runs the program as processes of its own")]
public class KilledInForegroundTests
{
    private const int TrialSeed = 40_213;
    private const int ShortTrials = 4, LongTrials = 16;
    private const string WaitingLine = "In the foreground; waiting to be killed";

    private readonly ITestOutputHelper output;

    public KilledInForegroundTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Seeded trials (a game seed and the turns to play), and one known to stop in a continued game.</summary>
    public static TheoryData<int, int, bool> Trials()
    {
        var data = new TheoryData<int, int, bool> { { 5, 400, true } };
        var random = new Random(TrialSeed);
        int count = ReliabilityKit.LongChecks ? LongTrials : ShortTrials;
        for (int i = 0; i < count; i++) data.Add(random.Next(1, 1_000_000), random.Next(3, 1200), false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Trials))]
    public void A_game_killed_in_the_foreground_comes_back_at_its_last_settled_turn(int seed, int turns, bool continued)
    {
        using var work = new ScratchFolder();
        string dataDir = work["killed"];
        var held = PlayAndKill(dataDir, work["held.json"], "--seed", seed.ToString(), "--turns", (turns + 1000).ToString(),
            "--foreground-after-turns", turns.ToString());
        output.WriteLine($"held after turn {held.Turns}: {held}");
        Assert.NotEqual(nameof(GameSate.ProcessingInput), held.State);
        Assert.NotEqual(nameof(GameSate.GameOver), held.State);

        var saved = JsonNode.Parse(KilledInBackgroundTests.SavedGameIn(dataDir, work["inspected"]) ?? "null") as JsonObject;
        Assert.True(saved != null, "the settled turn left no saved game in the store");
        Assert.True(saved["shootedBullet"] is null, "a settled turn was saved with a pending merge: " + saved.ToJsonString());
        output.WriteLine("continue used: " + (bool)saved["didUseContinue"]);
        if (continued) Assert.True((bool)saved["didUseContinue"], "the trial meant to stop after a continue stopped in a game without one");

        var restored = KilledInBackgroundTests.Restart(dataDir, 1, work["restored.json"]);
        output.WriteLine("restored: " + restored);
        KilledInBackgroundTests.AssertSameGame(held, restored);
        Assert.Equal(nameof(GameSate.WaittingStart), restored.State);
        Assert.Equal((float)saved["boardPos"], restored.BoardPos);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1_234)]
    public void A_game_killed_in_its_final_shake_does_not_come_back(int seed)
    {
        using var work = new ScratchFolder();
        string dataDir = work["killed"];
        var held = PlayAndKill(dataDir, work["held.json"], "--seed", seed.ToString(), "--turns", "5000", "--foreground-at-game-over");
        output.WriteLine($"held at the game over after turn {held.Turns}: {held}");
        Assert.Equal(nameof(GameSate.GameOver), held.State);
        Assert.Equal("", KilledInBackgroundTests.SavedGameIn(dataDir, work["inspected"]));

        var restored = KilledInBackgroundTests.Restart(dataDir, 1, work["restored.json"]);
        output.WriteLine("restored: " + restored);
        Assert.Equal(0, restored.Score);
        Assert.Equal(nameof(GameSate.WaittingStart), restored.State);
        Assert.Contains("(empty board)", restored.BoardText());
    }

    private static ProgramReport PlayAndKill(string dataDir, string report, params string[] play)
    {
        var args = new List<string> { "--headless", "--autoplay", "--report", report, "--data-dir", dataDir };
        args.AddRange(play);
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        using var program = ProgramRunner.Start(args.ToArray());
        program.WaitFor(WaitingLine, report);
        program.Kill();
        return ProgramReport.Read(report);
    }
}
