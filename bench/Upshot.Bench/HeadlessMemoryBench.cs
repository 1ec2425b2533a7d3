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
/// With --window --minutes M the same autoplay plays in the real window (under a display,
/// xvfb-run) at the window's own pace for M minutes, then the bench asks it to stop with SIGTERM as
/// a player's system would; the rows then also show what the GC has committed and malloc's heap,
/// which tell the managed side of a growth from the native one (the GL, the window library).
/// </summary>
public static class HeadlessMemoryBench
{
    public static int Run(string[] args)
    {
        int turns = 1_000_000, samples = 20, minutes = 0;
        bool window = false, bot = true;
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--window") { window = true; continue; }
            if (args[i] == "--no-bot") { bot = false; continue; }
            bool good = args[i] switch
            {
                "--turns" => int.TryParse(value, out turns) && turns > 0,
                "--samples" => int.TryParse(value, out samples) && samples > 1,
                "--minutes" => int.TryParse(value, out minutes) && minutes > 0,
                _ => false,
            };
            if (!good)
            {
                Console.Error.WriteLine($"memory bench: bad argument '{args[i]}' (takes --turns N, --samples N, --window --minutes M [--no-bot])");
                return 2;
            }
            i++;
        }
        if (window != (minutes > 0))
        {
            Console.Error.WriteLine("memory bench: --window and --minutes M go together");
            return 2;
        }
        if (window) turns = 100_000_000;

        string dir = Path.Combine(Path.GetTempPath(), "upshot-memory-bench-" + Environment.ProcessId);
        string report = Path.Combine(dir, "report.json");
        Directory.CreateDirectory(dir);
        var inv = CultureInfo.InvariantCulture;
        // about 30,000 turns a second when played flat out: the first sample after a second, then evenly to the end
        double expectedSeconds = window ? minutes * 60.0 : Math.Max(turns / 30_000.0, samples);
        var period = TimeSpan.FromSeconds(expectedSeconds / samples);
        var rows = new List<string>();
        // the runtime's allocation ticks (one per ~100 KB allocated, with the type that crossed the mark): what allocates
        using var ticks = new AllocationTicks();
        var clock = Stopwatch.StartNew();
        int code;
        using (var done = new ManualResetEventSlim())
        {
            var sampler = new Thread(() =>
            {
                while (!done.Wait(period))
                {
                    rows.Add(Sample(clock.Elapsed.TotalSeconds));
                    // the window's time is up: stopped as a player's system stops it, with its final save
                    if (window && clock.Elapsed.TotalSeconds >= expectedSeconds) _ = SendSignal(Environment.ProcessId, 15);
                }
            }) { IsBackground = true, Name = "memory sampler" };
            sampler.Start();
            try
            {
                code = Upshot.Desktop.Program.Main(window
                    ? bot
                        ? new[]
                        {
                            "--autoplay", "--turns", turns.ToString(inv), "--seed", "1", "--mute", "--run-in-background",
                            "--data-dir", Path.Combine(dir, "data"),
                        }
                        // the battle waiting for its first touch: what the window and the scene cost alone
                        : new[] { "--seed", "1", "--mute", "--run-in-background", "--data-dir", Path.Combine(dir, "data") }
                    : new[]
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

        Console.WriteLine(window
            ? string.Format(inv, "window autoplay in this process: {0} minutes, seed 1, exit code {1}", minutes, code)
            : string.Format(inv, "headless autoplay in this process: {0:N0} turns, seed 1, exit code {1}", turns, code));
        // the window's autoplay writes no report
        if (!window) try
        {
            var json = JsonNode.Parse(File.ReadAllText(report));
            Console.WriteLine(string.Format(inv, "  report: {0:N0} turns, {1:N0} frames, {2:N0} games, score {3}, allocated bytes per frame {4}",
                (int)json["turns"], (int)json["frames"], (int)json["games"], (int)json["score"], (long)json["allocatedBytesPerFrame"]));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or NullReferenceException)
        {
            Console.WriteLine("  report not read: " + e.Message);
        }
        Console.WriteLine("  seconds   resident MiB   GC heap after last collection MiB   GC heap in use MiB   gen-2 collections   GC committed MiB   malloc heap MiB   other anonymous MiB   allocated by the game MiB");
        foreach (var row in rows) Console.WriteLine("  " + row);
        Console.WriteLine(string.Format(inv, "  peak resident: {0:F1} MiB", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0));
        Console.WriteLine("  what allocated (allocation ticks of about 100 KB each, by type):");
        foreach (var (type, count) in ticks.Top(12)) Console.WriteLine(string.Format(inv, "  {0,8}  {1}", count, type));
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return code;
    }

    private static string Sample(double seconds)
    {
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        var (heap, anonymous) = ResidentKib();
        return string.Format(CultureInfo.InvariantCulture, "{0,7:F1}   {1,12:F1}   {2,33:F1}   {3,18:F1}   {4,17}   {5,16:F1}   {6,15:F1}   {7,19:F1}   {8,25:F1}",
            seconds, self.WorkingSet64 / 1048576.0, info.HeapSizeBytes / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
            GC.CollectionCount(2), info.TotalCommittedBytes / 1048576.0, heap / 1024.0, (anonymous - info.TotalCommittedBytes / 1024) / 1024.0,
            // what this sampler itself allocated (reading /proc) is not the game's
            (GC.GetTotalAllocatedBytes() - GC.GetAllocatedBytesForCurrentThread()) / 1048576.0);
    }

    /// <summary>
    /// The resident KiB of malloc's [heap] mapping, and of every other anonymous mapping (the GC's
    /// regions among them, which the caller takes off); zeros where /proc does not say.
    /// </summary>
    private static (long heap, long anonymous) ResidentKib()
    {
        long heap = 0, anonymous = 0;
        try
        {
            string kind = null;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    kind = fields.Length > 5 ? (fields[5] == "[heap]" ? "heap" : null) : fields.Length > 4 && fields[4] == "0" ? "anonymous" : null;
                }
                else if (kind != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    long kib = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                    if (kind == "heap") heap += kib; else anonymous += kib;
                }
            }
        }
        catch (IOException) { }
        return (heap, anonymous);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
}

/// <summary>Counts the runtime's GCAllocationTick events by the type of the object that crossed each ~100 KB mark.</summary>
internal sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // keyword 0x1: GC events, at the verbose level that carries the allocation ticks
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public List<(string type, int count)> Top(int n)
    {
        lock (counts) return counts.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
    }
}
