using System.Diagnostics;
using System.Globalization;
using Upshot.Autoplay;
using Upshot.Rules;

namespace Upshot.Bench;

/// <summary>
/// How long the rules model takes to replay a game headless (what verifying a record costs): one
/// game of the autoplay bot of --turns turns (continued once, restarted fresh from the same seed
/// line when it ends) is played on the model, then <see cref="BattleModel.Play"/> replays its
/// inputs --runs times; the median, and the ticks a second.
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        int turns = 1000, runs = 21;
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            bool good = args[i] switch
            {
                "--turns" => int.TryParse(value, out turns) && turns > 0,
                "--runs" => int.TryParse(value, out runs) && runs > 0,
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"replay bench: bad argument '{args[i]}' (takes --turns N --runs N)");
                return 2;
            }
            i++;
        }

        var bot = new AutoplayBot(1);
        var start = GameStart.Fresh(1, 0);
        var m = new BattleModel();
        m.Start(start);
        while (m.Turns < turns && m.Tick < 50_000_000)
        {
            if (m.IsOver)
            {
                // one continue; a game lost again ends the record short of its turns
                if (m.DidUseContinue || !m.Apply(new GameInput(m.Tick, InputKind.Continue, 0))) { m.Step(); if (m.DidUseContinue) break; continue; }
            }
            if (m.State == ModelState.Standing) m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
            if (m.State == ModelState.Ready && !m.IsJumping) m.Apply(new GameInput(m.Tick, InputKind.Fire, bot.Choose(m)));
            m.Step();
        }
        var inputs = m.Inputs.ToArray();
        var times = new double[runs];
        ReplayOutcome outcome = default;
        for (int r = -2; r < runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            outcome = BattleModel.Play(start, inputs, m.Tick + 1);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            if (r >= 0) times[r] = ms;
        }
        Array.Sort(times);
        double median = times[runs / 2];
        bool same = outcome.Score == m.Score && outcome.BoardHash == m.BoardHash() && outcome.AllInputsAccepted;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {outcome.Turns} turns, {inputs.Length} inputs, {outcome.Ticks} ticks; median of {runs}: {median:0.00} ms ({outcome.Ticks / median / 1000:0.0} million ticks a second); outcome {(same ? "the game's own" : "DIFFERENT")}"));
        return same ? 0 : 1;
    }
}
