/*
 * Checks what a saved game keeps when the host goes away and a new one starts on the same store.
 * Many tests play on one BattleFixture, let the battle write, then open a second fixture on its
 * store and compare the two. Others put a document of their own into the store first and look at
 * the board, the values and the warnings that come out. Relaunch disposes the old fixture, so
 * whatever a test wants to compare must be read before that call. BadDocuments supplies the rows
 * for the theory about damaged documents.
 */
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Rules;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that name the same collection.
/// </summary>
[Collection(InstalledServices.Name)]
public class SavedGameTests
{
    /// <summary>
    /// The preference key the battle reads its document from; tests write here to start a game from
    /// a text of their own.
    /// </summary>
    private const string Key = "Setting_KeySavedGameData";

    /// <summary>The process dies in the background: a new host starts on the same store.</summary>
    private static BattleFixture Relaunch(BattleFixture killed)
    {
        // The store is the only thing handed on, so whatever the new fixture shows has to come
        // from it. Options such as coins are not carried over.
        var store = killed.Store;
        killed.Dispose();
        return new BattleFixture(store);
    }

    [Fact]
    public void The_rules_state_beside_the_document_comes_back_with_it_and_only_with_it()
    {
        var f = new BattleFixture(coins: true);
        f.Shoot(1);
        f.Shoot(3);
        f.Step(5);
        var m = f.Battle.Model;
        // Copied out before the fixture is disposed, as are the counters below, because the checks
        // run against the model of a second host.
        ulong seed = m.StartState.Seed, state = m.RandomState;
        int turns = m.Turns, left = m.CoinDrawsLeft;
        long tick = m.Tick;
        f.Background(true);
        var store = f.Store;
        f.Dispose();
        // The block closes this host before the third one opens on the same store.
        using (var g = new BattleFixture(store, coins: true))
        {
            var r = g.Battle.Model;
            Assert.Equal(seed, r.StartState.Seed);
            Assert.Equal(state, r.RandomState);
            Assert.Equal(turns, r.Turns);
            Assert.Equal(left, r.CoinDrawsLeft);
            // the save was written with the pause, a tick after the step that ran in its frame
            Assert.InRange(r.Tick, tick, tick + 1);
        }

        // the same line beside another document is never applied to it
        string text = store.GetString("Setting_KeySavedGameData", null);
        // Changes a single digit of the document and leaves the rest of the store alone. It relies
        // on the two shots having scored nothing; with another score the text would stay the same
        // and the check for 2 below would fail.
        store.SetString("Setting_KeySavedGameData", text.Replace("\"score\":0", "\"score\":2"));
        using var h = new BattleFixture(store, coins: true);
        Assert.Equal(2, h.Battle.ScoreVal);
        // a fresh generator (its seed drawn as a fresh game's would be), nothing counted
        Assert.NotEqual(state, h.Battle.Model.RandomState);
        Assert.Equal(0, h.Battle.Model.Turns);
        // counted from 0: the fixture's first frame is its first tick
        Assert.Equal(1, h.Battle.Model.Tick);
    }

