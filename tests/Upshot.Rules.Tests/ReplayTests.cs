/*
 * Checks that a game is repeatable from its start state and its inputs, each stamped with a tick.
 * PlayGame produces live games, and the tests play their inputs again through BattleModel.Play or
 * by hand, applying the inputs of a tick before stepping past it. Scores and board hashes then
 * show whether two games are the same. Capture, restore, allocation and the generator and hash are
 * tested on the same model.
 */
using Upshot.Tests;

namespace Upshot.Rules.Tests;

/// <summary>A game is a function of its start and its stamped inputs: replays, restores and damaged input lists.</summary>
[RunsInParallel("the rules model holds no statics: every test plays a model of its own")]
public class ReplayTests
{
    /// <summary>Plays a seeded game on the model: columns drawn from the seed, touches a few ticks late, one continue.</summary>
    internal static BattleModel PlayGame(ulong seed, int maxTurns = 60)
    {
        var m = Games.Start(GameStart.Fresh(seed, 0));
        // Columns and waits come from this generator and not from the model's own, so drawing them
        // leaves the game's random state alone.
        var draws = new Random((int)seed);
        // Ticks left before the next touch. After a shot sets it to 3, three ticks pass without
        // one and the fourth tries again; a refused shot leaves it at or below zero, so the next
        // tick tries too.
        int wait = 0;
        while (m.Tick < 200_000 && m.Turns < maxTurns)
        {
            if (m.IsOver)
            {
                // A second loss ends the game, since its one continue is spent.
                if (m.DidUseContinue) break;
                m.Apply(new GameInput(m.Tick, InputKind.Continue, 0));
            }
            else if (wait-- <= 0)
            {
                if (m.State == ModelState.Standing) m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
                // The upper bound is exclusive, so -1 is drawn as well as each column of the
                // board. A column is drawn only when the model is Ready.
                if (m.State == ModelState.Ready && m.Apply(new GameInput(m.Tick, InputKind.Fire, draws.Next(-1, BattleModel.Cols))))
                    wait = draws.Next(0, 20);
            }
            m.Step();
        }
        return m;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(0xDEADBEEFUL)]
    public void A_replay_of_the_inputs_comes_to_the_game_s_outcome(ulong seed)
    {
        var live = PlayGame(seed);
        var replay = BattleModel.Play(live.StartState, live.Inputs, live.Tick);
        Assert.True(replay.AllInputsAccepted);
        // Equal counts show that the replay took the whole list and did not stop early with a
        // matching board.
        Assert.Equal(live.Inputs.Length, replay.AcceptedInputs);
        Assert.Equal(live.Score, replay.Score);
        Assert.Equal(live.Turns, replay.Turns);
        Assert.Equal(live.HighestBlock, replay.HighestBlock);
        Assert.Equal(live.BoardHash(), replay.BoardHash);
        Assert.Equal(BattleModel.RulesVersion, replay.RulesVersion);
    }

    [Fact]
    public void Damaged_inputs_are_refused_or_change_the_board()
    {
        var live = PlayGame(5);
        var inputs = live.Inputs.ToArray();
        // Starts at index 3 to get past the opening inputs, and passes over shots with column -1,
        // so that the shift below moves between real columns.
        int fire = Array.FindIndex(inputs, 3, i => i.Kind == InputKind.Fire && i.Column >= 0);

        var moved = (GameInput[])inputs.Clone();
        // The remainder keeps the column on the board: with five columns, 4 becomes 0.
        moved[fire] = moved[fire] with { Column = (moved[fire].Column + 1) % BattleModel.Cols };
        var a = BattleModel.Play(live.StartState, moved, live.Tick);
        // The moved shot may still be a legal one, so either a refusal or a different board or
        // score will do.
        Assert.True(!a.AllInputsAccepted || a.BoardHash != live.BoardHash() || a.Score != live.Score);

        var swapped = (GameInput[])inputs.Clone();
        (swapped[fire], swapped[fire + 1]) = (swapped[fire + 1], swapped[fire]);
        var b = BattleModel.Play(live.StartState, swapped, live.Tick);
        Assert.False(b.AllInputsAccepted);
        // the later input waits for its tick; the earlier one then comes too late
        Assert.Equal(fire + 1, b.FirstRefused);

        var late = (GameInput[])inputs.Clone();
        late[fire] = late[fire] with { Tick = late[fire].Tick + 1 };
        var c = BattleModel.Play(live.StartState, late, live.Tick);
        Assert.True(!c.AllInputsAccepted || c.BoardHash != live.BoardHash() || c.Score != live.Score);
    }

