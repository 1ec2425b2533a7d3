/*
 * Runs the autoplay bot headlessly and checks what its report, its log and its saved game say
 * afterwards. Nearly every test goes through Play, which resets the game's statics, installs
 * in-memory services, lets AutoplayRunner play on a new Runtime until it stops, and returns the
 * report with the store. Handing that store to a second Play is how a saved game or a setting
 * reaches the next run. The row joiner and the report file are tested directly, with no game
 * behind them.
 */
using Upshot.Game.Tests.Fixtures;
using System.Text.Json.Nodes;
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Autoplay;

/// <summary>
/// Tests of one xUnit collection run one after another. These need that, because the installed
/// services and the game's statics are shared by the whole process.
/// </summary>
[Collection(InstalledServices.Name)]
public class AutoplayTests
{
    /// <summary>
    /// The tests compare this list with the JSON keys as a sequence, so the order counts as well as
    /// the names. A field added to the report must be added here at the same place.
    /// </summary>
    private static readonly string[] Fields =
    {
        "seed", "turns", "frames", "games", "score", "best", "maxBlock", "merges", "coinsCollected", "continues", "state",
        "board", "bullet", "warnings", "exceptions", "allocatedBytesPerFrame", "frameMicroseconds", "speed", "boardPos",
        "stoppedAtFrameCap", "stalled",
    };

    /// <summary>A whole headless run on a fresh runtime and store, as the program's --headless --autoplay makes it.</summary>
    private static (AutoplayReport report, MemoryPreferenceStore store) Play(AutoplayOptions options, MemoryPreferenceStore store = null)
    {
        // Clears whatever an earlier test left in the statics before services are installed. The
        // second reset in the finally block does the same for the test that follows.
        Reset();
        // A store passed in is used as it is, with the values already in it; only a missing one is
        // replaced by an empty store.
        store ??= new MemoryPreferenceStore();
        using var installed = GameRoot.InMemory(store, ads: AdServiceSet.None);
        var runtime = new Runtime(new HeadlessBackend());
        try
        {
            return (AutoplayRunner.Run(runtime, options), store);
        }
        finally
        {
            // The report is already built when this runs. The runtime shuts down while the
            // services are still installed, since the using declaration disposes them only after
            // this block has finished.
            runtime.Shutdown();
            Reset();
        }
    }

    private static void Reset() => GameStatics.Reset();

    /// <summary>The rows were joined by a regular expression before; the scan must write what it wrote.</summary>
    [Theory]
    [InlineData("[\n  [\n    0,\n    -1,\n    16\n  ],\n  [\n    2\n  ]\n]")]
    [InlineData("{\n  \"boardPos\": [ 1 , 2 ],\n  \"speed\": [\n    1.5\n  ]\n}")]
    [InlineData("[]  [ ]  [-]  [1,]  [,1]  [1 2]  [--1]  [ -0 ]  [1,\"a\"]  [[3]")]
    [InlineData("[\n  7\n")]
    [InlineData("[\u00a01,\u20032\u00a0]  [\u0663]")]
    public void Number_rows_are_joined_as_the_regular_expression_did(string text)
    {
        // Matches a bracketed row of whole numbers, with white space allowed after a comma but not
        // before one. So "[ 1 , 2 ]", "[1,]" and "[ 1.5 ]" stay as they are, while "[[3]" matches
        // from its inner bracket. In .NET \s and \d also cover Unicode spaces and digits, which
        // the last case holds the scan to.
        var row = new System.Text.RegularExpressions.Regex(@"\[\s*(-?\d+(?:,\s*-?\d+)*)\s*\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        // Only the matched row loses its white space: 0, -1 and 16 on three lines become
        // [0,-1,16], while the line breaks of the array around it remain.
        string expected = row.Replace(text, m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @"\s+", "") + "]");
        Assert.Equal(expected, AutoplayReport.JoinNumberRows(text));
    }