    /// <summary>
    /// The flag chooses the moment of the save: a few frames after an ordinary shot, or in the
    /// middle of a shot's merges.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restored_game_is_the_rules_own_game_gone_back_to_its_save(bool midMerge)
    {
        // what a record needs: the game's inputs and a Restore at the save's tick replay to the restored game
        // no chosen bullets: the game must be the inputs' own
        var f = new BattleFixture(coins: true);
        // The bot has a fixed seed and chooses from the model, so the shots are not picked by the
        // test.
        var bot = new Upshot.Autoplay.AutoplayBot(1);
        for (int i = 0; i < 4; i++) f.Shoot(bot.Choose(f.Battle.Model));
        if (midMerge)
        {
            bool merging = false;
            // Not every shot merges, so up to 30 are tried.
            for (int i = 0; i < 30 && !merging; i++)
            {
                f.WaitReady();
                f.Tap(f.Column(bot.Choose(f.Battle.Model)));
                // RunUntil also stops when the game waits for input again, so the second test of
                // IsMergingShot tells a merge from a shot that landed without one.
                merging = f.Host.RunUntil(() => f.Battle.IsMergingShot || f.State is GameSate.WaittingInput or GameSate.WaittingStart, 300)
                    && f.Battle.IsMergingShot;
            }
            Assert.True(merging, "no shot merged");
            f.Step(3);
        }
        else f.Step(7);
        var start = f.Battle.Model.StartState;
        // The start state and the inputs are all the replay gets from the first game, so they are
        // taken before it is disposed.
        var inputs = f.Battle.Model.Inputs.ToArray();
        f.Background(true);
        var store = f.Store;
        f.Dispose();
        // With boot: false the test boots the scene itself and then runs a single frame, which
        // leaves the model exactly one tick past the save.
        using var g = new BattleFixture(store, coins: true, boot: false);
        g.Host.Boot(Upshot.Scenes.BattleScene.SceneName);
        var restored = g.Battle;
        long savedAt = -1;
        restored.TurnShown = null;
        g.Host.runtime.Tick(BattleFixture.Frame);
        // the first frame ran one tick of the restored game
        savedAt = restored.Model.Tick - 1;

        var replay = new BattleModel();
        replay.Start(start);
        int next = 0;
        // Inputs are applied before the step of the tick they carry, and several may share one
        // tick. Stepping first would move the replay past an input's tick, and that input would
        // never be applied.
        while (replay.Tick < savedAt)
        {
            while (next < inputs.Length && inputs[next].Tick == replay.Tick) Assert.True(replay.Apply(inputs[next++]));
            replay.Step();
        }
        // Every input must have been used up before the save's tick; a leftover one would mean
        // that the two games do not share the same ticks.
        Assert.Equal(inputs.Length, next);
        // The restore is itself an input, given at the save's tick. The one step after it matches
        // the single frame the restored game has run.
        Assert.True(replay.Apply(new GameInput(savedAt, InputKind.Restore, 0)));
        replay.Step();
        // Describes the first eight rows and the main values, for the failure message only.
        string Pic(BattleModel m) { var t = ""; for (int r = 0; r < 8; r++) { for (int c = 0; c < 5; c++) t += m.Cell(r, c) + " "; t += "/"; } return t + $" tick {m.Tick} y {m.BoardY} st {m.State} b {m.Bullet}"; }
        // The board hash goes first because its message shows both boards; the checks after it
        // then name the single value that differs.
        Assert.True(restored.Model.BoardHash() == replay.BoardHash(), Pic(restored.Model) + "\n" + Pic(replay) + "\n" + restored.Model.StartState.IsRestored + " " + restored.Model.StartState.Tick);
        Assert.Equal(restored.Model.Score, replay.Score);
        Assert.Equal(restored.Model.Bullet, replay.Bullet);
        Assert.Equal(restored.Model.RandomState, replay.RandomState);
        Assert.Equal(restored.Model.BoardY, replay.BoardY);
        Assert.Equal(restored.Model.BoardSpeed, replay.BoardSpeed);
        Assert.Equal(restored.Model.Turns, replay.Turns);
        Assert.Equal(restored.Model.State, replay.State);
        Assert.Equal(restored.Model.CoinDrawsLeft, replay.CoinDrawsLeft);
    }