    [Fact]
    public void A_settled_game_captured_and_restored_plays_on_as_if_never_stopped()
    {
        var whole = PlayGame(11, maxTurns: 30);
        var inputs = whole.Inputs.ToArray();
        // a moment between two shots with the board creeping, no jump playing
        var first = Games.Start(whole.StartState);
        int next = 0;
        GameStart? captured = null;
        while (first.Tick < whole.Tick)
        {
            while (next < inputs.Length && inputs[next].Tick == first.Tick) first.Apply(inputs[next++]);
            first.Step();
            // The next input must lie more than one tick ahead, which leaves room for the touch
            // that a restored game needs first.
            if (first.Turns >= 10 && first.State == ModelState.Ready && !first.IsJumping
                && (next >= inputs.Length || inputs[next].Tick > first.Tick + 1))
            {
                captured = first.Capture();
                break;
            }
        }
        Assert.NotNull(captured);
        var restored = Games.Start(captured.Value);
        Assert.Equal(ModelState.Standing, restored.State);
        // a restored game stands until a touch: the touch at once continues it
        var rest = new List<GameInput> { new(restored.Tick, InputKind.Begin, 0) };
        // The inputs before next are already in the captured state. The others keep their ticks,
        // because the captured game carries on its tick count.
        rest.AddRange(inputs.Skip(next));
        var replay = BattleModel.Play(captured.Value, rest.ToArray(), whole.Tick);
        Assert.True(replay.AllInputsAccepted);
        Assert.Equal(whole.Score, replay.Score);
        Assert.Equal(whole.Turns, replay.Turns);
        Assert.Equal(whole.BoardHash(), replay.BoardHash);
    }

    [Fact]
    public void A_restore_goes_back_to_the_save_and_plays_on_like_a_game_started_there()
    {
        var m = Games.Start(GameStart.Fresh(21, 0));
        // Nothing has landed yet, so the restore has to be refused; the same input is accepted
        // further down.
        Assert.False(m.Apply(new GameInput(0, InputKind.Restore, 0)), "a fresh game has no save before its first landing");
        m.Apply(new GameInput(0, InputKind.Begin, 0));
        for (int i = 0; i < 6; i++) Games.Shoot(m, i % BattleModel.Cols);
        // mid-merge or in flight, the save is the last landing or settled turn
        while (m.IsJumping) m.Step();
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Fire, 2)));
        for (int i = 0; i < 3; i++) m.Step();
        // The point is read before the restore, so that a second model can be started from the
        // very state m goes back to.
        Assert.True(m.RestorePoint(out var point));
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Restore, 0)));
        var fresh = Games.Start(point);
        Assert.Equal(fresh.BoardHash(), m.BoardHash());
        Assert.Equal(fresh.State, m.State);
        Assert.Equal(fresh.Bullet, m.Bullet);
        // Equal generator states mean that what the model draws from here on is the same in both
        // games.
        Assert.Equal(fresh.RandomState, m.RandomState);
        Assert.Equal(fresh.Tick, m.Tick);
        Assert.Equal(ModelState.Standing, m.State);
        // the same touches from here play the same game
        foreach (var g in new[] { m, fresh })
        {
            g.Apply(new GameInput(g.Tick, InputKind.Begin, 0));
            // With five columns this shoots at 0, 3, 1, 4 and 2, each column once.
            for (int i = 0; i < 5; i++) Games.Shoot(g, (i * 3) % BattleModel.Cols);
        }
        Assert.Equal(fresh.BoardHash(), m.BoardHash());
        Assert.Equal(fresh.Score, m.Score);
        var replay = BattleModel.Play(m.StartState, m.Inputs, m.Tick);
        Assert.True(replay.AllInputsAccepted);
        Assert.Equal(m.BoardHash(), replay.BoardHash);
    }

    [Fact]
    public void A_step_allocates_nothing()
    {
        var live = PlayGame(3, maxTurns: 20);
        var inputs = live.Inputs.ToArray();
        var m = new BattleModel();
        m.Start(live.StartState);
        int next = 0;
        while (next < inputs.Length && inputs[next].Tick == m.Tick) m.Apply(inputs[next++]);
        // The first tick is played before the count starts, so what the first calls set up is not
        // charged to the steps measured.
        m.Step();
        // The counter belongs to this thread, so tests running beside this one do not disturb it.
        // Apply runs inside the measured loop and must not allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (m.Tick < live.Tick)
        {
            while (next < inputs.Length && inputs[next].Tick == m.Tick) m.Apply(inputs[next++]);
            m.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured run played the real game and not a string of refused inputs.
        Assert.Equal(live.BoardHash(), m.BoardHash());
    }

    [Fact]
    public void The_generator_and_the_board_hash_are_the_documented_ones()
    {
        ulong state = 0;
        // SplitMix64's first output from a zero state
        Assert.Equal(0xE220A8397B1DCDAFUL, RulesRandom.Next(ref state));
        // SplitMix64 adds this constant to its state at each call, so from zero the state is the
        // constant itself.
        Assert.Equal(0x9E3779B97F4A7C15UL, state);
        // FNV-1a 64 over four hundred zero bytes
        ulong h = 14695981039346656037UL;
        // FNV-1a xors each byte in and then multiplies by the prime. A zero byte changes nothing
        // in the xor, so 400 of them leave just the multiplications, which wrap at 64 bits.
        for (int i = 0; i < 400; i++) h *= 1099511628211UL;
        var empty = Games.Start(Games.Board(Array.Empty<string>()));
        Assert.Equal(h, empty.BoardHash());
        var one = Games.Start(Games.Board(new[] { "2 . . . ." }));
        Assert.NotEqual(h, one.BoardHash());
    }
}
