/*
 * Checks the merge rules and what hangs on them: points, biggest block, best score,
 * congratulations and speeds. Boards are rows of text with row 0 at the top, a dot for an empty
 * cell and c for a coin. A test either shoots a bullet into a column or restores a board with a
 * pending cell, whose merge Settle then runs to the end without a shot. The resulting board, score
 * and state are read only after that, since a merge can set off further ones.
 */
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class MergingTests
{
    /// <summary>
    /// Each partner doubles the number once more: one gives twice, two four times, three eight
    /// times. Points are the numbers made, added up along the chain. For example, a 2 landing at
    /// (1, 1) with a 2 on its left and one above becomes 8 for 8 points, and the 8 moves up to row
    /// 0 as the column closes.
    /// </summary>
    public static TheoryData<string, string[], int, int, string[], int> Landings => new()
    {
        // name, board before, bullet, column, board after, points
        { "side by side: the left one slides into the landed one", new[] { "2 . . . ." }, 2, 1, new[] { ". 4 . . ." }, 4 },
        { "under an equal block, no side partner: it moves up into it", new[] { "2 . . . ." }, 2, 0, new[] { "4 . . . ." }, 4 },
        { "left and above join the landed block", new[] { "4 2 . . .", "2 . . . ." }, 2, 1, new[] { "4 8 . . ." }, 8 },
        { "left, right and above: eight times the number", new[] { "4 2 4 . .", "2 . 2 . ." }, 2, 1, new[] { "4 16 4 . ." }, 16 },
        { "a chain: the result meets its upper neighbour", new[] { "4 . . . .", "2 . . . ." }, 2, 0, new[] { "8 . . . ." }, 4 + 8 },
        { "a coin next to the landing never merges", new[] { "c . . . ." }, 2, 1, new[] { "c 2 . . ." }, 0 },
        { "a coin between equal numbers keeps them apart", new[] { "2 c . . ." }, 2, 2, new[] { "2 c 2 . ." }, 0 },
        { "unequal neighbours stay", new[] { "4 . . . ." }, 2, 0, new[] { "4 . . . .", "2 . . . ." }, 0 },
        { "a chain runs up the column", new[] { "8 4 . . .", "4 . . . .", "2 . . . ." }, 2, 0, new[] { "16 4 . . ." }, 4 + 8 + 16 },
        { "blocks pulled up by a shift merge with each other",
            new[] { "2 . . . .", "16 . . . .", "16 . . . ." }, 2, 1, new[] { "32 4 . . ." }, 4 + 32 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_merges_as_the_neighbour_rules_say(string name, string[] before, int bullet, int col, string[] after, int points)
    {
        using var f = BattleFixture.WithBoard(before);
        f.Shoot(col, bullet);
        // The message carries the case name and the board reached, which a bare comparison would
        // not tell.
        Assert.True(after.SequenceEqual(f.Picture()), name + ": " + string.Join(" / ", f.Picture()));
        Assert.Equal(points, f.Battle.ScoreVal);
        f.AssertEveryPieceIsInTheGrid();
    }

    /// <summary>
    /// The second case shows that a landing alone can raise the value: 64 merges with nothing, yet
    /// replaces 4. In the third, 2 + 2 = 4 must leave 2048 in place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "8 4 . . .", "4 . . . .", "2 . . . ." }, 2, 0, 8, 16)]   // restored, then a chain up the column
    [InlineData(new[] { "4 . . . ." }, 64, 1, 4, 64)]                              // a landing that merges nothing
    [InlineData(new[] { "2048 . . . .", "2 . . . ." }, 2, 0, 2048, 2048)]         // a merge below the biggest
    public void The_biggest_block_is_kept_as_blocks_are_restored_land_and_merge(string[] before, int bullet, int col, int restored, int after)
    {
        using var f = BattleFixture.WithBoard(before);
        // Read before the shot, so it checks the value found on restoring, apart from landing and
        // merging.
        Assert.Equal(restored, f.Battle.BiggestBlock);
        f.Shoot(col, bullet);
        Assert.Equal(after, f.Battle.BiggestBlock);
    }

    /// <summary>
    /// Three equal blocks merge in one step and score once: 8, 8 and 8 give 32 points, not 16 and
    /// then 32. In the second case the 16 is made in row 1 but ends in row 0, because the upper
    /// block leaves its cell empty and the column closes up.
    /// </summary>
    public static TheoryData<string[], int, int, string[], int> PendingMerges => new()
    {
        // board, examined cell (row, col), board after, points
        // three equal in a column, the middle one examined: middle and lower go up into the upper
        // one, and the block under them rises two rows
        { new[] { "8 . . . .", "8 . . . .", "8 . . . .", "2 . . . ." }, 1, 0, new[] { "32 . . . .", "2 . . . ." }, 32 },
        // with a side partner the result stays in the examined cell and the upper block joins it
        { new[] { "2 4 . . .", "4 4 . . ." }, 1, 1, new[] { "2 16 . . ." }, 16 },
    };

    [Theory]
    [MemberData(nameof(PendingMerges))]
    public void The_examined_block_follows_the_order_left_right_below_above(string[] before, int row, int col, string[] after, int points)
    {
        // No bullet is fired; the pending cell alone makes the restored battle examine the block
        // at that place.
        using var f = BattleFixture.WithBoard(before, pending: (row, col));
        f.Settle();
        Assert.Equal(after, f.Picture());
        Assert.Equal(points, f.Battle.ScoreVal);
        Assert.Equal(GameSate.WaittingStart, f.State);
    }

    [Fact]
    public void A_merge_plays_its_sound_at_the_top_of_the_pop_and_floats_its_points()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 . . . ." });
        f.WaitReady();
        f.Battle.ForceBullet(2);
        f.Tap(f.Column(1));
        Assert.True(f.Host.RunUntil(() => f.Sounds.Contains("merge"), 120));
        // The exact list also shows that no other sound came between the shot and the merge.
        Assert.Equal(new[] { "shoot", "merge" }, f.Sounds);
        // The label must be out by the time the sound is heard; Single fails on none as well as on
        // two.
        var label = f.ActiveLabels().Single();
        Assert.Equal(new[] { "+", "4" }, f.GlyphsOf(label));
        f.Settle();
        f.Advance(1f);
        Assert.Empty(f.ActiveLabels());
    }

    [Fact]
    public void A_new_best_score_is_stored_at_once_and_shown_when_its_count_up_ends()
    {
        using var f = BattleFixture.WithBoard(new[] { "64 . . . ." }, score: 10);
        f.Store.SetInt("Setting_KeyRecord", 50);
        f.Shoot(1, 64);
        Assert.Equal(138, f.Battle.ScoreVal);
        // Read before the count-up is given its time, so the store cannot depend on the animation
        // having ended. The score is 10 + 64 + 64 = 138, above the best of 50.
        Assert.Equal(138, f.Store.GetInt("Setting_KeyRecord", 0));
        f.Advance(Upshot.Animation.CountUpText.CountDuration);
        Assert.Equal("138", f.Battle.recordTxt.text);
        Assert.Equal("138", f.Battle.scoreTxt.text);
    }

    [Fact]
    public void A_block_absorbed_before_its_turn_is_skipped_with_the_merge_log_line()
    {
        // the shift queues both 16s; the first absorbs the second, which then finds no cell
        using var f = BattleFixture.WithBoard(new[] { "2 . . . .", "16 . . . .", "16 . . . ." });
        f.Shoot(1, 2);
        Assert.Contains(BattleCtrl.InvalidCoorInMergeLog, f.Capture.Infos);
        // The skip is logged as information and raises no warning: it is a normal outcome of a
        // shift that queues several blocks.
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// The threshold is 1024 at first, so a merge has to reach 2048 to count. A turn that goes
    /// further sets the threshold to its highest number, and still earns one congratulation.
    /// </summary>
    public static TheoryData<string, string[], int, int, int> Congratulations => new()
    {
        // name, board, pending column in row 1, congratulations, threshold after
        { "1024 + 1024 = 2048 earns one", new[] { "1024 . . . .", "1024 . . . ." }, 0, 1, 2048 },
        { "512 + 512 = 1024 earns none", new[] { "512 . . . .", "512 . . . ." }, 0, 0, 1024 },
        { "a chain through 2048 to 4096 earns one, for 4096",
            new[] { "2048 . . . .", "1024 . . . .", "1024 . . . ." }, 0, 1, 4096 },
    };

    [Theory]
    [MemberData(nameof(Congratulations))]
    public void A_merge_of_twice_the_threshold_congratulates_once_at_the_end_of_the_turn(string name, string[] board, int col, int count, int threshold)
    {
        // The pending block is in the last row of the board: row 1 for two rows, row 2 for the
        // chain with three.
        using var f = BattleFixture.WithBoard(board, pending: (board.Length - 1, col));
        f.Settle();
        Assert.True(count == f.Battle.CongratsNum, name);
        Assert.Equal(threshold, f.Battle.CongratsThreshold);
        Assert.Equal(count > 0, f.Menu.menuCongrats.sceneObject.activeSelf);
        // An open congratulation holds the game in Pause; without one, the restored game waits for
        // the player to start.
        Assert.Equal(count > 0 ? GameSate.Pause : GameSate.WaittingStart, f.State);
    }

    [Fact]
    public void Each_congratulation_speeds_up_the_board_and_the_shots_to_their_limits()
    {
        using var f = BattleFixture.WithBoard(new[] { "1024 2048 4096 . .", "1024 . . . ." });
        Assert.Equal(40f, f.Battle.ShootSpeed);

        f.Shoot(1, 1024); // 1024s at (1,0) and (1,1) with 2048 above: 2048, then 4096, 8192
        // The turn passes 2048, 4096 and 8192, yet counts as one congratulation and raises the
        // shot speed by a single step, from 40 to 55.
        Assert.Equal(1, f.Battle.CongratsNum);
        Assert.Equal(BattleCtrl.BoardMoveDownCongrats1Speed, f.Battle.BoardMoveDownSpeed);
        Assert.Equal(55f, f.Battle.ShootSpeed);
        Assert.Equal(GameSate.Pause, f.State);

        f.Menu.menuCongrats.OnClickOK();
        Assert.Equal(GameSate.WaittingStart, f.State);
        Assert.True(f.Battle.waittingStartTxt.sceneObject.activeSelf);
    }

    [Fact]
    public void Later_congratulations_set_the_top_descent_speed_and_cap_the_shot_speed()
    {
        // each turn doubles the block of row 0 into the next milestone
        int[] bullets = { 1024, 2048, 4096 };
        // From 40 the speed rises by 15 a time to 55 and 70, where the third congratulation leaves
        // it. The descent reaches its top value with the second one.
        float[] shots = { 55f, 70f, 70f };
        float[] descent = { BattleCtrl.BoardMoveDownCongrats1Speed, BattleCtrl.BoardMoveDownCongrats2Speed, BattleCtrl.BoardMoveDownCongrats2Speed };
        using var f = BattleFixture.WithBoard(new[] { "1024 . . . ." });
        for (int i = 0; i < bullets.Length; i++)
        {
            f.Shoot(0, bullets[i]);
            Assert.Equal(GameSate.Pause, f.State);
            Assert.Equal(i + 1, f.Battle.CongratsNum);
            Assert.Equal(bullets[i] * 2, f.Battle.CongratsThreshold);
            Assert.Equal(shots[i], f.Battle.ShootSpeed);
            Assert.Equal(descent[i], f.Battle.BoardMoveDownSpeed);
            // The dialog keeps the game in Pause, so it is closed before the next bullet is shot.
            f.Menu.menuCongrats.OnClickOK();
        }
    }

    /// <summary>
    /// The speed follows the score after the merge, in a straight line from 0.30 at 2500 to 0.33 at
    /// 5000, and is flat outside that range. For example, 3746 + 4 = 3750 is half-way and gives
    /// 0.315.
    /// </summary>
    public static TheoryData<int, int, int, float> SpeedSchedule => new()
    {
        // record, score before, merge points, speed after
        { 0, 0, 4, 0.30f },
        { 0, 2496, 4, 0.30f },
        { 0, 3746, 4, 0.315f },
        { 0, 4996, 4, 0.33f },
        { 0, 9000, 4, 0.33f },
    };

    [Theory]
    [MemberData(nameof(SpeedSchedule))]
    public void Below_0_33_the_descent_follows_the_score_from_2500_to_5000(int record, int score, int points, float speed)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Setting_KeyRecord", record);
        // The two 2s merge into a 4 without a shot, which adds the 4 points that each row of the
        // schedule expects.
        using var f = BattleFixture.WithBoard(new[] { "2 . . . .", "2 . . . ." }, score: score, pending: (1, 0), store: store);
        f.Settle();
        Assert.Equal(score + points, f.Battle.ScoreVal);
        Assert.Equal(speed, f.Battle.BoardMoveDownSpeed, 4);
    }

    [Fact]
    public void A_speed_already_raised_by_a_congratulation_is_left_alone_by_the_score()
    {
        // At 3004 points the schedule alone would give about 0.306; 0.38 is above its end value of
        // 0.33 and must not be pulled down to it.
        using var f = BattleFixture.WithBoard(new[] { "2 . . . .", "2 . . . ." }, score: 3000, speed: 0.38f, pending: (1, 0));
        f.Settle();
        Assert.Equal(0.38f, f.Battle.BoardMoveDownSpeed);
    }
}
