using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Rules;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// The animated battle plays what the rules alone play: seeded games of the autoplay bot (with
/// sloppy shots, so many end, continues, and kills restored from the save) are played on a bare <see cref="BattleModel"/>, then
/// their inputs drive the real battle scene headless, at 60, 75, 120 and 144 frames a second; after
/// every settled turn the board on screen, the score, the turns and the waiting bullet must be the
/// rules' own, at the same tick. The long form (UPSHOT_LONG_CHECKS=1) plays thousands.
/// </summary>
[Collection(InstalledServices.Name)]
public class ModelEquivalenceTests
{
    private readonly record struct Settled(long Tick, string Cells, int Score, int Turns, int Bullet);

    private sealed record Game(GameStart Start, GameInput[] Inputs, List<Settled> Turns, long EndTick, ulong Hash, int Continues);

    private static readonly float[] FramePeriods = { 1f / 60f, 1f / 75f, 1f / 120f, 1f / 144f };

    private static Game PlayAlone(int seed, int maxTurns)
    {
        var draws = new Random(seed);
        var bot = new AutoplayBot(seed);
        var start = GameStart.Fresh((ulong)seed * 0x9E3779B97F4A7C15UL + 1, draws.Next(3) == 0 ? 6000 : 0);
        // two in three start from a restored board, low on the screen, some with a shot still to merge
        if (seed % 3 != 1) Restore(ref start, draws);
        var m = new BattleModel();
        m.Start(start);
        bool takesContinue = draws.NextDouble() < 0.7;
        double sloppy = draws.NextDouble() * 0.7;
        int wait = draws.Next(0, 30);
        // some games are killed now and then and restored from their save, as a record replays it
        bool killed = seed % 4 == 0;
        var turns = new List<Settled>();
        // a restored shot with nothing to merge settles as the game starts
        Note(m, turns);
        while (m.Tick < 400_000)
        {
            if (m.IsOver)
            {
                if (m.DidUseContinue || !takesContinue) break;
                if (wait-- <= 0 && m.Apply(new GameInput(m.Tick, InputKind.Continue, 0))) wait = draws.Next(0, 40);
            }
            else if (killed && draws.Next(400) == 0 && m.Apply(new GameInput(m.Tick, InputKind.Restore, 0)))
            {
                // as at a start, a restored shot with nothing to merge settles at once
                Note(m, turns);
                wait = draws.Next(0, 30);
            }
            else if (m.Turns >= maxTurns)
            {
                if (m.State is ModelState.Ready or ModelState.Standing) break;
            }
            else if (wait-- <= 0)
            {
                if (m.State == ModelState.Standing && m.Apply(new GameInput(m.Tick, InputKind.Begin, 0)) && draws.Next(2) == 0)
                    wait = draws.Next(1, 30);
                else if (m.State == ModelState.Ready && !m.IsJumping)
                {
                    int col = draws.NextDouble() < sloppy ? draws.Next(-1, BattleModel.Cols) : bot.Choose(m);
                    if (m.Apply(new GameInput(m.Tick, InputKind.Fire, col))) wait = draws.Next(0, 25);
                }
            }
            m.Step();
            Note(m, turns);
        }
        int continues = m.DidUseContinue ? 1 : 0;
        return new Game(start, m.Inputs.ToArray(), turns, m.Tick, m.BoardHash(), continues);
    }

    private static void Note(BattleModel m, List<Settled> turns)
    {
        foreach (var e in m.Events)
            if (e.Kind == BattleEventKind.TurnSettled) turns.Add(Snapshot(m.Tick, m.Cell, m.Score, m.Turns, m.Bullet));
    }

