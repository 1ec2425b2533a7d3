/*
 * Checks how the board moves in a running battle: the creep down, the jumps up, the game-over
 * line, the final shake with its dialogs, and what a continue does to the board. A test builds a
 * battle from a drawn board and a height, then either questions it at once or steps frames until a
 * state or time is reached. Motion needs a starting touch, which InPlay sends; the advert tests
 * send their own once the video has had time to load. Rows count from 0 at the top, so the highest
 * row is nearest the line.
 */
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests never overlap the others
/// that carry this name.
/// </summary>
[Collection(InstalledServices.Name)]
public class MotionTests
{
    /// <summary>A restored board at <paramref name="y"/>, put into play by a touch beside the columns (which fires nothing).</summary>
    private static BattleFixture InPlay(string[] board, float y, AdServiceSet ads = null, bool didUseContinue = false)
    {
        var f = BattleFixture.WithBoard(board, boardPos: y, ads: ads, didUseContinue: didUseContinue);
        // The pointer stays down after this, so a test can fire simply by releasing it over a
        // column.
        f.Host.backend.PointerDown(new System.Numerics.Vector2(5f, 900f));
        f.Step();
        return f;
    }

    [Fact]
    public void Overlapping_jumps_add_up_and_the_last_one_sets_the_pace()
    {
        using var f = InPlay(new[] { "2 . . . ." }, -2f);
        float start = f.Battle.BoardY;
        f.Battle.SetMoveBoardUp(0.3f, 0.2f);
        f.Step(3);
        float mid = f.Battle.BoardY;
        Assert.True(mid > start && mid < start + 0.3f);
        // The second jump comes while part of the first is still to run. That remainder must be
        // kept: the board ends 0.6 above the start, not 0.3 above the height it had here.
        f.Battle.SetMoveBoardUp(0.3f, 0.2f);
        f.Step(6);
        Assert.True(f.Battle.IsPlayingMoveUpAnim);
        Assert.True(f.Host.RunUntil(() => !f.Battle.IsPlayingMoveUpAnim, 14));
        Assert.Equal(start + 0.6f, f.Battle.BoardY, 4);
    }

    [Fact]
    public void A_jump_stops_at_the_ceiling_and_still_runs_its_whole_time()
    {
        using var f = InPlay(new[] { "2 . . . ." }, 1.3f);
        f.Battle.SetMoveBoardUp(0.3f, 0.2f);
        f.Step(9);
        // Compared without tolerance: the clamp has to land on the constant itself, and well
        // before the jump's time is up, since the animation flag is still set.
        Assert.Equal(BattleCtrl.BoardMoveUpMaxY, f.Battle.BoardY);
        Assert.True(f.Battle.IsPlayingMoveUpAnim);
        Assert.True(f.Host.RunUntil(() => !f.Battle.IsPlayingMoveUpAnim, 5));
        Assert.Equal(BattleCtrl.BoardMoveUpMaxY, f.Battle.BoardY);
    }

    [Fact]
    public void A_landing_and_a_merge_each_lift_the_board()
    {
        using var f = InPlay(new[] { "2 . . . ." }, -2f);
        f.Battle.ForceBullet(2);
        f.Host.backend.PointerUp(f.Column(1));
        f.Step();
        // Taken one frame after the release, before the landing, so that both lifts fall inside
        // the measured difference. The range allows 0.36 of creep, which puts its lower end at
        // 0.24.
        float fired = f.Battle.BoardY;
        f.Settle();
        Assert.Equal(new[] { ". 4 . . ." }, f.Picture());
        // 0.3 for the landing, 0.3 for the merge, less the creep in between
        Assert.InRange(f.Battle.BoardY - fired, 0.6f - 0.3f * 1.2f, 0.6f);
    }

    public static TheoryData<string, string[], float, bool> GameOverCases()
    {
        // the lowest block's centre is 3.29 above the bullet line exactly when board y + local y = -6.04
        float Exact(int row)
        {
            float local = BattleCtrl.GetBlockY(row);
            // Rounding can leave y + local a float step away from -6.04. The loops nudge y down,
            // then up, one representable value at a time, until the sum is neither above nor below
            // it.
            float y = -6.04f - local;
            while (y + local > -6.04f) y = MathF.BitDecrement(y);
            while (y + local < -6.04f) y = MathF.BitIncrement(y);
            return y;
        }
        return new TheoryData<string, string[], float, bool>
        {
            { "lowest centre exactly at -6.04 ends it", new[] { "2 . . . ." }, Exact(0), true },
            { "a hair above does not", new[] { "2 . . . ." }, Exact(0) + 0.01f, false },
            { "at the ceiling a block in row 7 is over", Enumerable.Repeat("2 . . . .", 8).ToArray(), BattleCtrl.BoardMoveUpMaxY, true },
            { "at the ceiling a block in row 6 is not", Enumerable.Repeat("2 . . . .", 7).ToArray(), BattleCtrl.BoardMoveUpMaxY, false },
            { "a coin below the line does not count", new[] { "2 . . . .", "c . . . ." }, Exact(0) + 0.5f, false },
        };
    }

