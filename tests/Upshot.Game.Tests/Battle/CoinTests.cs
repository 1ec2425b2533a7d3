/*
 * Checks when coins appear, where they land and how a shot collects them. Most tests pass turns by
 * tapping beside the columns, which ends a turn and takes a coin draw without adding a block. The
 * draws are either the game's own, with the fixture's coins flag on, or a list set by the test.
 * The results are read from the grid, where a coin's cell has the value -1, and from the coin
 * count in the store.
 */
using System.Numerics;
using Upshot.Battle;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class CoinTests
{
    private static readonly Vector2 BesideTheColumns = new(5f, 900f);

    [Fact]
    public void A_window_of_fifteen_turns_brings_exactly_one_coin()
    {
        // With coins on, the fixture leaves the game's own draws in place; otherwise it would
        // overwrite them with coin-free turns.
        using var f = new BattleFixture(coins: true);
        int turn = 0;
        while (!f.Battle.HasCoinOnBoard && turn < BattleCtrl.CoinWindow)
        {
            f.WaitReady();
            f.Tap(BesideTheColumns);
            f.Settle();
            turn++;
            // Each turn without a coin on the board uses up one draw, so 14 are left after the
            // first turn of a window of 15.
            Assert.Equal(BattleCtrl.CoinWindow - turn, f.Battle.CoinDraws.Count);
        }
        Assert.True(f.Battle.HasCoinOnBoard, "no coin in a whole window");
        // Once the coin has come, no second true may be waiting in the rest of the window.
        Assert.DoesNotContain(true, f.Battle.CoinDraws);
        Assert.Equal(1, f.Picture()[0].Split(' ').Count(c => c == "c"));
    }

    [Fact]
    public void Each_turn_of_the_first_window_is_as_likely_to_bring_the_coin()
    {
        var turns = new HashSet<int>();
        for (int seed = 1; seed <= 40 && turns.Count < BattleCtrl.CoinWindow; seed++)
        {
            using var f = new BattleFixture(seed: seed, coins: true);
            f.Tap(BesideTheColumns);
            f.Settle();
            // the first draw took the last element; the coin's turn is where the true value was
            var left = f.Battle.CoinDraws;
            // Draws are taken from the end, so a later position means an earlier turn. With 15
            // draws, a true at position 13 of the 14 left comes on the next turn: 15 - 1 - 13 = 1.
            // At position 0 it comes last, as 14.
            int index = f.Battle.HasCoinOnBoard ? 0 : BattleCtrl.CoinWindow - 1 - IndexOfTrue(left);
            turns.Add(index);
        }
        // Even draws over 40 seeds would hit about 14 of 15 turns, so 12 leaves room for chance
        // yet fails if the coin favours a few turns.
        Assert.True(turns.Count >= 12, "coin turns seen: " + string.Join(",", turns.OrderBy(t => t)));
    }

    private static int IndexOfTrue(IReadOnlyList<bool> draws)
    {
        for (int i = 0; i < draws.Count; i++) if (draws[i]) return i;
        return -1;
    }

    [Fact]
    public void While_a_coin_lies_on_the_board_turns_leave_the_window_alone()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 c . . ." });
        Assert.True(f.Battle.HasCoinOnBoard);
        // The fixture has filled the draws with coin-free turns, so any turn that took one would
        // lower this count.
        int left = f.Battle.CoinDraws.Count;
        for (int i = 0; i < 3; i++)
        {
            f.WaitReady();
            f.Tap(BesideTheColumns);
            f.Settle();
        }
        Assert.Equal(left, f.Battle.CoinDraws.Count);
    }

    [Fact]
    public void A_coin_drawn_into_an_empty_column_sits_in_row_0_and_a_shot_there_collects_it()
    {
        using var f = new BattleFixture(seed: 3);
        // Values are given in the order of the turns: the leading true is used by the very next
        // one, although CoinDraws itself is used up from its end.
        f.Battle.SetCoinDraws(new[] { true, false, false });
        f.Tap(BesideTheColumns);
        f.Settle();
        Assert.True(f.Battle.HasCoinOnBoard);
        // The column is left to the generator, so it is looked up; Single also fails if there is
        // no coin or more than one.
        int col = Enumerable.Range(0, BattleCtrl.ColNum).Single(c => f.Battle.GetCellValue(0, c) == -1);
        var coin = f.Battle.GetBlock(0, col);
        // Gives the coin's appearing animation time to reach full size.
        f.Advance(0.3f);
        Assert.Equal(Vector3.One, coin.transform.localScale);

        f.Shoot(col, 8);
        Assert.Equal(8, f.Battle.GetCellValue(0, col));
        Assert.False(f.Battle.HasCoinOnBoard);
        Assert.False(coin.sceneObject.activeSelf);
        Assert.Equal(1, f.Store.GetInt("Setting_KeyCoin", 0));
        Assert.Equal(new[] { "shoot", "coin" }, f.Sounds);
        Assert.Equal(1, f.Battle.CoinsEarned);
    }

    [Fact]
    public void A_coin_lands_under_the_lowest_block_of_its_column_and_a_shot_then_takes_its_cell()
    {
        // No two neighbours are equal and no block next to row 2 is a 2, so the shot cannot merge
        // and must stay in the coin's cell.
        using var f = BattleFixture.WithBoard(new[] { "2 4 8 16 32", "4 8 16 32 64" });
        // Set after the battle has started, so the 1000 below shows that collecting adds to the
        // stored count, not to one read at boot.
        f.Store.SetInt("Setting_KeyCoin", 999);
        f.Battle.SetCoinDraws(new[] { true });
        f.Tap(BesideTheColumns);
        f.Settle();
        int col = Enumerable.Range(0, BattleCtrl.ColNum).Single(c => f.Battle.GetCellValue(2, c) == -1);
        f.Shoot(col, 2);
        Assert.Equal(2, f.Battle.GetCellValue(2, col));
        Assert.Equal(1000, f.Store.GetInt("Setting_KeyCoin", 0));
    }

    [Fact]
    public void Shifts_carry_a_coin_up_with_its_column_and_it_never_merges()
    {
        // The 2 lands in row 1 beside the other 2 and makes 4, which joins the 4 above to make 8,
        // then the 8 on the left to make 16. Column 0 loses both numbers on the way, so its coin
        // rises from row 2 to row 0.
        using var f = BattleFixture.WithBoard(new[] { "8 4 . . .", "2 . . . .", "c . . . ." });
        f.Shoot(1, 2);
        Assert.Equal(new[] { "c 16 . . ." }, f.Picture());
        Assert.Equal(4 + 8 + 16, f.Battle.ScoreVal);
        f.AssertEveryPieceIsInTheGrid();
    }
}
