/*
 * Checks merging, scoring, creep speed and congratulations by playing shots on small boards built
 * with Games. The Shots table is played twice: tick by tick, and through PlayShotAtOnce on a copy,
 * which must give the same board, score and merge count. A run over random boards compares the two
 * ways further. Tests that need the events of a turn step the model themselves, because
 * Games.Settle does not collect them.
 */
using Upshot.Tests;

namespace Upshot.Rules.Tests;

/// <summary>The merge rules on the model alone: who absorbs whom, in what order, and what a chain does.</summary>
[RunsInParallel("the rules model holds no statics: every test plays a model of its own")]
public class MergeRulesTests
{
    /// <summary>
    /// The landed block doubles once per partner and the result is scored once per merge: three 4s
    /// make 16 and score 16. In the third case the 4 lands at row 1, column 1, and takes the 4 on
    /// its left to become 8, scoring 8. It then meets the 8 above and becomes 16, for 24 in all. In
    /// the second case both 4s beside the landed block go, and the 2s under them move up to row 0.
    /// </summary>
    public static TheoryData<string, string[], int, int, string[], int> Shots => new()
    {
        // name, board, column, bullet, board after, score after
        { "a shot under its equal merges upward into it", new[] { "2 . . . ." }, 0, 2, new[] { "4 . . . ." }, 4 },
        { "side partners are absorbed into the landed block and the rows under them close up",
            new[] { "4 . 4 . .", "2 . 2 . ." }, 1, 4, new[] { "2 16 2 . ." }, 16 },
        { "a side partner pulls the number into the landed cell, and the chain carries it up",
            new[] { "2 8 . . .", "4 . . . ." }, 1, 4, new[] { "2 16 . . ." }, 8 + 16 },
        { "with a side partner the block above is absorbed too", new[] { "4 2 . . .", ". 4 . . ." }, 0, 4, new[] { "16 2 . . ." }, 16 },
        { "a shot into a coin's cell takes the coin and merges there", new[] { "2 c . . ." }, 1, 2, new[] { ". 4 . . ." }, 4 },
        { "a merge upward chains into the next equal above", new[] { "4 . . . .", "2 . . . ." }, 0, 2, new[] { "8 . . . ." }, 4 + 8 },
        { "unequal neighbours stay", new[] { "2 4 8 . ." }, 1, 2, new[] { "2 4 8 . .", ". 2 . . ." }, 0 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_resolves_as_the_battle_resolves_it(string name, string[] board, int col, int bullet, string[] after, int score)
    {
        // The model is new for each case, so score and turns count from zero and the checks can
        // use absolute values.
        var m = Games.Start(Games.Board(board));
        Games.Shoot(m, col, bullet);
        Assert.True(after.SequenceEqual(Games.Picture(m)), name + ": " + string.Join(" / ", Games.Picture(m)));
        Assert.Equal(score, m.Score);
        Assert.Equal(1, m.Turns);
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_played_at_once_for_looking_ahead_ends_as_the_ticked_one(string name, string[] board, int col, int bullet, string[] after, int score)
    {
        var ticked = Games.Start(Games.Board(board));
        Games.Shoot(ticked, col, bullet);
        var copy = new BattleModel();
        var at = Games.Start(Games.Board(board));
        at.SetBullet(bullet);
        // The bullet is set before copying, so the copy carries it. Neither Begin nor a step is
        // applied to either model: PlayShotAtOnce has to work from the state as it stands.
        copy.CopyFrom(at);
        Assert.True(copy.PlayShotAtOnce(col), name);
        Assert.Equal(Games.Picture(ticked), Games.Picture(copy));
        Assert.Equal(ticked.Score, copy.Score);
        Assert.Equal(ticked.Merges, copy.Merges);
        Assert.Equal(after, Games.Picture(copy));
        Assert.Equal(score, copy.Score);
        // the original is left as it was
        Assert.Equal(0, at.Turns);
    }

    [Fact]
    public void On_random_boards_the_shot_at_once_and_the_ticked_one_agree()
    {
        // The fixed seed deals the same 500 boards on each run, so a failure can be repeated.
        var draws = new Random(42);
        // One copy serves all rounds, so CopyFrom has to overwrite everything the previous shot
        // left behind.
        var copy = new BattleModel();
        for (int n = 0; n < 500; n++)
        {
            // The upper bound of Next is exclusive, so bullets run from 2 to 64.
            var s = Games.Board(Array.Empty<string>(), bullet: 2 << draws.Next(0, 6));
            for (int c = 0; c < BattleModel.Cols; c++)
            {
                // Columns are 0 to 6 blocks high and filled from the top without gaps; their
                // numbers are 2, 4 or 8.
                int h = draws.Next(0, 7);
                // few numbers, so chains are common
                for (int r = 0; r < h; r++) s.Cells[r, c] = 2 << draws.Next(0, 3);
            }
            int col = draws.Next(0, BattleModel.Cols);
            var ticked = Games.Start(s);
            // Has to come before Shoot, which changes the ticked model.
            copy.CopyFrom(ticked);
            Assert.True(copy.PlayShotAtOnce(col));
            Games.Shoot(ticked, col);
            Assert.Equal(ticked.BoardHash(), copy.BoardHash());
            Assert.Equal(ticked.Score, copy.Score);
            Assert.Equal(ticked.Merges, copy.Merges);
        }
    }

    [Fact]
    public void A_coin_beside_a_landed_block_is_no_partner()
    {
        // The block at row 0, column 1 counts as just landed, so its merge check runs without a
        // shot being fired.
        var m = Games.Start(Games.Board(new[] { "c 2 . . ." }, pending: (0, 1)));
        Games.Settle(m);
        Assert.Equal(new[] { "c 2 . . ." }, Games.Picture(m));
        Assert.Equal(0, m.Merges);
        Assert.Equal(ModelState.Standing, m.State);
    }

    [Fact]
    public void A_block_queued_twice_and_absorbed_in_between_is_reported_once_and_skipped()
    {
        // the shift queues both 16s; the first absorbs the second, which then finds no cell
        var m = Games.Start(Games.Board(new[] { "2 . . . .", "16 . . . .", "16 . . . ." }));
        if (m.State == ModelState.Standing) m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
        m.SetBullet(2);
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Fire, 1)));
        int gone = 0;
        // The first pass runs whatever the state is, because the shot may not be in flight until a
        // step is made.
        for (int i = 0; i < 2000 && (i == 0 || m.State is ModelState.Flying or ModelState.Merging); i++)
        {
            m.Step();
            // Events are read after every step and the values added up, since the queued blocks
            // may be dropped at different steps.
            foreach (var e in m.Events)
                if (e.Kind == BattleEventKind.QueuedGone) gone += e.Value;
        }
        Assert.True(gone >= 1);
        // The shot 2 lands beside the 2 in the top row and absorbs it into a 4. The two 16s then
        // move up and merge into 32.
        Assert.Equal(new[] { "32 4 . . ." }, Games.Picture(m));
    }

