/*
 * Starts a built Upshot program as a child process, round after round, and turns the seconds each
 * run took into turns per second. Run parses the options, calls Play for each program in each
 * round, and fills time tables indexed by program and then by round; those are reduced by Median
 * and printed. Play measures one child from outside, with a stopwatch and the system's
 * processor-time counter, then takes frame and game counts from the report the child wrote. The
 * first failed run ends the whole bench with code 1, and bad options give 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Upshot.Bench;

/// <summary>
/// Turns a second of the headless autoplay, of this build's program against another build of it
/// (an earlier commit built elsewhere): each run is a fresh process playing the same seeded turns
/// with its own data folder, the two started in turn, the figure the median of the runs. Wall
/// time is what a long check waits for; processor time leaves out the waits for the disk.
/// </summary>
public static class HeadlessBench
{
    public static int Run(string[] args)
    {
        int runs = 5, turns = 20_000;
        string against = null;
        // Starts at 1 because args[0] is the benchmark's own name.
        for (int i = 1; i < args.Length; i++)
        {
            // An option in last place gets null, which fails its parse or file check and is
            // reported as a bad argument.
            string value = i + 1 < args.Length ? args[i + 1] : null;
            bool good = args[i] switch
            {
                "--runs" => int.TryParse(value, out runs) && runs > 0,
                "--turns" => int.TryParse(value, out turns) && turns > 0,
                "--against" => (against = value) != null && File.Exists(value),
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"headless bench: bad argument '{args[i]}' (takes --turns N, --runs N, --against OTHER/Upshot.dll)");
                return 2;
            }
            // Steps over the value just read, as each option here takes one.
            i++;
        }
        string ours = Path.Combine(AppContext.BaseDirectory, "Upshot.dll");
        // Index 0 is this build and index 1, when present, the other; the labels and ratios below
        // rely on that order.
        var programs = against == null ? new[] { ours } : new[] { ours, Path.GetFullPath(against) };
        var frames = new long[programs.Length];
        var games = new long[programs.Length];
        var wall = new double[programs.Length][];
        var cpu = new double[programs.Length][];
        for (int p = 0; p < programs.Length; p++) { wall[p] = new double[runs]; cpu[p] = new double[runs]; }
        string data = Path.Combine(Path.GetTempPath(), "upshot-headless-bench-" + Environment.ProcessId);
        try
        {
            // Rounds are the outer loop, so two programs run as 0-0, 0-1, 1-0, 1-1 and a slow
            // spell of the machine tends to fall on both.
            for (int r = 0; r < runs; r++)
            {
                for (int p = 0; p < programs.Length; p++)
                {
                    // A folder of its own for each run keeps one run's saved data from reaching
                    // the next.
                    string dir = Path.Combine(data, r + "-" + p);
                    // The times are kept per round, while frames and games are overwritten and end
                    // up holding the last round's counts.
                    string failure = Play(programs[p], turns, dir, out wall[p][r], out cpu[p][r], out frames[p], out games[p]);
                    if (failure != null)
                    {
                        Console.Error.WriteLine("headless bench: " + failure);
                        return 1;
                    }
                }
            }
        }
        finally
        {
            // The folder may be absent or still held; an exception from here would replace the
            // bench's own result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "headless autoplay: {0:N0} turns, seed 1, median of {1} runs each{2}; load {3}", turns, runs,
            programs.Length > 1 ? ", started in turn" : "", FloorsBench.Load()));
        var wallRate = new double[programs.Length];
        var cpuRate = new double[programs.Length];
        for (int p = 0; p < programs.Length; p++)
        {
            wallRate[p] = turns / Median(wall[p]);
            cpuRate[p] = turns / Median(cpu[p]);
            // Seconds become milliseconds per 1,000 turns: a median of 0.5 s over 20,000 turns
            // gives 25.0 ms.
            Console.WriteLine(string.Format(inv, "  {0,-7} {1,9:N0} turns/s of wall time, {2,9:N0} turns/s of processor time, {3:F1} ms of processor time per 1,000 turns; {4:N0} frames, {5:N0} games  ({6})",
                p == 0 ? "ours" : "against", wallRate[p], cpuRate[p], 1000.0 * Median(cpu[p]) / turns * 1000.0, frames[p], games[p], programs[p]));
        }
        if (programs.Length > 1)
        {
            // each round's two runs side by side: the spread is that of the rounds' own ratios
            var byWall = new double[runs];
            var byCpu = new double[runs];
            for (int r = 0; r < runs; r++)
            {
                // The other build's time over ours, so above 1 means ours is faster: 3.0 s against
                // 2.0 s gives 1.50.
                byWall[r] = wall[1][r] / wall[0][r];
                byCpu[r] = cpu[1][r] / cpu[0][r];
            }
            Console.WriteLine(string.Format(inv, "  ours / against: {0:F2} by wall time, {1:F2} by processor time (goal >= 1.50)", Median(byWall), Median(byCpu)));
            Console.WriteLine("| figure | ratio, median of rounds | spread (min-max of rounds) | goal |");
            Console.WriteLine("|---|---|---|---|");
            Console.WriteLine(string.Format(inv, "| headless, {0:N0} turns: how many times faster than the other build, processor time | {1:F2} | {2:F2}-{3:F2} | >= 1.5x |",
                turns, Median(byCpu), byCpu.Min(), byCpu.Max()));
            Console.WriteLine(string.Format(inv, "| headless, {0:N0} turns: how many times faster than the other build, wall time | {1:F2} | {2:F2}-{3:F2} | (none) |",
                turns, Median(byWall), byWall.Min(), byWall.Max()));
        }
        return 0;
    }

    // the processor time of children that have ended and been waited for (Process cannot tell it once its child is gone)
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long userSeconds, userMicroseconds, systemSeconds, systemMicroseconds;
        /// <summary>
        /// Not read here, but the native call fills the whole structure, so these 14 longs must be
        /// there to receive the rest of it.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>
    /// A running total over the children waited for so far, so a single run's share is the
    /// difference of two readings, with no other child ending between them. Where the figure can't
    /// be had it is NaN, which carries through to the printed processor columns while wall times
    /// stay valid.
    /// </summary>
    private static double ChildrenProcessorSeconds()
    {
        const int Children = -1;
        if (!OperatingSystem.IsLinux() || GetRUsage(Children, out var u) != 0) return double.NaN;
        return u.userSeconds + u.systemSeconds + (u.userMicroseconds + u.systemMicroseconds) / 1e6;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, because the caller still pairs the two programs' times by round index.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // For an even count this is the upper of the middle two: with 4 values, index 2, the third
        // smallest.
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Returns null on success, otherwise the text of the failure; the out figures count only on
    /// success.
    /// </summary>
    private static string Play(string program, int turns, string dir, out double wallSeconds, out double cpuSeconds, out long frames, out long games)
    {
        frames = games = 0;
        // Lies beside the data folder, not in it: for 0-1 the report is 0-1-report.json.
        string report = dir + "-report.json";
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--autoplay", "--turns", turns.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--ads", "off", "--data-dir", dir, "--report", report })
            info.ArgumentList.Add(a);
        // Read before the start, so that the subtraction below leaves out the children of earlier
        // runs.
        double cpuBefore = ChildrenProcessorSeconds();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info);
        wallSeconds = cpuSeconds = 0;
        if (p == null) return "could not start dotnet";
        // Error output is drained in the background while standard output is read to its end;
        // reading them one after the other could block for ever once the child filled the pipe not
        // being read.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        wallSeconds = sw.Elapsed.TotalSeconds;
        // Must follow WaitForExit, since a child's processor time joins the total only once it has
        // been waited for.
        cpuSeconds = ChildrenProcessorSeconds() - cpuBefore;
#pragma warning disable RS0030 // the child has exited: the rest of its error stream comes at once
        if (p.ExitCode != 0) return $"{program} exited with {p.ExitCode}: {err.Result.Trim()}";
#pragma warning restore RS0030
        // the two builds play by their own rules from the same seed: the report says how much each played
        try
        {
            // A missing file, broken JSON, an absent property or one that is not a number all
            // become a failure text through the catch below.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
            frames = doc.RootElement.GetProperty("frames").GetInt64();
            games = doc.RootElement.GetProperty("games").GetInt64();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return $"{program} wrote no readable report: {e.Message}";
        }
        return null;
    }
}