    [Fact]
    public void A_run_plays_its_turns_through_games_and_reports_every_field()
    {
        var (report, _) = Play(new AutoplayOptions { seed = 11, turns = 2000 });
        var json = JsonNode.Parse(report.ToJsonText()).AsObject();
        Assert.Equal(Fields, json.Select(p => p.Key));

        Assert.Equal(11, (int)json["seed"]);
        Assert.Equal(2000, (int)json["turns"]);
        Assert.True((int)json["games"] >= 2, "the bot never lost a game in 2000 turns, so restarting went untested");
        Assert.True((int)json["merges"] > 1000);
        Assert.True((int)json["maxBlock"] >= 256);
        Assert.True((int)json["best"] >= (int)json["score"]);
        Assert.Equal(0, (int)json["warnings"]);
        Assert.Equal(0, (int)json["exceptions"]);
        Assert.Contains((string)json["state"], Enum.GetNames<GameSate>());
        // A run that reaches its turn count must have worked its last shot through.
        // ProcessingInput is expected only of the run that is sent to the background in the middle
        // of a merge.
        Assert.NotEqual(nameof(GameSate.ProcessingInput), (string)json["state"]);

        var board = json["board"].AsArray();
        Assert.Equal(BattleCtrl.MaxRowNum, board.Count);
        Assert.All(board, row => Assert.Equal(BattleCtrl.ColNum, row.AsArray().Count));
        // A power of two has one bit set, so clearing its lowest bit leaves zero: 16 & 15 is 0,
        // but 12 & 11 is 8. The value -1 needs its own case, because -1 & -2 is -2.
        Assert.All(board.SelectMany(r => r.AsArray()), c => Assert.True((int)c == 0 || (int)c == -1 || ((int)c & ((int)c - 1)) == 0));
        Assert.Contains((int)json["bullet"], new[] { 2, 4, 8, 16, 32, 64 });
        Assert.True((double)json["frameMicroseconds"]["median"] > 0);
        Assert.True((double)json["frameMicroseconds"]["p99"] >= (double)json["frameMicroseconds"]["median"]);
    }

    [Fact]
    public void The_bot_takes_the_continue_in_some_lost_games_and_plays_on_from_the_cleared_board()
    {
        // The capture opens before the run and closes after it, so it holds the game-over lines of
        // the whole run. They are still read below, after it is disposed.
        var log = new Log.Capture();
        var (report, _) = Play(new AutoplayOptions { seed = 11, turns = 2000, continueChance = 0.5 });
        log.Dispose();
        // The upper bound holds the bot to one continue per game on average, and the lower one
        // makes sure the option had any effect.
        Assert.InRange(report.continues, 1, report.games);
        Assert.Equal(2000, report.turns);
        Assert.True(report.games >= 2);
        Assert.False(report.stoppedAtFrameCap);
        Assert.Equal(0, report.warnings);
        Assert.Equal(0, report.exceptions);
        // Every game but the one still played ended in one game over, and every continue adds
        // one: with no continue the game overs would number at most the games.
        int lost = log.Lines.Count(l => l.Text == BattleCtrl.GameOverLog);
        Assert.True(lost > report.games, $"{lost} game overs in {report.games} games: no continue was taken");
    }

    [Fact]
    public void A_continue_taken_where_the_rate_dialog_opened_leaves_no_dialog_over_the_board()
    {
        // The first game is the one whose game-over dialog opens the rate dialog over itself, and
        // the bot takes every continue it may. It once continued with the rate dialog still open:
        // every touch it gave the board landed on the dialog, and unless one struck a button by
        // chance the run never played another turn.
        var store = new MemoryPreferenceStore();
        // Leaves the play count one short of the number that brings up the rate dialog, so that
        // the first game of the run reaches it. These services are disposed before Play installs
        // its own over the same store.
        using (GameRoot.InMemory(store)) Setting.SetPlayCount(Setting.PlayCountToRate - 1);
        string overBoard = null;
        var (report, _) = Play(new AutoplayOptions
        {
            seed = 27, turns = 1500, continueChance = 1,
            stopRequested = () =>
            {
                // The stop callback serves as a probe here: it looks at the dialogs while the run
                // goes on and returns false so as not to end it. The first dialog found is kept,
                // so the failure message names where the trouble began.
                overBoard ??= DialogOverWaitingBoard();
                return false;
            },
        }, store);
        // Without this check and the next, a change in how the seed plays out could let the test
        // pass with no rate dialog or no continue in it.
        Assert.True(store.GetInt(SocialUtil.KeyRateDialogDisplayNum, 0) >= 1, "the rate dialog never opened, so the run proves nothing");
        Assert.True(report.continues >= 1, "no continue was taken, so the run proves nothing");
        Assert.True(overBoard == null, $"the board waited for a touch under the {overBoard}");
        Assert.False(report.stalled, $"the bot stopped shooting after {report.turns} turns, in {report.state}");
        Assert.Equal(1500, report.turns);
    }

