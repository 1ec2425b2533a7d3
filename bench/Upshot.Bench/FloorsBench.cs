using System.Diagnostics;
using System.Globalization;

namespace Upshot.Bench;

/// <summary>
/// The window's figures against floors of their own kind, every process started in turn with the
/// others of its round and timed by an outside clock: bench/swapclock's LD_PRELOAD library, which
/// writes the time and the process's processor time at every glXSwapBuffers. Start-up is to the
/// presented frame (the 4th swap: InitWindow swaps once, the boot scene shows two frames, the
/// battle the next), never to the process's exit; the AOT build meets a bare Raylib-cs window
/// built Native AOT, the JIT build one run by dotnet. The frame's processor time and the peak
/// memory come from the built-in player playing 1,200 frames in the window, against the bare
/// window presenting as many, and against it drawing one picture of the battle over the whole
/// window each frame: the pixels a player sees, each drawn once (the fill floor).
/// Needs a display (xvfb-run), GNU time (/usr/bin/time) and the built library.
/// </summary>
public static class FloorsBench
{
    private const string Usage = "floors --aot DIR/Upshot --bare-aot FILE --bare-jit FILE.dll --shim swapclock.so [--jit FILE.dll] [--rounds N] [--play-rounds N] [--frames N]";
    /// <summary>InitWindow's own swap, the two boot frames, then the battle's first frame.</summary>
    private const int BattleSwap = 4;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        string aot = null, bareAot = null, bareJit = null, shim = null;
        string jit = Path.Combine(AppContext.BaseDirectory, "Upshot.dll");
        int rounds = 15, playRounds = 3, frames = 1200;
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            bool good = args[i] switch
            {
                "--aot" => (aot = value) != null,
                "--jit" => (jit = value) != null,
                "--bare-aot" => (bareAot = value) != null,
                "--bare-jit" => (bareJit = value) != null,
                "--shim" => (shim = value) != null,
                "--rounds" => int.TryParse(value, out rounds) && rounds > 0,
                "--play-rounds" => int.TryParse(value, out playRounds) && playRounds > 0,
                "--frames" => int.TryParse(value, out frames) && frames >= 120,
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"floors bench: bad argument '{args[i]}'; usage: {Usage}");
                return 2;
            }
            i++;
        }
        foreach (var (name, file) in new[] { ("--aot", aot), ("--bare-aot", bareAot), ("--bare-jit", bareJit), ("--shim", shim), ("--jit", jit) })
        {
            if (file == null || !File.Exists(file))
            {
                Console.Error.WriteLine($"floors bench: {name} {file ?? "(not given)"} is missing; usage: {Usage}");
                return 2;
            }
        }
        if (!File.Exists("/usr/bin/time"))
        {
            Console.Error.WriteLine("floors bench: GNU time is missing (apt-get install -y time)");
            return 1;
        }
        aot = Path.GetFullPath(aot);
        jit = Path.GetFullPath(jit);
        bareAot = Path.GetFullPath(bareAot);
        bareJit = Path.GetFullPath(bareJit);
        shim = Path.GetFullPath(shim);

        string work = Path.Combine(Path.GetTempPath(), "upshot-floors-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var runner = new Runner(shim, work);
            string data = Path.Combine(work, "data");
            string[] game = { "--mute", "--ads", "off", "--data-dir", data };
            // an uncounted first run makes the data folder, as on a player's second start; the
            // player's frame, drawn once, is the fill floor's picture
            string picture = Path.Combine(work, "battle.png");
            if (runner.Run(aot, [.. game, "--autoplay", "--seed", "1", "--frames", "600", "--screenshot", picture], 0) == null
                || !File.Exists(picture))
                return Fail(runner);
            if (runner.Run("dotnet", [jit, .. game, "--frames", "3"], 0) == null) return Fail(runner);

            var start = new Series[] { new("AOT"), new("AOT bare"), new("JIT"), new("JIT bare"), new("AOT window to battle") };
            for (int r = 0; r < rounds; r++)
            {
                var a = runner.Run(aot, [.. game, "--frames", "3"], BattleSwap);
                var ab = runner.Run(bareAot, ["--frames", "3"], BattleSwap);
                var j = runner.Run("dotnet", [jit, .. game, "--frames", "3"], BattleSwap);
                var jb = runner.Run("dotnet", [bareJit, "--frames", "3"], BattleSwap);
                if (a == null || ab == null || j == null || jb == null) return Fail(runner);
                start[0].Add(a.Ms(BattleSwap));
                start[1].Add(ab.Ms(BattleSwap));
                start[2].Add(j.Ms(BattleSwap));
                start[3].Add(jb.Ms(BattleSwap));
                start[4].Add(a.Between(1, BattleSwap));
            }

            var play = new Series[] { new("AOT playing KB"), new("bare KB"), new("fill floor KB"), new("AOT screenshot KB"),
                new("AOT playing cpu"), new("bare cpu"), new("fill floor cpu"), new("JIT playing KB"), new("JIT bare KB") };
            int from = frames / 2 + 1, to = frames + 1;
            string[] player = [.. game, "--autoplay", "--seed", "1", "--frames", frames.ToString(Inv)];
            for (int r = 0; r < playRounds; r++)
            {
                var o = runner.Run(aot, player, to);
                var b = runner.Run(bareAot, ["--frames", frames.ToString(Inv)], to);
                var f = runner.Run(bareAot, ["--frames", frames.ToString(Inv), "--picture", picture], to);
                var s = runner.Run(aot, [.. player, "--screenshot", Path.Combine(work, "exit.png")], to);
                var oj = runner.Run("dotnet", [jit, .. player], to);
                var bj = runner.Run("dotnet", [bareJit, "--frames", frames.ToString(Inv)], to);
                if (o == null || b == null || f == null || s == null || oj == null || bj == null) return Fail(runner);
                play[0].Add(o.PeakKb);
                play[1].Add(b.PeakKb);
                play[2].Add(f.PeakKb);
                play[3].Add(s.PeakKb);
                play[4].Add(o.CpuMsPerSwap(from, to));
                play[5].Add(b.CpuMsPerSwap(from, to));
                play[6].Add(f.CpuMsPerSwap(from, to));
                play[7].Add(oj.PeakKb);
                play[8].Add(bj.PeakKb);
            }

            Console.WriteLine($"floors: {rounds} start-up rounds and {playRounds} rounds of {frames} frames of play, each round's processes in turn; load {Load()}");
            Console.WriteLine("  medians (min-max):");
            foreach (var s in start) Console.WriteLine($"    start to swap {BattleSwap}, {s.Name,-22} {s.Describe("ms")}");
            foreach (var s in play) Console.WriteLine($"    {s.Name,-38} {s.Describe(s.Name.EndsWith("cpu", StringComparison.Ordinal) ? "ms/frame" : "KB")}");
            Console.WriteLine();
            Console.WriteLine("| figure | ratio, median of rounds | spread (min-max of rounds) | goal |");
            Console.WriteLine("|---|---|---|---|");
            Row("first battle frame, AOT vs AOT bare window, to the 4th swap", Series.Ratio(start[0], start[1]), "<= 1.1x");
            Row("first battle frame, JIT vs JIT bare window, to the 4th swap", Series.Ratio(start[2], start[3]), "<= 1.3x");
            Row("battle's first frame after the window's first swap, AOT, in frame periods (16.7 ms)",
                start[4].Scaled(1.0 / (1000.0 / 60.0)), "<= 1");
            Row("peak memory, AOT, the player playing, vs AOT bare window", Series.Ratio(play[0], play[1]), "<= 1.15x");
            Row("peak memory, JIT, the player playing, vs JIT bare window", Series.Ratio(play[7], play[8]), "(none)");
            Row("processor time per frame in play, AOT, vs AOT fill floor (the battle's picture drawn once)", Series.Ratio(play[4], play[6]), "<= 1.5x");
            Row("processor time per frame in play, AOT, vs AOT bare window (clear and swap)", Series.Ratio(play[4], play[5]), "(the issue's 2.6-3.0x)");
            Row("--screenshot extra peak memory, AOT, MB", Series.Difference(play[3], play[0]).Scaled(1.0 / 1024.0), "<= 10 MB");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Row(string figure, Series s, string goal)
        => Console.WriteLine(string.Format(Inv, "| {0} | {1:F2} | {2:F2}-{3:F2} | {4} |", figure, s.Median, s.Min, s.Max, goal));

    private static int Fail(Runner runner)
    {
        Console.Error.WriteLine("floors bench: " + runner.Failure);
        return 1;
    }

    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "?";

    /// <summary>One figure over the rounds, in round order, so two series of one run pair up round by round.</summary>
    private sealed class Series
    {
        public readonly string Name;
        private readonly List<double> values = new();

        public Series(string name) => Name = name;

        public void Add(double v) => values.Add(v);

        private double[] Sorted()
        {
            var s = values.ToArray();
            Array.Sort(s);
            return s;
        }

        public double Median => Sorted()[values.Count / 2];
        public double Min => Sorted()[0];
        public double Max => Sorted()[^1];

        public string Describe(string unit) => string.Format(Inv, "{0,10:F2} {1} ({2:F2}-{3:F2})", Median, unit, Min, Max);

        public Series Scaled(double k)
        {
            var s = new Series(Name);
            foreach (var v in values) s.Add(v * k);
            return s;
        }

        /// <summary>Round by round: the two processes of a round ran side by side.</summary>
        public static Series Ratio(Series a, Series b)
        {
            var s = new Series(a.Name + " / " + b.Name);
            for (int i = 0; i < a.values.Count; i++) s.Add(a.values[i] / b.values[i]);
            return s;
        }

        public static Series Difference(Series a, Series b)
        {
            var s = new Series(a.Name + " - " + b.Name);
            for (int i = 0; i < a.values.Count; i++) s.Add(a.values[i] - b.values[i]);
            return s;
        }
    }

    /// <summary>What the outside clock saw of one process: its swaps, and GNU time's peak resident set.</summary>
    private sealed class Swaps
    {
        public long startNs;
        public readonly List<(long ns, long cpuNs)> swaps = new();
        public double PeakKb;

        public double Ms(int swap) => (swaps[swap - 1].ns - startNs) / 1e6;
        public double Between(int first, int last) => (swaps[last - 1].ns - swaps[first - 1].ns) / 1e6;
        public double CpuMsPerSwap(int first, int last) => (swaps[last - 1].cpuNs - swaps[first - 1].cpuNs) / 1e6 / (last - first);
    }

    private sealed class Runner
    {
        private readonly string shim, work;
        public string Failure;

        public Runner(string shim, string work)
        {
            this.shim = shim;
            this.work = work;
        }

        /// <summary>Runs the program under GNU time and the swap clock; null (and <see cref="Failure"/>) when it failed or swapped fewer than <paramref name="needSwaps"/> times.</summary>
        public Swaps Run(string program, string[] arguments, int needSwaps)
        {
            string clock = Path.Combine(work, "swaps.txt"), peak = Path.Combine(work, "peak.txt");
            File.Delete(clock);
            // time measures the program, env gives only the program the clock
            var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%M", "-o", peak, "env", "LD_PRELOAD=" + shim, "SWAPCLOCK_OUT=" + clock, program }) info.ArgumentList.Add(a);
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) { Failure = "could not start " + program; return null; }
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string line = $"{program} {string.Join(' ', arguments)}";
#pragma warning disable RS0030 // the child has exited: the rest of its error stream comes at once
            if (p.ExitCode != 0) { Failure = $"{line} exited with {p.ExitCode}: {err.Result.Trim()}"; return null; }
#pragma warning restore RS0030
            var seen = new Swaps();
            foreach (var l in File.ReadAllLines(clock))
            {
                var parts = l.Split(' ');
                if (parts[0] == "start") seen.startNs = long.Parse(parts[1], Inv);
                else seen.swaps.Add((long.Parse(parts[1], Inv), long.Parse(parts[2], Inv)));
            }
            var peakLines = File.ReadAllLines(peak);
            seen.PeakKb = peakLines.Length > 0 && double.TryParse(peakLines[^1], NumberStyles.Float, Inv, out double kb) ? kb : double.NaN;
            if (seen.swaps.Count < needSwaps) { Failure = $"{line} presented {seen.swaps.Count} frames, fewer than {needSwaps}"; return null; }
            return seen;
        }
    }
}
