/*
 * Follows a game's record from the first turn to the file kept when the game is lost, through
 * kills, restores, continues and replays. A game in play has its record in the player's store,
 * under a head key and numbered chunk keys; the end of the game turns it into a file in the
 * RecordBook folder. The tests boot the game several times on one data folder, each boot standing
 * for one life of the process, and drive it with the bot. What comes out is checked by
 * RecordVerifier, which replays the rules from the record's bytes, or by showing the record in a
 * real battle.
 */
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Records;
using Upshot.Rules;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;
using Upshot.Rules.Records;

namespace Upshot.Game.Tests.Records;

/// <summary>The records the game keeps, through the program's own start-up: a real store, a real data folder.</summary>
[Collection(InstalledServices.Name)]
public class GameRecordsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The message is a function, so its costly text is put together when the bot fails to arrive
    /// and not on each frame; with no where given the reason stays empty.
    /// </summary>
    private static void PlayUntil(GameStart game, AutoplaySession session, Func<bool> done, Func<string> where = null, int maxFrames = 200_000)
        => BotPlay.Until(session, done, () => "the bot did not get there: " + where?.Invoke(), maxFrames);

    [Fact]
    public void A_game_killed_restored_continued_and_lost_is_kept_once_and_verifies_to_the_board_it_ended_on()
    {
        using var dir = new ScratchFolder();
        string data = dir["data"];
        string records = Path.Combine(data, "data", RecordBook.FolderName);

        // first life: some turns, then the process dies in the middle of play (no pause, no save of its own)
        using (var first = GameStart.Boot(data, "--seed", "11", "--ads", "off"))
        {
            Assert.True(first.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
            // The session ends by itself after 25 turns. It is declared inside the block, so it is
            // disposed before the program it plays.
            using var session = new AutoplaySession(first.Host.runtime, new AutoplayOptions { seed = 11, turns = 25, continueChance = 0 });
            PlayUntil(first, session, () => session.IsDone);
            Assert.Equal(25, session.Turns);
            Assert.False(BattleCtrl.Instance.Model.IsOver);
            Assert.False(Directory.Exists(records) && Directory.EnumerateFiles(records).Any(), "a record was kept for a game still in play");
        }

        // second life: the saved game comes back, its record with it; the bot plays on, buys the continue and loses again
        using var second = GameStart.Boot(data, "--seed", "12", "--ads", "off");
        // Booted on the same data folder but with another seed, so going on with the first game
        // depends on what was saved and not on the seed.
        Assert.True(second.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
        using var play = new AutoplaySession(second.Host.runtime, new AutoplayOptions { seed = 12, turns = 100_000, continueChance = 1 });
        var battle = BattleCtrl.Instance;
        Assert.True(battle.Model.StartState.IsRestored, "the saved game was not restored");
        // Any warnings logged during the boot go into the failure message, as they give the reason
        // a record was refused.
        Assert.True(battle.Recorder.IsRecording, "the record did not carry on from the one kept with the saved game: "
            + string.Join(" | ", second.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)));
        // The first loss has DidUseContinue still false, so the bot plays on through the continue
        // and this stops at the second loss. Waiting for the GameOver state as well means the
        // battle itself has reached its end, not just the rules model.
        PlayUntil(second, play, () => battle.Model.IsOver && battle.Model.DidUseContinue && battle.CurGameState == GameSate.GameOver,
            () => $"over {battle.Model.IsOver}, continued {battle.Model.DidUseContinue}, state {battle.CurGameState}, now {BattleCtrl.Instance == battle}, turns {battle.Model.Turns}, games {play.BuildReport().games}, go {Upshot.Dialogs.MenuCtrl.IsOpen(Upshot.Dialogs.MenuCtrl.Instance.menuGameOver)}, cont {Upshot.Dialogs.MenuCtrl.IsOpen(Upshot.Dialogs.MenuCtrl.Instance.menuContinue)}, frames {play.Frames}, stalled {play.Stalled} "
                + string.Join(" | ", second.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).Take(5)));

        // the profile counted the game once: its continue took back the count made at its first loss
        Assert.Equal(1, Upshot.Profile.PlayerStats.Games);
        Assert.Equal(1, Upshot.Profile.PlayerStats.Continues);
        var played = Assert.Single(Upshot.Profile.PlayerStats.History());
        Assert.Equal((battle.ScoreVal, battle.Model.Turns, battle.Model.HighestBlock, true), (played.Score, played.Turns, played.HighestBlock, played.Continued));

        // A new book on the same folder reads what is on disk. One file is expected although the
        // game was lost twice, because the continue reopened the same game.
        var kept = new RecordBook(Path.Combine(data, "data")).Files();
        Assert.Single(kept);
        var bytes = RecordFile.TryReadBytes(kept[0], out string error);
        Assert.NotNull(bytes);
        Assert.True(GameRecordJson.TryRead(bytes, out var record, out error), error);
        // One kill gives exactly one Restore among the inputs; a second would mean that the
        // restore had been recorded twice.
        Assert.Single(record.Inputs, i => i.Kind == InputKind.Restore);
        Assert.Contains(record.Inputs, i => i.Kind == InputKind.Continue);
        Assert.True(record.Claimed.Over);

        // Verify gets nothing but the bytes, so score and turns are worked out again from the
        // inputs and then held against the live battle.
        var proof = RecordVerifier.Verify(bytes);
        Assert.True(proof.IsValid, proof.Reason);
        Assert.Equal(battle.ScoreVal, proof.Score);
        Assert.Equal(battle.Model.Turns, proof.Turns);
        // the board the battle shows, hashed apart from the rules, is the board the replay of the rules ends on
        Assert.Equal(ReplayDirector.ShownBoardHash(battle), proof.BoardHash);
        // Ended here and not at the close of the method, because the replays below install a
        // program of their own. The using calls Dispose once more at the end, so a second call has
        // to be harmless.
        second.Dispose();

        // the same record shown by the battle, with no window, at 60 and at 144 frames a second: the same game to the tick
        File.Copy(kept[0], dir["game.json"]);
        // The limit below counts frames, so it allows about 3,333 seconds of play at 60 a second
        // and about 1,389 at 144.
        foreach (float frame in new[] { 1f / 60f, 1f / 144f })
        {
            using var replay = GameStart.Open(dir["replay-data"], "--replay", dir["game.json"]);
            replay.Host.step = frame;
            replay.Root.Install();
            // The order matters: the step is set and the program installed first, then the
            // director takes the record, and Boot comes last so that the battle scene starts with
            // the replay already waiting for it.
            var director = ReplayDirector.Begin(record, dir["game.json"]);
            replay.Root.Boot(replay.Host.runtime, Upshot.Scenes.BattleScene.SceneName);
            Assert.True(replay.Host.RunUntil(() => director.IsDone, 200_000), $"the replay did not reach the end at {1 / frame:F0} frames a second");
            Assert.True(director.Matches, System.Text.Encoding.UTF8.GetString(director.ReportJson()));
            // the clock stops within the frame that reached the end
            Assert.InRange(director.Battle.Model.Tick, record.Claimed.Ticks, record.Claimed.Ticks + BattleCtrl.MaxTicksPerFrame);
            // nothing of the replay reached a data folder: no records, and the player's store untouched
            Assert.False(Directory.Exists(Path.Combine(dir["replay-data"], "data", RecordBook.FolderName)));
            // The replay has a store apart from the one its program opened; the two key checks
            // below then look into the program's own store for anything that leaked.
            Assert.NotSame(replay.Root.Store, Prefs.Store);
            Assert.False(replay.Root.Store.HasKey("Setting_KeyPlayCount"), "the replay counted a game in the player's store");
            Assert.False(replay.Root.Store.HasKey(GameRecorder.KeyInProgress), "the replay wrote a record into the player's store");
        }
    }

    [Fact]
    public void The_autoplay_keeps_a_record_of_every_game_it_loses_and_each_verifies()
    {
        using var dir = new ScratchFolder();
        // Runs the program from its command line. The 1,500 turns are spread over as many games as
        // the bot loses, and a game still in play at the end leaves no file.
        var run = DesktopProgram.Run("--autoplay", "--headless", "--turns", "1500", "--seed", "3", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);

        var kept = new RecordBook(Path.Combine(dir.Path, "data")).Files();
        Assert.NotEmpty(kept);
        int best = 0;
        // This relies on Files giving the oldest first. Scores of 300, 200 and 500 would have to
        // be marked best, not best, best; a score equal to the best so far is not a new best.
        foreach (var file in kept)
        {
            var proof = RecordVerifier.Verify(File.ReadAllBytes(file));
            Assert.True(proof.IsValid, file + ": " + proof.Reason);
            // a personal best is a game that beat every one before it
            Assert.Equal(proof.Score > best, RecordBook.IsBest(file));
            best = Math.Max(best, proof.Score);
        }
    }

    [Theory]
    [InlineData("damaged", "the record kept with the saved game is damaged")]
    [InlineData("another game's", "the record kept with the saved game is of another moment")]
    public void A_saved_game_whose_record_does_not_belong_to_it_plays_on_and_keeps_no_record(string what, string says)
    {
        using var dir = new ScratchFolder();
        string data = dir["data"];
        using (var first = GameStart.Boot(data, "--seed", "21", "--ads", "off"))
        {
            Assert.True(first.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
            using var session = new AutoplaySession(first.Host.runtime, new AutoplayOptions { seed = 21, turns = 10, continueChance = 0 });
            PlayUntil(first, session, () => session.IsDone);
            string kept = first.Root.Store.GetString(GameRecorder.KeyInProgress, "");
            Assert.True(GameRecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(kept), out var record, out _));
            // The record stays readable but claims one turn fewer than the saved game has, for
            // example 9 against 10, which makes it a record of another moment.
            record.Claimed = record.Claimed with { Turns = record.Claimed.Turns - 1 };
            // Half of the text is cut off JSON that cannot be read. Either value is written while
            // the first program still owns the store, so the next boot loads it from the data
            // folder.
            first.Root.Store.SetString(GameRecorder.KeyInProgress,
                what == "damaged" ? kept[..(kept.Length / 2)] : System.Text.Encoding.UTF8.GetString(GameRecordJson.Write(record)));
        }

        using var second = GameStart.Boot(data, "--seed", "22", "--ads", "off");
        Assert.True(second.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
        var battle = BattleCtrl.Instance;
        // A bad record costs the player the record and not the game: the board comes back,
        // recording stays off and the log says why.
        Assert.True(battle.Model.StartState.IsRestored, "the saved game itself was not restored");
        Assert.False(battle.Recorder.IsRecording);
        Assert.Contains(second.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(says, StringComparison.Ordinal));
        using var play = new AutoplaySession(second.Host.runtime, new AutoplayOptions { seed = 22, turns = 100_000, continueChance = 0 });
        // Played to the loss because that is when a record would be kept; checking earlier would
        // find an empty folder in any case.
        PlayUntil(second, play, () => battle.Model.IsOver && battle.CurGameState == GameSate.GameOver);
        // a record missing its beginning proves nothing: none is kept for this game
        Assert.Empty(new RecordBook(Path.Combine(data, "data")).Files());
    }

    [Fact]
    public void A_long_game_writes_a_turn_no_more_than_a_short_one_and_its_record_comes_back_whole()
    {
        using var dir = new ScratchFolder();
        string data = dir["data"];
        // Four full chunks and 10 inputs more, so the game goes well past the first chunks and
        // ends with a partly filled one.
        const int Inputs = GameRecorder.ChunkSize * 4 + 10;
        int kept;
        using (var first = GameStart.Boot(data, "--seed", "31", "--ads", "off"))
        {
            Assert.True(first.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
            using var session = new AutoplaySession(first.Host.runtime, new AutoplayOptions { seed = 31, turns = 100_000, continueChance = 1 });
            var battle = BattleCtrl.Instance;
            var store = first.Root.Store;
            var was = new Dictionary<string, string>();
            // Starting at -1 makes the first frame count as a new turn, which fills the table of
            // earlier values.
            int turns = -1, earlyMost = 0, lateMost = 0;
            for (int frame = 0; frame < 400_000 && battle.Recorder.InputCount < Inputs; frame++)
            {
                session.Step(Frame);
                if (battle.Model.Turns == turns) continue;
                turns = battle.Model.Turns;
                // what the turn set in the record's keys: every value that differs from the turn before
                int set = 0;
                // The list is built again each turn because the number of chunks grows with the
                // game.
                var keys = new List<string> { GameRecorder.KeyInProgress, GameRecorder.KeyChunks };
                for (int c = 0; c < store.GetInt(GameRecorder.KeyChunks, 0); c++) keys.Add(GameRecorder.ChunkKey(c));
                foreach (string key in keys)
                {
                    // Text and number are joined into one string, so the same comparison serves
                    // the chunk count, read as a number, and the keys that hold text.
                    string now = store.GetString(key, "") + "|" + store.GetInt(key, 0);
                    // A changed value counts with its whole length, since setting a key writes all
                    // of it and not just the part that differs.
                    if (!was.TryGetValue(key, out string then) || then != now) set += now.Length;
                    was[key] = now;
                }
                // Early turns fall within the first chunk and late ones after the second; those
                // between are left out so that the two groups stay clearly apart.
                if (battle.Recorder.InputCount < GameRecorder.ChunkSize) earlyMost = Math.Max(earlyMost, set);
                else if (battle.Recorder.InputCount > 2 * GameRecorder.ChunkSize) lateMost = Math.Max(lateMost, set);
            }
            Assert.False(battle.Model.IsOver, "the game ended before it was long");
            Assert.True(battle.Recorder.InputCount >= Inputs, "the bot did not play a long game: " + battle.Recorder.InputCount);
            // a turn rewrites the head and at most two chunks (one filled, one begun), however long the game
            Assert.InRange(lateMost, 1, earlyMost + 2 * store.GetString(GameRecorder.ChunkKey(0), "").Length);
            kept = battle.Recorder.InputCount;
        }

        // killed and restored: the chunks come back as the whole record, the kill and restore after them
        using var second = GameStart.Boot(data, "--seed", "32", "--ads", "off");
        Assert.True(second.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
        var again = BattleCtrl.Instance;
        Assert.True(again.Model.StartState.IsRestored, "the saved game was not restored");
        Assert.True(again.Recorder.IsRecording, string.Join(" | ", second.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)));
        // The upper bound is all the inputs plus the Restore that the new life adds. The lower one
        // allows for inputs made after the last save, up to one chunk of them.
        Assert.InRange(again.Recorder.InputCount, kept - GameRecorder.ChunkSize, kept + 1);
        Assert.Equal(InputKind.Restore, again.Recorder.Build(again.Model, null).Inputs[^1].Kind);
    }
}