    /// <summary>The dialog open while the battle waits for a touch, if any: every dialog the bot meets stops the battle while it is up.</summary>
    private static string DialogOverWaitingBoard()
    {
        var battle = BattleCtrl.Instance;
        var menu = MenuCtrl.Instance;
        // A dialog is only wrong while the board waits for a touch; in other states, such as after
        // a game over, one may well be open. With no battle or no menu there is nothing to check,
        // and the answer is null.
        if (battle == null || menu == null || battle.CurGameState is not (GameSate.WaittingStart or GameSate.WaittingInput)) return null;
        MenuBaseCtrl[] dialogs = { menu.menuCongrats, menu.menuContinue, menu.menuGameOver, menu.menuPause, menu.menuRate, menu.menuTheme };
        var open = dialogs.FirstOrDefault(MenuCtrl.IsOpen);
        return open != null ? open.GetType().Name : null;
    }

    [Fact]
    public void A_run_cut_short_by_its_frame_cap_or_a_stall_says_so()
    {
        var (capped, _) = Play(new AutoplayOptions { seed = 2, turns = 500, maxFrames = 600 });
        Assert.True(capped.stoppedAtFrameCap);
        Assert.False(capped.stalled);
        // The cap is exact: the run stops on frame 600, not some frames later when a shot has
        // settled.
        Assert.Equal(600, capped.frames);
        Assert.True(capped.turns < 500);
        Assert.True((bool)capped.ToJson()["stoppedAtFrameCap"]);

        // no shot flies and settles in twenty frames: the run stops in its first turns as stalled
        var (stalled, _) = Play(new AutoplayOptions { seed = 2, turns = 2000, stallFrames = 20 });
        Assert.True(stalled.stalled);
        Assert.False(stalled.stoppedAtFrameCap);
        // The first shot counts as a turn even though the run stalls while it is in flight, hence
        // at least 1.
        Assert.InRange(stalled.turns, 1, 1999);
        Assert.True((bool)stalled.ToJson()["stalled"]);

        var (whole, _) = Play(new AutoplayOptions { seed = 2, turns = 5 });
        Assert.False(whole.stoppedAtFrameCap);
        Assert.False(whole.stalled);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var (report, _) = Play(new AutoplayOptions { seed = 5, turns = 200 });
        // The soak test prints this same figure as a median, so zero means that the typical frame
        // allocates nothing; a few frames may still do so.
        Assert.Equal(0, report.allocatedBytesPerFrame);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = Play(new AutoplayOptions { seed = 3, turns = 250 }).report.ToJson();
        var b = Play(new AutoplayOptions { seed = 3, turns = 250 }).report.ToJson();
        var c = Play(new AutoplayOptions { seed = 4, turns = 250 }).report.ToJson();
        // Frame times come from the real clock and differ between any two runs. They are removed
        // from the third report too, or the two seeds would look different through timing alone.
        a.Remove("frameMicroseconds");
        b.Remove("frameMicroseconds");
        c.Remove("frameMicroseconds");
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
        Assert.NotEqual(a.ToJsonString(), c.ToJsonString());
    }

    [Fact]
    public void Going_to_the_background_mid_merge_leaves_a_game_the_next_run_picks_up()
    {
        var (first, store) = Play(new AutoplayOptions { seed = 8, turns = 1000, backgroundAfterTurns = 30, backgroundMidMerge = true });
        Assert.Equal(nameof(GameSate.ProcessingInput), first.state);
        // The switch to the background waits for a merge to be under way, which need not be so at
        // turn 30. The test therefore accepts a range of turns.
        Assert.InRange(first.turns, 30, 80);
        var saved = JsonNode.Parse(store.GetString("Setting_KeySavedGameData", "")).AsObject();
        // The run stopped with a shot still being worked out, so the save has to carry that shot
        // as well as the board.
        Assert.NotNull(saved["shootedBullet"]);

        // Takes the first run's store but another seed, so what carries over comes from the saved
        // game and not from the same random numbers.
        var (second, _) = Play(new AutoplayOptions { seed = 9, turns = 5 }, store);
        Assert.Equal(0, second.warnings);
        Assert.True(second.score >= (int)saved["score"], "the restored game's score was lost");
        // The restored game counts as the one game of this run; a count of 2 would mean that
        // another was started within the five turns.
        Assert.Equal(1, second.games);
    }

    [Fact]
    public void The_report_file_is_the_report_as_json()
    {
        var report = new AutoplayReport { seed = 1, turns = 2, state = "GameOver" };
        // The folder has a fresh name and is not created here, so WriteJson has to create it
        // before it can write.
        var path = Path.Combine(Path.GetTempPath(), "upshot-autoplay-" + Guid.NewGuid().ToString("N"), "report.json");
        try
        {
            report.WriteJson(path);
            var json = JsonNode.Parse(File.ReadAllText(path)).AsObject();
            Assert.Equal(Fields, json.Select(p => p.Key));
            Assert.Equal("GameOver", (string)json["state"]);
            // No temporary file may be left beside the finished report.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path), true);
        }
    }
}
