/*
 * Plays a rules model by hand, one Apply or Step at a time, to check how long stages last, which
 * inputs are taken, and how a game ends and continues. Each test gets a model from Games.Start,
 * stamps its inputs with the model's current tick and reads State, Events and BoardY after a Step.
 * Events holds what the last Step raised, so it has to be read before the next one. A Begin has to
 * be taken before a Fire, and before the board moves at all.
 */
using Upshot.Tests;

namespace Upshot.Rules.Tests;

/// <summary>The clock the rules run on, what an input may do when, and the end of a game.</summary>
[RunsInParallel("the rules model holds no statics: every test plays a model of its own")]
public class TimeAndInputTests
{
    /// <summary>
    /// The rows fit sixty ticks to the second: 0.151 s is 9.06 ticks and takes 10. As a double
    /// 0.15f is slightly above 0.15, so a plain rounding up would give 10; the 9 expected here pins
    /// that float noise adds no tick. A length of zero still takes one tick.
    /// </summary>
    [Theory]
    // seconds, ticks: a stage lasts the first tick at which its clock reaches its length
    [InlineData(0.0, 1)]
    [InlineData(0.15f, 9)]
    [InlineData((double)0.1f + 0.1f, 12)]
    [InlineData(0.2f, 12)]
    [InlineData(0.151, 10)]
    public void A_stage_lasts_whole_ticks(double seconds, int ticks) => Assert.Equal(ticks, BattleModel.TicksFor(seconds));

    [Fact]
    public void A_shot_flies_its_distance_at_the_shot_speed_then_lands_jumps_and_merges_in_the_battle_s_order()
    {
        var m = Games.Start(Games.Board(new[] { "2 . . . ." }));
        m.Apply(new GameInput(0, InputKind.Begin, 0));
        // The shot is given the value of the block in column 0, so that its landing leads to a
        // merge.
        m.SetBullet(2);
        Assert.True(m.Apply(new GameInput(0, InputKind.Fire, 0)));
        m.Step();
        var fired = m.Events.ToArray().Single(e => e.Kind == BattleEventKind.Fired);
        // Row 0 of column 0 is taken, so the shot comes to rest in row 1, and its flight is
        // measured to there from the board's height after the firing step.
        float distance = MathF.Abs(BattleModel.BulletY - m.BoardY - BattleModel.GetBlockY(1));
        Assert.Equal(distance / BattleModel.ShootStartSpeed, m.FlightSeconds);
        Assert.Equal(BattleModel.TicksFor(m.FlightSeconds), fired.Ticks);

        var at = new Dictionary<BattleEventKind, long>();
        for (int i = 0; i < 200 && m.State != ModelState.Ready; i++)
        {
            // The tick is read before Step, so an event is filed under the tick that was played,
            // not the one that follows.
            long tick = m.Tick;
            m.Step();
            foreach (var e in m.Events) at.TryAdd(e.Kind, tick);
        }
        // The step that fires is itself the flight's first tick: fired in tick 0, a flight of 10
        // ticks would land in tick 9.
        Assert.Equal(fired.Ticks - 1, at[BattleEventKind.Landed]);
        // a stage begun by another's end counts from the next tick: the merge starts one tick after the landing
        Assert.Equal(at[BattleEventKind.Landed] + 1, at[BattleEventKind.MergeStarted]);
        // Nine ticks are the 0.15 s and twelve the 0.2 s of the table above.
        Assert.Equal(at[BattleEventKind.MergeStarted] + 9, at[BattleEventKind.Merged]);
        Assert.Equal(at[BattleEventKind.Merged] + 12, at[BattleEventKind.TurnSettled]);
    }

