using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Upshot.Bench;

/// <summary>
/// Memory over a long headless autoplay: the program's own entry point plays seed 1 in this
/// process (its command line, its start-up, its report) while a sampler notes, at even steps of
/// wall time, the resident set and the garbage-collected heap (its size after the last collection
/// and what is in use right now). A run whose memory is flat shows the same figures from the first
/// seconds to the last.
/// </summary>
public static class HeadlessMemoryBench
{
    public static int Run(string[] args)
    {
        int turns = 1_000_000, samples = 20;
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            bool good = args[i] switch
            {
                "--turns" => int.TryParse(value, out turns) && turns > 0,
                "--samples" => int.TryParse(value, out samples) && samples > 1,
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"memory bench: bad argument '{args[i]}' (takes --turns N, --samples N)");
                return 2;
            }
            i++;
        }

        string dir = Path.Combine(Path.GetTempPath(), "upshot-memory-bench-" + Environment.ProcessId);
        string report = Path.Combine(dir, "report.json");
        Directory.CreateDirectory(dir);
        var inv = CultureInfo.InvariantCulture;
        // about 30,000 turns a second when played flat out: the first sample after a second, then evenly to the end
        double expectedSeconds = Math.Max(turns / 30_000.0, samples);
        var period = TimeSpan.FromSeconds(expectedSeconds / samples);
        var rows = new List<string>();
        var clock = Stopwatch.StartNew();
        int code;
        using (var done = new ManualResetEventSlim())
        {
            var sampler = new Thread(() =>
            {
                while (!done.Wait(period)) rows.Add(Sample(clock.Elapsed.TotalSeconds));
            }) { IsBackground = true, Name = "memory sampler" };
            sampler.Start();
            try
            {
                code = Upshot.Desktop.Program.Main(new[]
                {
                    "--headless", "--autoplay", "--turns", turns.ToString(inv), "--seed", "1", "--ads", "off",
                    "--data-dir", Path.Combine(dir, "data"), "--report", report,
                });
            }
            finally
            {
                done.Set();
                sampler.Join();
            }
        }
        rows.Add(Sample(clock.Elapsed.TotalSeconds) + "  (after the run)");

        Console.WriteLine(string.Format(inv, "headless autoplay in this process: {0:N0} turns, seed 1, exit code {1}", turns, code));
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(report));
            Console.WriteLine(string.Format(inv, "  report: {0:N0} turns, {1:N0} frames, {2:N0} games, score {3}, allocated bytes per frame {4}",
                (int)json["turns"], (int)json["frames"], (int)json["games"], (int)json["score"], (long)json["allocatedBytesPerFrame"]));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or NullReferenceException)
        {
            Console.WriteLine("  report not read: " + e.Message);
        }
        Console.WriteLine("  seconds   resident MiB   GC heap after last collection MiB   GC heap in use MiB   gen-2 collections");
        foreach (var row in rows) Console.WriteLine("  " + row);
        Console.WriteLine(string.Format(inv, "  peak resident: {0:F1} MiB", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0));
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return code;
    }

    private static string Sample(double seconds)
    {
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        return string.Format(CultureInfo.InvariantCulture, "{0,7:F1}   {1,12:F1}   {2,33:F1}   {3,18:F1}   {4,17}",
            seconds, self.WorkingSet64 / 1048576.0, info.HeapSizeBytes / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
            GC.CollectionCount(2));
    }
}
