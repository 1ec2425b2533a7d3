/*
 * Covers the geometry of the grid and the path of a shot through it. The first theories check the
 * static conversions from column and row to position; the others start a battle, often from a
 * pictured board, and ask it about free cells, touches and landings. Rows count downwards from 0
 * at the top of the board, so a larger row is lower on the screen.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class GridAndShootingTests
{
    /// <summary>
    /// Columns are 2.44 apart with column 2 at zero, so column 4 is at 2 * 2.44 = 4.88.
    /// </summary>
    [Theory]
    [InlineData(0, -4.88f)]
    [InlineData(2, 0f)]
    [InlineData(4, 4.88f)]
    public void Columns_are_one_block_wide_around_the_middle(int col, float x)
        => Assert.Equal(x, BattleCtrl.GetBlockX(col), 4);

    /// <summary>
    /// Each row is 2.44 below the one before: row 3 is at 7.23 - 3 * 2.44 = -0.09. Negative rows
    /// continue the same line above the board.
    /// </summary>
    [Theory]
    [InlineData(0, 7.23f)]
    [InlineData(1, 4.79f)]
    [InlineData(3, -0.09f)]
    [InlineData(7, -9.85f)]
    [InlineData(19, -39.13f)]
    [InlineData(-1, 9.67f)]
    [InlineData(-7, 24.31f)]
    public void Rows_hang_from_the_board_top(int row, float y) => Assert.Equal(y, BattleCtrl.GetBlockY(row), 4);

    [Theory]
    // board, column, highest empty row, row a shot lands in
    [InlineData(new[] { ". . . . ." }, 0, 0, 0)]
    [InlineData(new[] { "2 . . . .", "4 . . . .", "c . . . ." }, 0, 3, 2)]
    [InlineData(new[] { "c . . . ." }, 0, 1, 0)]
    [InlineData(new[] { "2 . . . ." }, 0, 1, 1)]
    public void A_column_ends_at_its_first_free_cell_and_a_shot_stops_at_a_coin(string[] board, int col, int empty, int shot)
    {
        using var f = BattleFixture.WithBoard(board);
        // A coin fills its cell for this look-up but not for a shot: under 2, 4 and a coin the
        // first free row is 3, while the shot goes to row 2 and takes the coin's place.
        Assert.Equal(empty, f.Battle.GetHighestEmptyRowInCol(col));
        Assert.Equal(shot, f.Battle.GetHighestRowInColToShoot(col));
    }

    [Theory]
    [InlineData(new[] { ". . . . ." }, BattleCtrl.InvalidRow)]
    [InlineData(new[] { "c . . . ." }, BattleCtrl.InvalidRow)]
    [InlineData(new[] { "2 4 . . .", ". 8 . . .", ". c . . ." }, 1)]
    public void The_lowest_number_row_ignores_coins(string[] board, int row)
    {
        using var f = BattleFixture.WithBoard(board);
        // Highest here means the largest row index, which is the lowest on screen. The third board
        // gives 1 for the 8, not 2 for the coin below it.
        Assert.Equal(row, f.Battle.GetHighestExistRow());
    }

    [Fact]
    public void A_block_given_back_to_its_pool_has_no_cell()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 . . . ." });
        var block = f.Battle.GetBlock(0, 0);
        Assert.Equal(new BlockCoor(0, 0), f.Battle.GetCoorByBlock(block));
        // The 2 lands beside the block and absorbs it, which sends the block back to its pool and
        // must also clear its coordinates.
        f.Shoot(1, 2);
        Assert.False(block.sceneObject.activeSelf);
        Assert.Equal(BlockCoor.None, f.Battle.GetCoorByBlock(block));
    }

    /// <summary>
    /// With columns 2.44 wide, the outer edges are at 6.10 on both sides and columns 0 and 1 meet
    /// at -3.66, so the values sit 0.01 to either side of these limits.
    /// </summary>
    [Theory]
    [InlineData(-6.09f, 0)]
    [InlineData(-3.67f, 0)]
    [InlineData(-3.65f, 1)]
    [InlineData(0f, 2)]
    [InlineData(6.09f, 4)]
    [InlineData(6.11f, BattleCtrl.InvalidCol)]
    [InlineData(-6.11f, BattleCtrl.InvalidCol)]
    public void A_touch_picks_the_column_under_it(float worldX, int col)
    {
        using var f = new BattleFixture();
        var p = Camera.main.WorldToScreenPoint(new Vector3(worldX, 0f, 0f));
        f.Host.backend.MovePointer(new Vector2(p.X, p.Y));
        f.Step();
        Assert.Equal(col, f.Battle.GetColByTouchPos());
    }

    [Fact]
    public void A_shot_flies_up_its_column_at_40_and_lands_in_row_0_with_the_shoot_sound()
    {
        using var f = new BattleFixture();
        f.Battle.ForceBullet(8);
        f.Tap(f.Column(3));
        var shot = f.Battle.GetBlock(0, 3);
        // A shot in flight belongs to no cell; it enters the grid only when it lands.
        Assert.Null(shot);
        // from the bullet line to row 0 of a board at its ceiling: 18.04 units at 40 per second
        float flight = (BattleCtrl.GetBlockY(0) - (BattleCtrl.BulletY - BattleCtrl.BoardMoveUpMaxY)) / 40f;
        // The flight takes 18.04 / 40 = 0.451 s, so the checks fall at about 0.40 s, still flying,
        // and 0.50 s, landed. The sound belongs to the landing, not to the release.
        f.Advance(flight - 0.05f);
        Assert.Equal(0, f.Battle.GetCellValue(0, 3));
        Assert.Empty(f.Sounds);
        f.Advance(0.1f);
        Assert.Equal(8, f.Battle.GetCellValue(0, 3));
        Assert.Equal(new[] { "shoot" }, f.Sounds);
        f.Settle();
        // Compared in the board's own space, because the board keeps creeping down and the world
        // position changes with it.
        Assert.Equal(new Vector3(BattleCtrl.GetBlockX(3), BattleCtrl.GetBlockY(0), 0f), f.Battle.GetBlock(0, 3).transform.localPosition);
    }

    [Fact]
    public void The_next_bullet_waits_under_the_middle_column_whatever_the_last_shot()
    {
        using var f = new BattleFixture();
        f.Shoot(0);
        Assert.Equal(new Vector3(0f, BattleCtrl.BulletY, 0f), f.Battle.CurBullet.transform.position);
    }

    [Fact]
    public void Bullets_carry_2_to_64_whatever_the_seed()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
        {
            // Declared inside the loop, so each battle is disposed before the next seed starts one
            // on the same static state.
            using var f = new BattleFixture(seed: seed);
            seen.Add(f.Battle.CurBullet.curNumber);
        }
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 64 }, seen.OrderBy(n => n));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(9)]
    public void A_restored_board_keeps_only_the_rows_a_game_in_play_can_fill(int rows)
    {
        // Alternating 2 and 4 keeps neighbours in the column different, so no merge can shorten it
        // and a lower row count comes from the restore alone.
        var deep = Enumerable.Range(0, rows).Select(r => (r % 2 == 0 ? "2" : "4") + " . . . .").ToArray();
        using var f = BattleFixture.WithBoard(deep);
        Assert.Equal(SavedGameReader.MaxRestoredRows, f.Picture().Length);
        // One warning covers the whole board, however many rows were dropped.
        var warning = Assert.Single(f.Warnings);
        Assert.Contains("below the game-over line", warning);
        f.AssertEveryPieceIsInTheGrid();
    }
}
