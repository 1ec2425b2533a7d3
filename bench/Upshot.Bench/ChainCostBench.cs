using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Bench;

/// <summary>
/// What one turn costs against the length of its merge chain. The real battle scene runs on the
/// headless host; each repetition restores a board on which one shot of 2 into the middle column
/// sets off exactly k merges (k = 1..10), then the CPU time of every tick from the release to the
/// settled board is summed. The board holds the same 17 blocks for every k: only the numbers of
/// the cells the chain reaches differ, so what grows with k is the chain and nothing else.
/// The waits inside tween durations are frames like any other; the idle cost of those frames is
/// given apart so that the work of the merges themselves can be read off.
/// </summary>
public static class ChainCostBench
{
    private const int MaxChain = 10, ShotCol = 2, ShotRow = 4;
    private const int FillerA = 4096, FillerB = 8192;

    // The chain climbs the middle column. In each row it first takes its left neighbour, then its
    // right one, then the block above it, which carries the number on; every partner is the one
    // power of two the travelling number has reached, so each step is exactly one merge.
    private static readonly (int row, int col)[] Steps =
    {
        (4, 1), (4, 3), (3, 2),
        (3, 1), (3, 3), (2, 2),
        (2, 1), (2, 3), (1, 2),
        (1, 1),
    };

    public static int Run(string[] args)
    {
        int reps = 31;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--reps" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) reps = r;
            else
            {
                Console.Error.WriteLine($"chain bench: bad argument '{args[i]}' (takes --reps N with N a positive whole number)");
                return 2;
            }
        }

        var store = new MemoryPreferenceStore();
        using var installed = Installation.Install(store, ads: AdServiceSet.None);
        // a player with a board to restore has read the how-to, whose dismissing touch fires nothing
        Upshot.Persistence.Setting.SetSeenHowTo();
        Rng.InitState(7);
        using var host = new HeadlessHost(null, new BattleScene());

        var cpu = new double[MaxChain + 1][];
        var excess = new double[MaxChain + 1][];
        var frames = new int[MaxChain + 1];
        var bytes = new long[MaxChain + 1][];
        for (int k = 1; k <= MaxChain; k++) { cpu[k] = new double[reps]; excess[k] = new double[reps]; bytes[k] = new long[reps]; }
        var idle = new double[reps * MaxChain];
        bool booted = false;
        var idleTicks = new long[60];

        // one warm-up round so the JIT and the pools are in their steady state, then the measured
        // rounds, every k once per round so a noisy moment of the machine costs all of them alike
        for (int rep = -1; rep < reps; rep++)
            for (int k = 1; k <= MaxChain; k++)
            {
                store.SetString("Setting_KeySavedGameData", Board(k).ToJsonString());
                if (!booted) { host.Boot(BattleScene.SceneName); booted = true; }
                else SceneManager.LoadScene(BattleScene.SceneName);
                host.Step(2);
                var battle = BattleCtrl.Instance;
                battle.SetCoinDraws(Enumerable.Repeat(false, 30));
                if (!host.RunUntil(() => battle.CurGameState == GameSate.WaittingStart
                        || (battle.CurGameState == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim), 600))
                {
                    Console.Error.WriteLine($"chain bench: the battle never got ready for the shot (k = {k})");
                    return 1;
                }

                // the idle cost of a frame of this very board, for the excess figure
                for (int i = 0; i < idleTicks.Length; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    idleTicks[i] = Stopwatch.GetTimestamp() - t0;
                }
                Array.Sort(idleTicks);
                double idleMs = idleTicks[idleTicks.Length / 2] * 1000.0 / Stopwatch.Frequency;

                battle.ForceBullet(2);
                int mergesBefore = battle.MergeCount;
                var aim = battle.ColumnAimPoint(ShotCol);
                host.backend.PointerDown(aim);
                host.Step();
                host.backend.PointerUp(aim);

                long ticks = 0, allocated = 0;
                int n = 0;
                do
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    ticks += Stopwatch.GetTimestamp() - t0;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                    n++;
                } while ((battle.CurGameState == GameSate.ProcessingInput || battle.IsPlayingMoveUpAnim) && n < 2400);

                int merges = battle.MergeCount - mergesBefore;
                if (merges != k)
                {
                    Console.Error.WriteLine($"chain bench: the board for k = {k} made {merges} merges (state {battle.CurGameState})");
                    return 1;
                }
                if (rep < 0) continue;
                double ms = ticks * 1000.0 / Stopwatch.Frequency;
                cpu[k][rep] = ms;
                excess[k][rep] = ms - n * idleMs;
                bytes[k][rep] = allocated;
                frames[k] = n;
                idle[rep * MaxChain + k - 1] = idleMs;
            }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "chain cost: one shot of 2 into a board of 17 blocks that makes k merges; median of {0} repetitions; idle frame median {1:F4} ms", reps, Median(idle)));
        Console.WriteLine("   k  frames  turn CPU ms  over idle ms  per merge ms  B allocated/turn");
        var ks = new double[MaxChain];
        var ys = new double[MaxChain];
        for (int k = 1; k <= MaxChain; k++)
        {
            double t = Median(cpu[k]), x = Median(excess[k]);
            Array.Sort(bytes[k]);
            ks[k - 1] = k;
            ys[k - 1] = t;
            Console.WriteLine(string.Format(inv, "  {0,2}  {1,6}  {2,11:F3}  {3,12:F3}  {4,12:F4}  {5,16}", k, frames[k], t, x, x / k, bytes[k][reps / 2]));
        }
        var (slope, intercept, r2) = Fit(ks, ys);
        Console.WriteLine(string.Format(inv, "  linear fit of turn CPU: {0:F4} ms + {1:F4} ms per merge, r^2 = {2:F4}", intercept, slope, r2));
        return 0;
    }

    /// <summary>The saved-game document of the board on which the shot makes exactly <paramref name="k"/> merges.</summary>
    private static JsonObject Board(int k)
    {
        var blocks = new JsonArray();
        for (int col = 1; col <= 3; col++)
        {
            int rows = col == ShotCol ? ShotRow : ShotRow + 1;
            for (int row = 0; row < rows; row++)
                blocks.Add(new JsonObject { ["row"] = row, ["col"] = col, ["isCoin"] = false, ["curNumber"] = Number(k, row, col) });
        }
        return new JsonObject
        {
            ["score"] = 0,
            ["boardPos"] = BattleCtrl.BoardMoveUpMaxY,
            ["boardMoveDownSpeed"] = 0.3f,
            ["congratsNum"] = 0,
            ["didUseContinue"] = false,
            ["curBulletVal"] = 2,
            ["blocks"] = blocks,
            ["shootedBullet"] = null,
            // out of reach: the 10-merge chain must not open the congratulations dialog
            ["congratsThreshold"] = 1 << 29,
        };
    }

    // The partner of step j carries 2^j, the number the chain holds when it gets there; the cells
    // the chain does not reach take numbers above anything it can make, alternating so that no
    // two neighbours are equal.
    private static int Number(int k, int row, int col)
    {
        for (int j = 0; j < k; j++)
            if (Steps[j].row == row && Steps[j].col == col) return 2 << j;
        return ((row + col) & 1) == 0 ? FillerA : FillerB;
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static (double slope, double intercept, double r2) Fit(double[] x, double[] y)
    {
        int n = x.Length;
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++) { mx += x[i]; my += y[i]; }
        mx /= n; my /= n;
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        double slope = sxy / sxx;
        return (slope, my - slope * mx, syy == 0 ? 1 : sxy * sxy / (sxx * syy));
    }
}
