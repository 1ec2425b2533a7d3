using System.Diagnostics;
using System.Globalization;
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Rules;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Bench;

/// <summary>
/// How smoothly the board is drawn at a forced refresh rate. One game of the autoplay bot is
/// played on the rules model, then its inputs drive the real battle scene headless at each rate;
/// every frame the board's drawn height is read. While the board creeps (no jump in the two
/// ticks drawn between) its speed on screen must be the rules' speed in every frame: the figures
/// are the largest and the mean relative error of the per-frame speed, and the frames in which a
/// creeping board did not move at all. With --csv DIR each rate's frames (time, drawn y, the
/// rules' y) go to DIR/smooth-HZ.csv. The same game must end on the same board at every rate.
/// </summary>
public static class SmoothnessBench
{
    public static int Run(string[] args)
    {
        var rates = new List<int> { 60, 75, 120, 144 };
        int turns = 40;
        string csv = null;
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            bool good = args[i] switch
            {
                "--rates" => TryRates(value, rates),
                "--turns" => int.TryParse(value, out turns) && turns > 0,
                "--csv" => (csv = value) != null && Directory.Exists(value),
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"smoothness bench: bad argument '{args[i]}' (takes --rates 60,144 --turns N --csv DIR)");
                return 2;
            }
            i++;
        }

        var (start, inputs, endTick) = PlayAlone(turns);
        using var installed = Installation.Install(new MemoryPreferenceStore(), ads: AdServiceSet.None);
        Rng.InitState(7);
        ulong? hash = null;
        Console.WriteLine($"smoothness: one game of {turns} turns, {inputs.Length} inputs, {endTick} ticks, drawn at each rate");
        foreach (int hz in rates)
        {
            float period = 1f / hz;
            BattleCtrl.PlayScript(start, inputs);
            using var host = new HeadlessHost(null, new BattleScene());
            host.Boot(BattleScene.SceneName);
            host.runtime.Tick(period);
            var battle = BattleCtrl.Instance;
            var lines = csv == null ? null : new List<string> { "time,drawn,rules" };
            float lastY = battle.BoardY;
            // the rules' height after each tick, to tell the frames drawn between creeping ticks
            var ruled = new Dictionary<long, float> { [battle.Model.Tick] = battle.Model.BoardY };
            int creeping = 0, still = 0;
            double worst = 0, sum = 0, frameCost = 0;
            int frames = 0;
            while (battle.Model.Tick < endTick)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.runtime.Tick(period);
                frameCost += Stopwatch.GetTimestamp() - t0;
                frames++;
                float y = battle.BoardY;
                var m = battle.Model;
                ruled[m.Tick] = m.BoardY;
                if (Creeps(ruled, m.Tick, m.BoardSpeed))
                {
                    double speed = (lastY - y) / period;
                    double error = Math.Abs(speed - m.BoardSpeed) / m.BoardSpeed;
                    creeping++;
                    sum += error;
                    if (error > worst) worst = error;
                    if (y == lastY) still++;
                }
                lines?.Add(string.Create(CultureInfo.InvariantCulture, $"{frames * period:0.00000},{y:0.000000},{m.BoardY:0.000000}"));
                lastY = y;
            }
            hash ??= battle.Model.BoardHash();
            bool same = hash == battle.Model.BoardHash();
            double micros = frameCost * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {hz,3} Hz: {frames,6} frames, {creeping,6} creeping: speed error max {worst * 100:0.000} %, mean {sum / Math.Max(1, creeping) * 100:0.0000} %, {still} still; score {battle.ScoreVal}, board {(same ? "the same" : "DIFFERENT")}; {micros:0.0} µs a frame"));
            if (lines != null) File.WriteAllLines(Path.Combine(csv, $"smooth-{hz}.csv"), lines);
            if (!same) return 1;
        }
        return 0;
    }

    /// <summary>The last three ticks moved the board down by a tick of its speed each.</summary>
    private static bool Creeps(Dictionary<long, float> ruled, long tick, float speed)
    {
        float step = BattleModel.TickSeconds * speed;
        for (long t = tick; t > tick - 3; t--)
        {
            if (!ruled.TryGetValue(t, out float a) || !ruled.TryGetValue(t - 1, out float b)) return false;
            if (Math.Abs(b - a - step) > step * 1e-3f) return false;
        }
        return true;
    }

    private static bool TryRates(string value, List<int> rates)
    {
        if (value == null) return false;
        rates.Clear();
        foreach (var part in value.Split(','))
        {
            if (!int.TryParse(part, out int hz) || hz < 30 || hz > 500) return false;
            rates.Add(hz);
        }
        return rates.Count > 0;
    }

    private static (GameStart, GameInput[], long) PlayAlone(int turns)
    {
        var bot = new AutoplayBot(1);
        var start = GameStart.Fresh(1, 0);
        var m = new BattleModel();
        m.Start(start);
        while (m.Tick < 1_000_000 && !m.IsOver && (m.Turns < turns || m.State is ModelState.Flying or ModelState.Merging))
        {
            if (m.State == ModelState.Standing) m.Apply(new GameInput(m.Tick, InputKind.Begin, 0));
            if (m.Turns < turns && m.State == ModelState.Ready && !m.IsJumping && m.Tick % 20 == 0)
                m.Apply(new GameInput(m.Tick, InputKind.Fire, bot.Choose(m)));
            m.Step();
        }
        return (start, m.Inputs.ToArray(), m.Tick + 60);
    }
}