    [Theory]
    [MemberData(nameof(GameOverCases))]
    public void The_game_ends_when_the_lowest_number_block_reaches_the_line(string name, string[] board, float y, bool over)
    {
        // No starting touch here: the board is judged at the height it was given, before any creep
        // could spoil an exact case.
        using var f = BattleFixture.WithBoard(board, boardPos: y);
        Assert.True(over == f.Battle.IsGameOver(), name);
    }

    /// <summary>
    /// The bound is inclusive, so a difference rounded to just above the line would make the exact
    /// case fail.
    /// </summary>
    [Fact]
    public void Exactly_minus_6_04_is_over_in_float_arithmetic()
        => Assert.True(-6.04f - BattleCtrl.BlockWidth <= BattleCtrl.GameOverLineY);

    [Fact]
    public void An_empty_board_ends_only_when_the_row_above_it_reaches_the_line()
    {
        // With no block to measure, a row above row 0 stands in. By the -6.04 rule its local y
        // lies between 9.66 and 9.68, hence the two heights on either side.
        using var f = BattleFixture.WithBoard(new[] { "." }, boardPos: -15.70f);
        Assert.False(f.Battle.IsGameOver());
        f.Battle.boardTrans.position = new System.Numerics.Vector3(0f, -15.72f, 0f);
        Assert.True(f.Battle.IsGameOver());
    }

    [Fact]
    public void At_the_line_the_camera_shakes_and_the_game_over_dialog_opens()
    {
        using var f = InPlay(Enumerable.Repeat("2 . . . .", 7).ToArray(), -1f);
        var cam = Camera.main.transform;
        // Kept before the shake starts, to prove later that the camera returns to exactly this
        // place.
        var home = cam.position;
        Assert.True(f.Host.RunUntil(() => f.State == GameSate.GameOver, 600));
        Assert.Contains(BattleCtrl.GameOverLog, f.Capture.Infos);
        Assert.False(f.Battle.IsPlayingMoveUpAnim);
        f.Step(10);
        Assert.NotEqual(home, cam.position);
        Assert.False(f.Menu.menuGameOver.sceneObject.activeSelf);
        f.Advance(0.5f);
        Assert.True(f.Menu.menuGameOver.sceneObject.activeSelf);
        Assert.False(f.Menu.menuContinue.sceneObject.activeSelf);
        Assert.Equal(home, cam.position);

        // The creep must have stopped with the game: another second leaves the height unchanged.
        float y = f.Battle.BoardY;
        f.Advance(1f);
        Assert.Equal(y, f.Battle.BoardY);
    }

    [Fact]
    public void The_back_key_in_the_final_shake_pauses_it_and_the_dialog_waits_for_the_resume()
    {
        using var f = InPlay(Enumerable.Repeat("2 . . . .", 7).ToArray(), -1f);
        Assert.True(f.Host.RunUntil(() => f.State == GameSate.GameOver, 600));
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal(GameSate.Pause, f.State);
        // Far longer than the shake needs, so a dialog still closed shows that the pause holds the
        // countdown too.
        f.Advance(2f);
        Assert.False(f.Menu.menuGameOver.sceneObject.activeSelf);
        f.Battle.OnClickResume();
        // The resume must return to GameOver, not to play, or the dialog would never follow.
        Assert.Equal(GameSate.GameOver, f.State);
        f.Advance(0.6f);
        Assert.True(f.Menu.menuGameOver.sceneObject.activeSelf);
    }