    [Fact]
    public void A_game_killed_in_the_background_comes_back_as_it_was()
    {
        // In a board text a number is a block, c the coin and a dot an empty cell; the strings are
        // rows, starting at row 0.
        var f = BattleFixture.WithBoard(new[] { "2 c . . .", "8 . . . ." }, boardPos: 0.5f, score: 120, speed: 0.31f);
        f.Shoot(3, 16);
        f.Shoot(4, 4);
        var picture = f.Picture();
        int bullet = f.Battle.CurBullet.curNumber;
        f.Advance(0.5f);
        // Read after the advance, so the later check is against the position at the time of the
        // save and not the 0.5 the document began with.
        float y = f.Battle.BoardY;
        f.Background(true);

        using var g = Relaunch(f);
        Assert.Equal(picture, g.Picture());
        Assert.Equal(120, g.Battle.ScoreVal);
        Assert.Equal("120", g.Battle.scoreTxt.text);
        // Compared without a tolerance: the float must come back as exactly the same value, so the
        // document has to hold enough digits for it.
        Assert.Equal(0.31f, g.Battle.BoardMoveDownSpeed);
        Assert.Equal(bullet, g.Battle.CurBullet.curNumber);
        Assert.Equal(y, g.Battle.BoardY);
        Assert.True(g.Battle.HasCoinOnBoard);
        // The restored game does not run on by itself but waits for the player, with the start
        // text showing.
        Assert.Equal(GameSate.WaittingStart, g.State);
        Assert.True(g.Battle.waittingStartTxt.sceneObject.activeSelf);
        g.AssertEveryPieceIsInTheGrid();
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void A_kill_during_the_merges_brings_back_the_landing_and_runs_the_merges_again()
    {
        // A 2 shot under this column merges with the 2 into 4, and that merges with the 4 into 8.
        // The chain gives 4 + 8 points, so the full score is 112.
        var f = BattleFixture.WithBoard(new[] { "4 . . . .", "2 . . . ." }, score: 100);
        f.WaitReady();
        f.Battle.ForceBullet(2);
        f.Tap(f.Column(0));
        Assert.True(f.Host.RunUntil(() => f.Battle.IsMergingShot, 120));
        f.Step(5);
        f.Background(true);
        var saved = JsonNode.Parse(f.SavedText).AsObject();
        // The merges are already running, yet the document holds the score from before them.
        // Otherwise running them again after the restore would count the points twice.
        Assert.Equal(100, (int)saved["score"]);
        // Row 2 is where the shot landed, below the blocks in rows 0 and 1.
        Assert.Equal(2, (int)saved["shootedBullet"]["row"]);
        Assert.Equal(0, (int)saved["shootedBullet"]["col"]);

        using var g = Relaunch(f);
        // The game comes back in the middle of the turn and not in the waiting state, since the
        // pending shot still has its merges to run.
        Assert.Equal(GameSate.ProcessingInput, g.State);
        Assert.Equal(new[] { "4 . . . .", "2 . . . .", "2 . . . ." }, g.Picture());
        g.Settle();
        Assert.Equal(new[] { "8 . . . ." }, g.Picture());
        Assert.Equal(100 + 4 + 8, g.Battle.ScoreVal);
        Assert.Equal(GameSate.WaittingStart, g.State);
        var resolved = JsonNode.Parse(g.Battle.CurGameDataText).AsObject();
        // The indexer gives null both for a JSON null and for a missing member, so either form
        // counts as no pending shot.
        Assert.Null(resolved["shootedBullet"]);
    }

    [Fact]
    public void A_document_with_no_pending_shot_restores_without_merging()
    {
        // Two equal neighbours make a merge possible. Without a pending shot the restore must
        // leave them alone, and the score stays 0.
        using var f = BattleFixture.WithBoard(new[] { "2 2 . . ." });
        f.Advance(1f);
        Assert.Equal(new[] { "2 2 . . ." }, f.Picture());
        Assert.Equal(0, f.Battle.ScoreVal);
    }

    [Fact]
    public void Every_settled_turn_is_in_the_store_so_a_kill_in_the_foreground_keeps_it()
    {
        var f = BattleFixture.WithBoard(new[] { "2 c . . .", "8 . . . ." }, score: 120);
        f.Shoot(3, 16);
        f.Shoot(4, 4);
        var picture = f.Picture();
        int bullet = f.Battle.CurBullet.curNumber;
        // Checked before any trip to the background, so the text must have reached the store when
        // the turn settled.
        Assert.Equal(f.Battle.CurGameDataText, f.SavedText);

        // a return from the background keeps the game too
        f.Background(true);
        // Coming back to the foreground must not clear the document either.
        f.Background(false);
        Assert.False(string.IsNullOrEmpty(f.SavedText));

        using var g = Relaunch(f);
        Assert.Equal(picture, g.Picture());
        Assert.Equal(bullet, g.Battle.CurBullet.curNumber);
    }

    [Fact]
    public void The_store_is_emptied_the_moment_the_board_reaches_the_line()
    {
        // Eight blocks in column 0 fill rows 0 to 7, so the game is lost soon after the first
        // shot, even though that shot goes into another column.
        var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 8).ToArray());
        f.Shoot(1);
        Assert.True(f.Host.RunUntil(() => f.State == GameSate.GameOver, 200));
        // An ended game leaves an empty string behind, while a game that never saved leaves null.
        Assert.Equal("", f.SavedText);
        using var g = Relaunch(f);
        Assert.Empty(g.Picture());
    }

    [Fact]
    public void A_restored_game_keeps_its_congratulation_threshold_count_and_shot_speed()
    {
        var f = BattleFixture.WithBoard(new[] { "1024 . . . .", "512 . . . .", "256 . . . ." });
        // One shot sets off the whole chain: 256 + 256 = 512, then 1024, then 2048, which is
        // enough for the congratulation and pauses the game.
        f.Shoot(0, 256);
        Assert.Equal(GameSate.Pause, f.State);
        Assert.True(f.Menu.menuCongrats.sceneObject.activeSelf);
        int threshold = f.Battle.CongratsThreshold;
        float shot = f.Battle.ShootSpeed;
        Assert.Equal(2048, threshold);
        // One congratulation adds one increment to the starting speed.
        Assert.Equal(BattleCtrl.ShootStartSpeed + BattleCtrl.ShootIncrementalSpeed, shot);

        // There is no trip to the background in this test, so the values read here were stored by
        // the turn itself.
        using var g = Relaunch(f);
        Assert.Equal(threshold, g.Battle.CongratsThreshold);
        Assert.Equal(1, g.Battle.CongratsNum);
        Assert.Equal(shot, g.Battle.ShootSpeed);
    }

    [Fact]
    public void A_document_without_the_later_members_restores_as_before()
    {
        var d = BattleFixture.Doc(new[] { "2 4 . . ." });
        // Remove does nothing when the member is absent, so the document lacks both members in
        // either case.
        d.Remove("congratsThreshold");
        d.Remove("shootSpeed");
        var store = new MemoryPreferenceStore();
        store.SetString(Key, d.ToJsonString());
        using var f = new BattleFixture(store);
        // A missing later member is not damage: the starting constants are used and no warning is
        // given.
        Assert.Empty(f.Warnings);
        Assert.Equal(new[] { "2 4 . . ." }, f.Picture());
        Assert.Equal(BattleCtrl.CongratsStartThreshold, f.Battle.CongratsThreshold);
        Assert.Equal(BattleCtrl.ShootStartSpeed, f.Battle.ShootSpeed);
    }

    [Fact]
    public void A_coin_drawn_under_a_shot_into_the_last_row_survives_the_restore()
    {
        // At the ceiling, with rows 0 to 7 full but for the last cell of column 0 (no two equal
        // neighbours), the shot into column 0 stops in row 7 and the coin drawn at the end of
        // that turn can only lie in row 8. The next frame finds the game lost; a kill before it
        // must still bring the coin back.
        var rows = Enumerable.Range(0, 8)
            .Select(r => string.Join(' ', Enumerable.Range(0, 5).Select(c => r == 7 && c == 0 ? "." : (r + c) % 2 == 0 ? "2" : "4")))
            .ToArray();
        var f = BattleFixture.WithBoard(rows, coins: true);
        // Forces the next coin draw to succeed, so the test does not depend on the random
        // generator.
        f.Battle.SetCoinDraws(new[] { true });
        // The board holds only 2 and 4, so a 64 merges with nothing and stays in row 7.
        f.Battle.ForceBullet(64);
        // the touch that leaves the wait fires too: a frame in play would end the game first
        f.QuickTap(f.Column(0));
        Assert.True(f.Host.RunUntil(() => f.State != GameSate.ProcessingInput, 300));
        // The turn must have ended with the loss not yet noticed; a state of GameOver here would
        // mean that the moment under test had passed.
        Assert.Equal(GameSate.WaittingInput, f.State);
        var saved = JsonNode.Parse(f.SavedText).AsObject();
        var coin = saved["blocks"].AsArray().Single(b => (bool)b["isCoin"]);
        Assert.Equal(8, (int)coin["row"]);

        using var g = Relaunch(f);
        Assert.Empty(g.Warnings);
        // GetCellValue gives -1 for the coin. The column comes from the saved document because the
        // draw may choose it freely.
        Assert.Equal(-1, g.Battle.GetCellValue(8, (int)coin["col"]));
        Assert.Equal(64, g.Battle.GetCellValue(7, 0));
        Assert.True(g.Battle.HasCoinOnBoard);
        g.AssertEveryPieceIsInTheGrid();
    }

    [Fact]
    public void Going_to_the_background_before_the_first_shot_writes_nothing()
    {
        using var f = new BattleFixture();
        f.Background(true);
        // Null means that the key was never written, which differs from the empty string an ended
        // game leaves.
        Assert.Null(f.SavedText);
    }

    [Fact]
    public void Going_to_the_background_after_the_game_ended_empties_the_store()
    {
        var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 8).ToArray());
        f.Shoot(1);
        // Runs on until the game-over menu shows, so the trip to the background comes well after
        // the store was emptied and must not write the lost board back.
        Assert.True(f.Host.RunUntil(() => f.Menu.menuGameOver.sceneObject.activeSelf, 200));
        f.Background(true);
        Assert.Equal("", f.SavedText);
        using var g = Relaunch(f);
        Assert.Empty(g.Picture());
    }

    [Fact]
    public void The_back_key_in_the_final_shake_does_not_let_an_ended_game_be_saved()
    {
        var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 8).ToArray());
        f.Shoot(1);
        Assert.True(f.Host.RunUntil(() => f.State == GameSate.GameOver, 200));
        // The pause comes while the game is already over. Were the state simply to become Pause,
        // the following trip to the background could save the lost board as a running game.
        f.Battle.OnClickPause();
        f.Background(true);
        Assert.Equal("", f.SavedText);
        f.Dispose();
    }

    [Fact]
    public void A_game_continued_after_a_paused_final_shake_is_saved_again_while_congratulated()
    {
        // A simulated service with 0.05 seconds for starting and for loading keeps the wait for
        // the continue offer short.
        var ads = new AdServiceSet(null, new SimulatedSecondaryAdService(true, new SimulatedAdTimings { InitSeconds = 0.05f, LoadSeconds = 0.05f }));
        var f = BattleFixture.WithBoard(new[] { "1024 . . . .", "2 . . . .", "4 . . . .", "8 . . . .", "16 . . . .", "32 . . . .", "64 . . . .", "2 . . . ." }, ads: ads);
        f.Advance(0.5f);
        f.Tap(new System.Numerics.Vector2(5f, 900f));
        Assert.True(f.Host.RunUntil(() => f.State == GameSate.GameOver, 200));
        f.Battle.OnClickPause();
        // Pausing and resuming must let the final shake finish, as the continue menu is expected
        // next.
        f.Battle.OnClickResume();
        Assert.True(f.Host.RunUntil(() => f.Menu.menuContinue.sceneObject.activeSelf, 200));
        f.Battle.OnClickContinue();
        // The continue removes rows 4 to 7 and keeps the upper four.
        Assert.Equal(new[] { "1024 . . . .", "2 . . . .", "4 . . . .", "8 . . . ." }, f.Picture());
        // Column 1 is empty, so the 1024 lands in row 0 beside the other one and makes 2048, which
        // brings up the congratulation.
        f.Shoot(1, 1024);
        Assert.Equal(GameSate.Pause, f.State);
        f.Background(true);
        // A pause for a congratulation must be saved although a pause in the final shake must not,
        // so the mark of the ended game has to be gone after the continue.
        Assert.False(string.IsNullOrEmpty(f.SavedText));
        f.Dispose();
    }

    [Fact]
    public void The_best_score_shown_after_a_restore_is_the_stored_record()
    {
        var store = new MemoryPreferenceStore();
        // The stored record is higher than the restored score, so a record taken from the document
        // would show 300.
        store.SetInt("Setting_KeyRecord", 900);
        using var f = BattleFixture.WithBoard(new[] { "2 . . . ." }, score: 300, store: store);
        Assert.Equal("900", f.Battle.recordTxt.text);
        Assert.Equal("300", f.Battle.scoreTxt.text);
    }

    [Fact]
    public void A_continue_refreshes_the_snapshot_so_a_kill_keeps_the_cleared_board_and_the_used_continue()
    {
        var f = BattleFixture.WithBoard(new[] { "2 4 . . .", "4 . . . .", "8 . . . .", "16 . . . .", "32 . . . ." }, boardPos: -3f);
        f.Lose();
        f.Battle.Continue();
        // The document must describe the board after the continue: only row 0 is left, and the
        // continue counts as used. An older snapshot would bring back five rows and a second
        // continue.
        f.Background(true);
        using var g = Relaunch(f);
        Assert.Equal(new[] { "2 4 . . ." }, g.Picture());
        Assert.True(g.Battle.DidUseContinue);
    }

    [Fact]
    public void What_the_game_writes_it_reads_back_whole()
    {
        // Fills a row, adds a coin and uses a negative position and a fractional speed, so the
        // round trip covers more than plain values.
        var f = BattleFixture.WithBoard(new[] { "2 4 8 16 32", "64 128 c . .", "1024 . . . ." }, boardPos: -1.25f, score: 4321, speed: 0.46f);
        f.Lose();
        f.Battle.Continue();
        f.Background(true);
        var text = f.SavedText;
        var read = SavedGameReader.Read(text);
        Assert.Null(read.rejected);
        Assert.Empty(read.skipped);
        // Compares the text itself, so member order and number format must survive reading and
        // writing, not just the values.
        Assert.Equal(text, read.snapshot.ToJsonText());
        var doc = JsonNode.Parse(text).AsObject();
        // The order is part of what is checked, with the two later members at the end.
        Assert.Equal(new[] { "score", "boardPos", "boardMoveDownSpeed", "congratsNum", "didUseContinue", "curBulletVal", "blocks", "shootedBullet",
                "congratsThreshold", "shootSpeed" },
            doc.Select(p => p.Key));
        Assert.Equal(new[] { "row", "col", "isCoin", "curNumber" }, doc["blocks"][0].AsObject().Select(p => p.Key));
        f.Dispose();
    }

    public static TheoryData<string, string, string[], string> BadDocuments()
    {
        // Starts from a sound document with a score of 50 and applies one edit, so the warning can
        // be traced to that edit. Without a board argument it holds two entries, blocks[0] and
        // blocks[1], which is why an added one is reported as blocks[2].
        static string Doc(Action<JsonObject> edit, params string[] board)
        {
            var d = BattleFixture.Doc(board.Length == 0 ? new[] { "2 4 . . ." } : board, score: 50);
            edit(d);
            return d.ToJsonString();
        }
        // A null argument leaves the member out altogether and does not write a JSON null, which
        // is how the row without a coin flag is made.
        static JsonObject Block(object row, object col, object coin, object number)
        {
            var o = new JsonObject();
            if (row != null) o["row"] = V(row);
            if (col != null) o["col"] = V(col);
            if (coin != null) o["isCoin"] = V(coin);
            if (number != null) o["curNumber"] = V(number);
            return o;
        }
        // The arguments arrive boxed as object, so the type has to be found again before a JSON
        // value can be made. An unsupported type is a mistake in the table and throws.
        static JsonNode V(object v) => v switch
        {
            int i => JsonValue.Create(i),
            bool b => JsonValue.Create(b),
            string t => JsonValue.Create(t),
            _ => throw new ArgumentException(v.ToString()),
        };
        static void Add(JsonObject d, JsonObject b) => d["blocks"].AsArray().Add(b);
        // The board expected when only the damaged part is dropped and both original blocks stay.
        string[] kept = { "2 4 . . ." };
        // In the row with the hole, the 16 in row 2 of column 0 moves up to row 1 beside the 8. In
        // the row with too many entries, 2 + 99 makes 101 against 100 cells, and the whole
        // document is refused.
        return new TheoryData<string, string, string[], string>
        {
            // name, stored text, board restored (null: a fresh game), text of the one warning
            { "not JSON", "{\"score\": 5,", null, "Saved game not restored: the text is not JSON" },
            { "JSON null", "null", null, "Saved game not restored: the document is null" },
            { "an array", "[1, 2]", null, "Saved game not restored: the document is not an object" },
            { "a row below the board", Doc(d => Add(d, Block(25, 1, false, 8))), kept, "blocks[2] (outside the board)" },
            { "a column left of the board", Doc(d => Add(d, Block(0, -1, false, 8))), kept, "blocks[2] (outside the board)" },
            { "two entries for one cell", Doc(d => Add(d, Block(0, 0, false, 64))), kept, "blocks[2] (second entry for its cell)" },
            { "no coin flag", Doc(d => Add(d, Block(0, 2, null, 8))), kept, "blocks[2] (no coin flag)" },
            { "a row as text", Doc(d => Add(d, Block("0", 2, false, 8))), kept, "blocks[2] (no row or column)" },
            { "not a power of two", Doc(d => Add(d, Block(0, 2, false, 12))), kept, "blocks[2] (not a power of two)" },
            { "a second coin", Doc(d => { Add(d, Block(1, 0, true, 0)); Add(d, Block(1, 1, true, 0)); }),
                new[] { "2 4 . . .", "c . . . ." }, "blocks[3] (second coin)" },
            { "an entry that is no object", Doc(d => d["blocks"].AsArray().Add(7)), kept, "blocks[2] (not an object)" },
            { "blocks that are no array", Doc(d => d["blocks"] = "many"), Array.Empty<string>(), "blocks" },
            { "a hole in a column", Doc(_ => { }, "2 4 . . .", ". 8 . . .", "16 . . . ."), new[] { "2 4 . . .", "16 8 . . ." }, "holes in column 0 (pieces moved up)" },
            { "a negative score", Doc(d => d["score"] = -40), kept, "score" },
            { "an absurd board position", Doc(d => d["boardPos"] = 1e9), kept, "boardPos" },
            { "a board position as text", Doc(d => d["boardPos"] = "high"), kept, "boardPos" },
            { "a speed out of the game's range", Doc(d => d["boardMoveDownSpeed"] = 9.5), kept, "boardMoveDownSpeed" },
            { "a bullet of 3", Doc(d => d["curBulletVal"] = 3), kept, "curBulletVal" },
            { "a pending shot in an empty cell", Doc(d => d["shootedBullet"] = new JsonObject { ["row"] = 3, ["col"] = 3 }), kept, "shootedBullet" },
            { "a pending shot as a number", Doc(d => d["shootedBullet"] = 4), kept, "shootedBullet" },
            { "no members at all", "{}", Array.Empty<string>(), "score" },
            { "more block entries than cells", Doc(d => { for (int i = 0; i < 99; i++) d["blocks"].AsArray().Add(7); }), null,
                "Saved game not restored: more block entries than the board has cells" },
            { "a text far too long", Doc(d => d["padding"] = new string(' ', 70_000)), null,
                "Saved game not restored: the text is far longer than any saved game" },
            { "a congratulation threshold off its scale", Doc(d => d["congratsThreshold"] = 3000), kept, "congratsThreshold" },
            { "a shot speed out of the game's range", Doc(d => d["shootSpeed"] = 500), kept, "shootSpeed" },
        };
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_document_the_game_did_not_write_restores_what_is_sound_with_one_warning(string name, string text, string[] board, string warning)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Key, text);
        using var f = new BattleFixture(store);
        var warnings = f.Warnings;
        // One warning is expected even when much is wrong, as with "{}", where all members are
        // missing.
        Assert.True(warnings.Count == 1, name + ": " + string.Join(" | ", warnings));
        Assert.Contains(warning, warnings[0]);
        // A fresh game and a restored empty board give the same empty picture; the warning text is
        // what tells them apart.
        Assert.True((board ?? Array.Empty<string>()).SequenceEqual(f.Picture()), name + ": " + string.Join(" / ", f.Picture()));
        f.AssertEveryPieceIsInTheGrid();
        Assert.Equal(GameSate.WaittingStart, f.State);

        // and the game plays on from there
        f.Shoot(4, 2);
        // Column 4 is free on each expected board, so the shot can always land, and the pieces
        // must still match the grid after it.
        f.AssertEveryPieceIsInTheGrid();
    }

    [Fact]
    public void A_warning_about_many_dropped_entries_stays_one_short_line()
    {
        // as many entries as the board has cells, all but the two sound ones broken
        var d = BattleFixture.Doc(new[] { "2 4 . . ." });
        // Rows 30 to 127 all lie off the board. With the two sound entries this makes exactly 100,
        // since one more would have the whole document refused.
        for (int i = 0; i < 98; i++) d["blocks"].AsArray().Add(new JsonObject { ["row"] = 30 + i, ["col"] = 0, ["isCoin"] = false, ["curNumber"] = 2 });
        var store = new MemoryPreferenceStore();
        store.SetString(Key, d.ToJsonString());
        using var f = new BattleFixture(store);
        string warning = Assert.Single(f.Warnings);
        Assert.InRange(warning.Length, 1, 320);
        // The ending shows that the list of dropped entries was cut short, which is what keeps the
        // line under 320 characters.
        Assert.EndsWith("more", warning);
        Assert.Equal(new[] { "2 4 . . ." }, f.Picture());
    }

    [Fact]
    public void A_sound_pending_shot_survives_the_closing_of_a_hole_above_it()
    {
        // Row 1 is empty, so the lower 4 moves up from row 2 and the pending shot has to follow it
        // to row 1. Then 4 + 4 makes 8; a shot still pointing at row 2 would find an empty cell
        // and leave two 4s.
        var d = BattleFixture.Doc(new[] { "4 . . . .", ". . . . .", "4 . . . ." }, pending: (2, 0));
        var store = new MemoryPreferenceStore();
        store.SetString(Key, d.ToJsonString());
        using var f = new BattleFixture(store);
        f.Settle();
        Assert.Equal(new[] { "8 . . . ." }, f.Picture());
    }
}