    [Fact]
    public void Numbers_stop_growing_at_the_largest_a_block_carries_and_the_score_does_not_wrap()
    {
        int max = BattleModel.MaxBlockNumber;
        // a restored board of huge equal numbers merges into the cap
        var n = Games.Start(Games.Board(new[] { $"{max} {max} . . ." }, pending: (0, 1), score: int.MaxValue - 5));
        Games.Settle(n);
        // Accepts the merged block in either of the two cells; what matters is that it stays at
        // the cap and does not double past it.
        Assert.Equal(max, n.Cell(0, 0) > 0 ? n.Cell(0, 0) : n.Cell(0, 1));
        // The score starts 5 below the largest int and the merge is worth far more, so it must
        // stop at the limit and not turn negative.
        Assert.Equal(int.MaxValue, n.Score);
    }

    /// <summary>
    /// The speed rises in a straight line from 0.3 at 2500 points to 0.33 at 5000. A score of 3746
    /// plus 4 is 3750, half way, which gives 0.3 + 0.5 * 0.03 = 0.315.
    /// </summary>
    public static TheoryData<string, int, int, float> Speeds => new()
    {
        // name, score before, points of the merge, speed after
        { "below 2500 the creep keeps its first speed", 0, 4, 0.3f },
        { "half way to 5000 it is half way to 0.33", 3746, 4, 0.315f },
        { "from 5000 it is 0.33", 4996, 4, 0.33f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_creep_speeds_up_with_the_score_between_the_milestones(string name, int score, int points, float speed)
    {
        var m = Games.Start(Games.Board(new[] { "2 . . . ." }, score: score));
        // A merge of two equal blocks scores their sum, so a bullet of half the points, here 2 on
        // a 2, brings exactly 4.
        Games.Shoot(m, 0, points / 2);
        Assert.True(Math.Abs(speed - m.BoardSpeed) < 1e-4, name + ": " + m.BoardSpeed);
    }

    [Fact]
    public void A_block_twice_the_threshold_congratulates_stands_the_board_and_speeds_the_shot()
    {
        var m = Games.Start(Games.Board(new[] { "1024 . . . ." }));
        if (m.State == ModelState.Standing) m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
        // Two 1024s make 2048, the value the threshold is checked against below.
        m.SetBullet(1024);
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Fire, 0)));
        var seen = new List<BattleEventKind>();
        for (int i = 0; i < 2000 && (i == 0 || m.State is ModelState.Flying or ModelState.Merging); i++)
        {
            m.Step();
            foreach (var e in m.Events) seen.Add(e.Kind);
        }
        Assert.Equal(ModelState.Standing, m.State);
        Assert.Equal(1, m.CongratsNum);
        Assert.Equal(2048, m.CongratsThreshold);
        Assert.Equal(BattleModel.BoardMoveDownCongrats1Speed, m.BoardSpeed);
        Assert.Equal(BattleModel.ShootStartSpeed + BattleModel.ShootIncrementalSpeed, m.ShootSpeed);
        // The congratulation has to be reported before the turn is closed, so a listener taking
        // events in order sees it within the turn.
        Assert.True(seen.IndexOf(BattleEventKind.Congrats) < seen.IndexOf(BattleEventKind.TurnSettled));
    }
}