    [Fact]
    public void The_board_creeps_a_tick_s_worth_of_its_speed_and_stands_still_until_the_first_touch()
    {
        var m = Games.Start(GameStart.Fresh(3, 0));
        for (int i = 0; i < 100; i++) m.Step();
        Assert.Equal(BattleModel.BoardMoveUpMaxY, m.BoardY);
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Begin, 0)));
        // Read after the touch and before the step, so the difference is exactly one tick of
        // movement.
        float y = m.BoardY;
        m.Step();
        Assert.Equal(y - BattleModel.TickSeconds * BattleModel.BoardMoveDownMilestone1Speed, m.BoardY);
    }

    public static TheoryData<string, InputKind, int, bool> FreshInputs => new()
    {
        { "a fire before the first touch", InputKind.Fire, 0, false },
        { "a continue in play", InputKind.Continue, 0, false },
        { "the first touch", InputKind.Begin, 0, true },
        { "a reward at any time", InputKind.Reward, 0, true },
    };

    [Theory]
    [MemberData(nameof(FreshInputs))]
    public void Inputs_a_standing_game_takes(string name, InputKind kind, int col, bool accepted)
    {
        var m = Games.Start(GameStart.Fresh(1, 0));
        Assert.True(accepted == m.Apply(new GameInput(0, kind, col)), name);
        // Inputs keeps what was accepted and nothing else, so a refusal must leave it empty.
        Assert.Equal(accepted ? 1 : 0, m.Inputs.Length);
    }

    [Fact]
    public void Inputs_out_of_time_or_place_are_refused_and_change_nothing()
    {
        var m = Games.Start(GameStart.Fresh(1, 0));
        // The model stands at tick 0, so an input stamped 1 is ahead of its time.
        Assert.False(m.Apply(new GameInput(1, InputKind.Begin, 0)));
        Assert.True(m.Apply(new GameInput(0, InputKind.Begin, 0)));
        // Columns run from 0 to 4. Column -1 is left out here because it is a valid release beside
        // the columns, as the next test shows.
        Assert.False(m.Apply(new GameInput(0, InputKind.Fire, 5)));
        Assert.False(m.Apply(new GameInput(0, InputKind.Fire, -2)));
        Assert.False(m.Apply(new GameInput(0, (InputKind)42, 0)));
        Assert.True(m.Apply(new GameInput(0, InputKind.Fire, 2)));
        Assert.False(m.Apply(new GameInput(0, InputKind.Fire, 3)));
        m.Step();
        Assert.Equal(ModelState.Flying, m.State);
        Assert.False(m.Apply(new GameInput(m.Tick, InputKind.Fire, 3)));
        Games.Settle(m);
        // the landing's jump plays on after the turn: no fire until it ends
        Assert.True(m.IsJumping);
        Assert.False(m.Apply(new GameInput(m.Tick, InputKind.Fire, 3)));
        // The Begin and the one good Fire are recorded; the seven refusals left no trace.
        Assert.Equal(2, m.Inputs.Length);
    }

    [Fact]
    public void A_release_beside_the_columns_fires_nothing_but_ends_a_turn_and_spends_a_coin_draw()
    {
        var m = Games.Start(Games.Board(new[] { "2 . . . ." }, noCoins: false));
        // Fixes the next coin draw to a win, so the coin does not hang on chance.
        m.SetCoinDraws(new[] { true });
        m.Apply(new GameInput(0, InputKind.Begin, 0));
        Assert.True(m.Apply(new GameInput(0, InputKind.Fire, -1)));
        m.Step();
        Assert.Contains(m.Events.ToArray(), e => e.Kind == BattleEventKind.FiredNothing);
        Assert.Contains(m.Events.ToArray(), e => e.Kind == BattleEventKind.CoinPlaced);
        Assert.Equal(0, m.Turns);
        Assert.True(m.HasCoinOnBoard);
    }

    [Fact]
    public void The_game_ends_the_tick_the_lowest_block_reaches_the_line_is_reported_the_next_and_continues_once()
    {
        // rows 0..4 filled; the board just above the line
        var board = new[] { "2 4 . . .", "4 . . . .", "8 . . . .", "16 . . . .", "32 . . . ." };
        var m = Games.Start(Games.Board(board, boardY: -0.9f));
        m.Apply(new GameInput(0, InputKind.Begin, 0));
        long overAt = -1;
        while (m.Tick < 10_000 && !m.IsOver) m.Step();
        overAt = m.Tick;
        Assert.True(m.IsPastLine(m.BoardY));
        // The model is over, but the GameOver event comes only with the next step, and until then
        // a continue is refused.
        Assert.False(m.Apply(new GameInput(m.Tick, InputKind.Continue, 0)));
        m.Step();
        Assert.Equal(BattleEventKind.GameOver, Assert.Single(m.Events.ToArray()).Kind);
        Assert.Equal(overAt + 1, m.Tick);

        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Continue, 0)));
        // Of the five rows only the top one is left, which takes the board back off the line.
        Assert.Equal(new[] { "2 4 . . ." }, Games.Picture(m));
        Assert.Equal(ModelState.Standing, m.State);
        Assert.True(m.DidUseContinue);
        // A continued game stands still again until a new touch, so without this Begin the loop
        // would run to its bound.
        m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
        while (m.Tick < 100_000 && !m.IsOver) m.Step();
        m.Step();
        Assert.False(m.Apply(new GameInput(m.Tick, InputKind.Continue, 0)));
    }

    [Fact]
    public void A_continue_with_a_shallow_board_lifts_it_to_the_ceiling()
    {
        var m = Games.Start(Games.Board(new[] { "2 4 . . ." }, boardY: -6.5f));
        m.Apply(new GameInput(0, InputKind.Begin, 0));
        while (m.Tick < 10_000 && !m.IsOver) m.Step();
        // Plays the tick that reports the end, without which the continue would be refused.
        m.Step();
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Continue, 0)));
        Assert.Equal(BattleModel.BoardMoveUpMaxY, m.BoardY);
        Assert.Equal(new[] { "2 4 . . ." }, Games.Picture(m));
    }
}
