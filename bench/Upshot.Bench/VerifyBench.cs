using System.Diagnostics;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Bench;

/// <summary>
/// What proving a record costs: a seeded look-ahead player plays a game of --turns turns on the
/// rules model (the one continue taken when it loses), its record is written, and the verifier
/// reads and replays it --runs times. The first run is what a fresh --verify process pays (the
/// verifier's code compiled as it first runs); the others are what a server checking records one
/// after another pays.
/// </summary>
public static class VerifyBench
{
    public static int Run(string[] args)
    {
        int turns = 1000, runs = 50;
        string output = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--turns" && i + 1 < args.Length && int.TryParse(args[++i], out int t) && t > 0) turns = t;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) runs = r;
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else
            {
                Console.Error.WriteLine("usage: Upshot.Bench verify [--turns N] [--runs N] [--out FILE]");
                return 2;
            }
        }
        GameRecord record = null;
        ulong seed = 0;
        for (ulong s = 1; s <= 200 && record == null; s++)
        {
            var played = LookAheadPlayer.Play(s, turns);
            if (played.Claimed.Turns >= turns) { record = played; seed = s; }
        }
        if (record == null)
        {
            Console.Error.WriteLine($"no seed from 1 to 200 lets the look-ahead player reach {turns} turns");
            return 1;
        }
        byte[] bytes = GameRecordJson.Write(record);
        // the record for timing a whole --verify process: Upshot --verify FILE
        if (output != null) File.WriteAllBytes(output, bytes);
        Console.WriteLine($"record: seed {seed}, {record.Claimed.Turns} turns, {record.Inputs.Length} inputs, {record.Claimed.Ticks} ticks "
            + $"({record.Claimed.Ticks / (double)BattleModel.TicksPerSecond / 60:F1} minutes of game time), score {record.Claimed.Score}, {bytes.Length:N0} bytes");

        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long started = Stopwatch.GetTimestamp();
            var result = RecordVerifier.Verify(bytes);
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (!result.IsValid)
            {
                Console.Error.WriteLine("the record did not verify: " + result.Reason);
                return 1;
            }
        }
        double first = times[0];
        Array.Sort(times, 1, runs - 1);
        double median = runs > 1 ? times[1 + (runs - 1) / 2] : first;
        double worst = runs > 1 ? times[runs - 1] : first;
        Console.WriteLine($"verify: first {first:F2} ms, then median {median:F2} ms, worst {worst:F2} ms over {runs - 1} runs "
            + $"({record.Claimed.Ticks / (median / 1000) / 1e6:F1} million ticks a second)");
        return 0;
    }
}

/// <summary>A player that looks two shots ahead on copies of the model; slow, but it reaches a thousand turns.</summary>
internal static class LookAheadPlayer
{
    public static GameRecord Play(ulong seed, int turns)
    {
        var model = new BattleModel();
        var start = GameStart.Fresh(seed, 0);
        model.Start(start);
        model.Apply(new GameInput(0, InputKind.Begin, 0));
        var first = new BattleModel();
        var second = new BattleModel();
        while (model.Turns < turns)
        {
            if (model.IsOver)
            {
                // a lost game's record ends where the loss is shown
                if (model.DidUseContinue && RecordReplay.ShowsLoss(model)) break;
                if (!model.DidUseContinue) model.Apply(new GameInput(model.Tick, InputKind.Continue, 0));
            }
            else if (model.State == ModelState.Standing) model.Apply(new GameInput(model.Tick, InputKind.Begin, 0));
            else if (model.State == ModelState.Ready && !model.IsJumping)
                model.Apply(new GameInput(model.Tick, InputKind.Fire, Choose(model, first, second)));
            model.Step();
        }
        return new GameRecord
        {
            Start = start,
            Inputs = model.Inputs.ToArray(),
            Claimed = new RecordOutcome(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.Tick, model.IsOver),
        };
    }

    private static int Choose(BattleModel model, BattleModel first, BattleModel second)
    {
        int best = 0;
        double bestValue = double.MinValue;
        for (int c = 0; c < BattleModel.Cols; c++)
        {
            first.CopyFrom(model);
            double value;
            if (!Shoot(first, c)) value = Value(first);
            else
            {
                double next = double.MinValue;
                for (int d = 0; d < BattleModel.Cols; d++)
                {
                    second.CopyFrom(first);
                    Shoot(second, d);
                    next = Math.Max(next, Value(second));
                }
                value = Value(first) * 0.3 + next;
            }
            if (value > bestValue) { bestValue = value; best = c; }
        }
        return best;
    }

    /// <summary>Waits for the board to be ready, fires, and plays until the turn settles; false when the game is lost.</summary>
    private static bool Shoot(BattleModel look, int col)
    {
        for (int guard = 0; !(look.State == ModelState.Ready && !look.IsJumping) && !look.IsOver && guard < 600; guard++) look.Step();
        if (look.IsOver || !look.Apply(new GameInput(look.Tick, InputKind.Fire, col))) return false;
        int turnsBefore = look.Turns;
        for (int guard = 0; guard < 2000 && !look.IsOver && !(look.State == ModelState.Ready && look.Turns > turnsBefore && !look.IsJumping); guard++)
            look.Step();
        return !look.IsOver;
    }

    private static double Value(BattleModel m)
    {
        int filled = 0;
        for (int r = 0; r < BattleModel.Rows; r++)
            for (int c = 0; c < BattleModel.Cols; c++)
                if (m.Cell(r, c) != 0) filled++;
        return m.Score * 0.1 - m.LowestNumberRow() * 1000 - filled * 30 - (m.IsOver ? 1e9 : 0);
    }
}