    [Fact]
    public void With_a_video_ready_the_end_offers_one_continue_per_game()
    {
        var ads = new AdServiceSet(null, new SimulatedSecondaryAdService(true, new SimulatedAdTimings { InitSeconds = 0.05f, LoadSeconds = 0.05f, VideoSeconds = 0.2f }));
        using var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 7).ToArray(), boardPos: -1f, ads: ads);
        // Starting up and loading take 0.05 s each, so the video is ready before the touch starts
        // play. InPlay would touch too early.
        f.Advance(0.5f);
        f.Tap(new System.Numerics.Vector2(5f, 900f));
        Assert.True(f.Host.RunUntil(() => f.Menu.menuContinue.sceneObject.activeSelf, 900));
        Assert.False(f.Menu.menuGameOver.sceneObject.activeSelf);

        f.Battle.OnClickContinue();
        Assert.True(f.Battle.DidUseContinue);
        Assert.Equal(GameSate.WaittingStart, f.State);
        Assert.False(f.Menu.menuContinue.sceneObject.activeSelf);
        // The lowest block was in row 6, so rows 3 to 6 went and rows 0 to 2 remain.
        Assert.Equal(new[] { "2 . . . .", "2 . . . .", "2 . . . ." }, f.Picture());

        // The continue left the battle in WaittingStart, so it takes a new touch to set the board
        // moving again.
        f.Tap(new System.Numerics.Vector2(5f, 900f));
        Assert.True(f.Host.RunUntil(() => f.Menu.menuGameOver.sceneObject.activeSelf, 60 * 60));
        Assert.False(f.Menu.menuContinue.sceneObject.activeSelf);
    }

    [Fact]
    public void A_restored_game_that_used_its_continue_is_not_offered_another()
    {
        var ads = new AdServiceSet(null, new SimulatedSecondaryAdService(true, new SimulatedAdTimings { InitSeconds = 0.05f, LoadSeconds = 0.05f }));
        // A video is ready here as well, so only the restored flag can hold back the offer.
        using var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 7).ToArray(), boardPos: -1f, ads: ads, didUseContinue: true);
        f.Advance(0.5f);
        f.Tap(new System.Numerics.Vector2(5f, 900f));
        Assert.True(f.Host.RunUntil(() => f.Menu.menuGameOver.sceneObject.activeSelf, 900));
        Assert.False(f.Menu.menuContinue.sceneObject.activeSelf);
    }

    /// <summary>
    /// The lowest number block decides. Above row 4 nothing is removed and the board is lifted;
    /// otherwise that row and the three above it go and the height stays. Coins are not counted:
    /// with the coin in row 5 and a number in row 4, rows 1 to 4 are cleared, not 2 to 5.
    /// </summary>
    public static TheoryData<string, string[], float, string[], float> Continues => new()
    {
        // name, board, board y, board after, board y after (NaN: unchanged)
        { "lowest block in row 3: the board goes back to the ceiling",
            new[] { "2 4 . . .", "4 . . . .", "8 . . . .", "16 . . . ." }, -5f,
            new[] { "2 4 . . .", "4 . . . .", "8 . . . .", "16 . . . ." }, BattleCtrl.BoardMoveUpMaxY },
        { "lowest block in row 4: rows 1 to 4 go, row 0 stays",
            new[] { "2 4 8 . .", "4 8 . . .", "8 . . . .", "16 . . . .", "32 . . . ." }, -3f,
            new[] { "2 4 8 . ." }, float.NaN },
        { "an empty board goes to the ceiling", new[] { "." }, -5f, Array.Empty<string>(), BattleCtrl.BoardMoveUpMaxY },
        { "a coin hanging under the removed rows goes with them",
            new[] { "2 . . . .", "4 . . . .", "8 . . . .", "16 . . . .", "32 . . . .", "c . . . ." }, -3f,
            new[] { "2 . . . ." }, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Continues))]
    public void A_continue_clears_four_rows_or_lifts_a_shallow_board(string name, string[] board, float y, string[] after, float yAfter)
    {
        using var f = BattleFixture.WithBoard(board, boardPos: y, coins: true);
        f.Lose();
        f.Battle.Continue();
        Assert.True(after.SequenceEqual(f.Picture()), name + ": " + string.Join(" / ", f.Picture()));
        // NaN equals nothing, itself included, so the marker has to be tested with IsNaN.
        Assert.Equal(float.IsNaN(yAfter) ? y : yAfter, f.Battle.BoardY);
        Assert.False(f.Battle.HasCoinOnBoard && !f.Picture().Any(r => r.Contains('c')));
        f.AssertEveryPieceIsInTheGrid();
    }

    [Fact]
    public void A_continue_that_removes_the_coin_lets_a_new_one_come()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 4 . . .", "4 c . . .", "8 . . . .", "16 . . . .", "32 . . . ." }, boardPos: -3f);
        Assert.True(f.Battle.HasCoinOnBoard);
        f.Lose();
        f.Battle.Continue();
        Assert.False(f.Battle.HasCoinOnBoard);
        // Forces the next coin draw to succeed, so a coin that fails to appear can't be put down
        // to chance.
        f.Battle.SetCoinDraws(new[] { true });
        f.Shoot(4, 2);
        Assert.True(f.Battle.HasCoinOnBoard);
    }
}