    private static void Restore(ref GameStart s, Random draws)
    {
        s.IsRestored = true;
        s.Score = draws.Next(0, 8000);
        s.BoardY = (float)(BattleModel.BoardMoveUpMaxY - 3 - draws.NextDouble() * 6);
        s.BoardSpeed = BattleModel.BoardMoveDownMilestone1Speed;
        s.ShootSpeed = BattleModel.ShootStartSpeed;
        s.CongratsThreshold = BattleModel.CongratsStartThreshold;
        s.Bullet = 2 << draws.Next(0, 6);
        int deepest = draws.Next(1, 7);
        int coinCol = draws.Next(-2, BattleModel.Cols);
        for (int c = 0; c < BattleModel.Cols; c++)
        {
            int h = draws.Next(0, deepest + 1);
            for (int r = 0; r < h; r++) s.Cells[r, c] = 2 << draws.Next(0, 7);
            if (c == coinCol && h < BattleModel.Rows) s.Cells[h, c] = BattleModel.Coin;
            if (h > 0 && s.PendingRow < 0 && draws.Next(3) == 0)
            {
                s.PendingRow = h - 1;
                s.PendingCol = c;
            }
        }
    }

    private static Settled Snapshot(long tick, Func<int, int, int> cell, int score, int turns, int bullet)
    {
        var cells = new System.Text.StringBuilder();
        for (int r = 0; r < BattleModel.Rows; r++)
            for (int c = 0; c < BattleModel.Cols; c++) cells.Append(cell(r, c)).Append(c == BattleModel.Cols - 1 ? '/' : ' ');
        return new Settled(tick, cells.ToString(), score, turns, bullet);
    }

    private static void PlayInTheBattle(Game game, float period, string name)
    {
        BattleCtrl.PlayScript(game.Start, game.Inputs);
        var shown = new List<Settled>();
        try
        {
            using var f = new BattleFixture(coins: true, boot: false);
            f.Host.Boot(Upshot.Scenes.BattleScene.SceneName);
            // the scene is built: the battle has woken, and starts with the first frame
            var battle = f.Battle;
            battle.TurnShown = b => shown.Add(Snapshot(b.Model.Tick, b.GetCellValue, b.ScoreVal, b.ShotCount, b.CurBullet.curNumber));
            f.Host.runtime.Tick(period);
            Assert.True(battle.IsScripted, name);
            int guard = 0;
            while (battle.Model.Tick < game.EndTick && guard++ < 2_000_000) f.Host.runtime.Tick(period);
            Assert.Equal(0, battle.ScriptRefused);
            Assert.True(battle.IsScriptDone, name + ": the script was not played to its end");
            Assert.Equal(game.Hash, battle.Model.BoardHash());
            Assert.Equal(0, f.Host.runtime.ExceptionCount);
            f.AssertEveryPieceIsInTheGrid();
            // a played script is nobody's game: the store keeps none of it
            Assert.True(string.IsNullOrEmpty(f.SavedText) && string.IsNullOrEmpty(f.RulesStateText), name + ": a saved game was written");
            Assert.Equal(0, f.Store.GetInt("Setting_KeyRecord", 0));
            Assert.Equal(0, f.Store.GetInt("Setting_KeyCoin", 0));
            Assert.Equal(0, f.Store.GetInt("Setting_KeyPlayCount", 0));
        }
        finally
        {
            BattleCtrl.ClearScript();
        }
        Assert.True(game.Turns.Count == shown.Count, $"{name}: the rules settled {game.Turns.Count} turns, the battle showed {shown.Count}");
        for (int i = 0; i < shown.Count; i++)
            Assert.True(game.Turns[i] == shown[i], $"{name}, settled turn {i}: the rules had {game.Turns[i]}, the battle showed {shown[i]}");
    }

    [Fact]
    public void The_battle_shows_the_rules_own_game_board_for_board()
    {
        bool longForm = Environment.GetEnvironmentVariable("UPSHOT_LONG_CHECKS") == "1";
        int games = longForm ? 10_000 : 1000;
        int settled = 0, continues = 0;
        for (int seed = 1; seed <= games; seed++)
        {
            // mostly short games, every tenth a long one
            int maxTurns = seed % 10 == 0 ? 150 : 12 + seed % 25;
            var game = PlayAlone(seed, maxTurns);
            float period = FramePeriods[seed % FramePeriods.Length];
            PlayInTheBattle(game, period, $"seed {seed} at {1f / period:0} Hz");
            settled += game.Turns.Count;
            continues += game.Continues;
        }
        Assert.True(continues >= games / 10, $"only {continues} continues in {games} games");
        Assert.True(settled >= games * 5, $"only {settled} settled turns in {games} games");
    }
}
