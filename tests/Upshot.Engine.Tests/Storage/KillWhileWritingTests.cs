using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Upshot.StoreWriter;
using Xunit.Abstractions;

namespace Upshot.Engine.Tests.Storage;

/// <summary>
/// A child process writes preferences as fast as it can and prints each value once its write has
/// returned; it is killed with SIGKILL at a random moment. Every printed value must then be in
/// the file, the file must pass SQLite's full integrity check, and opening it must not take it
/// for damaged. The writer's sequence is known (<see cref="WriteSchedule"/>), so the one write
/// that may have reached the disk without being printed is known too.
/// Twenty trials of each kind run with the tests; set UPSHOT_LONG_CHECKS=1 for two hundred, and
/// UPSHOT_KILL_SEED to draw other moments.
/// </summary>
[Collection(InstalledServices.Name)]
public sealed class KillWhileWritingTests : IDisposable
{
    private const string Name = "preferences.db";
    private const int Trials = 20;
    private const int LongTrials = 200;
    private const int DefaultSeed = 20250304;
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public KillWhileWritingTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    private static bool LongChecks => Environment.GetEnvironmentVariable("UPSHOT_LONG_CHECKS") == "1";

    private int Seed()
    {
        string text = Environment.GetEnvironmentVariable("UPSHOT_KILL_SEED");
        int seed = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : DefaultSeed;
        output.WriteLine("seed " + seed + " (UPSHOT_KILL_SEED replays it)");
        return seed;
    }

    [Fact]
    public void EveryPrintedValueSurvivesAKillAtARandomMoment()
    {
        int trials = LongChecks ? LongTrials : Trials;
        var rng = new Random(Seed());
        string database = folder.Combine("live", Name);
        // What the file must hold: the last printed write of every key.
        var model = new Dictionary<string, ScheduledWrite>(StringComparer.Ordinal);
        int first = 0, printedInAll = 0, unprintedLanded = 0;
        double writingSeconds = 0;
        var total = Stopwatch.StartNew();

        for (int trial = 1; trial <= trials; trial++)
        {
            var started = Stopwatch.StartNew();
            int killAfter = rng.Next(50, 3001);
            // The writer runs ahead of the reader by up to a pipe's worth; a pause of up to a few
            // writes moves the kill to any point of a write, not just behind a line printed.
            double pause = rng.NextDouble() * 0.002;
            var run = RunUntilKilled(database, first, killAfter, model, $"trial {trial}", pause);
            int last = first + run.Printed - 1;
            var next = WriteSchedule.At(last + 1);

            // The next writer opens the file exactly as the killed one left it; the check works on a copy.
            string copy = CopyDatabase(database, folder.Combine("check-" + trial, Name));
            bool landed = Verify(copy, model, next, $"trial {trial} (kill after line {killAfter}, {run.Printed} printed, "
                                                      + $"writes {first}..{last})");
            Directory.Delete(System.IO.Path.GetDirectoryName(copy)!, recursive: true);
            AssertNothingMovedAside(database);

            if (landed) unprintedLanded++;
            printedInAll += run.Printed;
            writingSeconds += run.WritingSeconds;
            output.WriteLine($"trial {trial}: kill {pause * 1000:F1} ms after line {killAfter}, {run.Printed} lines printed"
                             + (run.Fragment > 0 ? $" and {run.Fragment} bytes of a line" : "")
                             + $", unprinted write {(landed ? "on disk" : "not on disk")}, {started.Elapsed.TotalSeconds:F2} s");
            first = last + 2;
        }

        // Last, the file itself is opened, with the write-ahead log the last kill left behind.
        Verify(database, model, WriteSchedule.At(first - 1), "the live file after the last trial");
        output.WriteLine($"{trials} trials in {total.Elapsed.TotalSeconds:F1} s ({total.Elapsed.TotalSeconds / trials:F2} s each); "
                         + $"{printedInAll} writes at {printedInAll / writingSeconds:F0} per second; "
                         + $"the unprinted write was on disk {unprintedLanded} times; {model.Count} keys");
    }

    [Fact]
    public void AKillWhileTheFileIsBeingCreatedLeavesAFileThatOpensCleanly()
    {
        int trials = LongChecks ? LongTrials : Trials;
        var rng = new Random(Seed() + 1);
        // How long the writer takes to print its first line, so that kills land before and around it.
        double startup = TimeToFirstLine(folder.Combine("startup", Name));
        output.WriteLine($"first line after {startup * 1000:F0} ms");

        for (int trial = 1; trial <= trials; trial++)
        {
            string database = folder.Combine("fresh-" + trial, Name);
            var model = new Dictionary<string, ScheduledWrite>(StringComparer.Ordinal);
            // Most of the start is the runtime's; the file is created and set up in the last part.
            var delay = TimeSpan.FromSeconds(startup * (0.6 + 0.6 * rng.NextDouble()));
            var run = RunUntilKilled(database, 0, int.MaxValue, model, $"trial {trial}", killAt: delay);
            string left = Describe(database);
            var next = WriteSchedule.At(run.Printed);
            Verify(database, model, next, $"trial {trial} (kill after {delay.TotalMilliseconds:F0} ms, {run.Printed} printed, left {left})");
            AssertNothingMovedAside(database);
            output.WriteLine($"trial {trial}: killed after {delay.TotalMilliseconds:F0} ms, {run.Printed} lines printed, left {left}");
        }
    }

    public static TheoryData<string[]> BadArguments => new()
    {
        Array.Empty<string>(),
        new[] { "{db}", "1", "2" },
        new[] { "" },
        new[] { "   " },
        new[] { "{db}", "" },
        new[] { "{db}", "many" },
        new[] { "{db}", "-1" },
        new[] { "{db}", "+5" },
        new[] { "{db}", " 5" },
        new[] { "{db}", "2147483647" },
        new[] { "{db}", "99999999999" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsGetOneLineAndExitCodeTwoAndTouchNothing(string[] arguments)
    {
        string database = folder.Combine(Name);
        string[] args = Array.ConvertAll(arguments, a => a == "{db}" ? database : a);
        var (exitCode, stdout, stderr) = RunToEnd(args);
        Assert.Equal(Program.ExitBadArguments, exitCode);
        Assert.Equal("", stdout);
        string line = Assert.Single(Lines(stderr));
        Assert.StartsWith("Upshot.StoreWriter: ", line);
        Assert.Contains("usage: ", line);
        Assert.Empty(folder.Names());
    }

    public static TheoryData<string> UnusablePlaces => new()
    {
        "file/" + Name,   // its folder is a file
        "folder",         // the database path is a folder
    };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void AStoreThatCannotReachTheDiskIsReportedAndNothingIsPrinted(string place)
    {
        File.WriteAllText(folder.Combine("file"), "not a folder");
        Directory.CreateDirectory(folder.Combine("folder"));
        var (exitCode, stdout, stderr) = RunToEnd(folder.Combine(place));
        Assert.Equal(Program.ExitStoreFailed, exitCode);
        Assert.Equal("", stdout);
        string line = Assert.Single(Lines(stderr));
        Assert.StartsWith("Upshot.StoreWriter: stopped, the store reported: ", line);
        Assert.Contains(folder.Combine(place), line);
    }

    [Fact]
    public void TheWriterStopsWhenItsReaderIsGone()
    {
        using var writer = WriterRun.Start(folder.Combine(Name));
        var lines = new LineSplitter(writer.Process.StandardOutput.BaseStream);
        for (int i = 0; i < 10; i++) Assert.NotNull(lines.ReadLine());
        writer.Process.StandardOutput.Close();
        writer.WaitForExit();
        Assert.False(writer.TimedOut, "the writer kept writing into a closed pipe");
        Assert.Equal(Program.ExitOutputClosed, writer.Process.ExitCode);
        Assert.StartsWith("Upshot.StoreWriter: stopped, standard output is closed", Assert.Single(Lines(writer.Errors)));
    }

    private readonly record struct Run(int Printed, int Fragment, double WritingSeconds);

    /// <summary>
    /// Runs the writer from write number <paramref name="first"/>, checks each printed line against
    /// the schedule and records it in <paramref name="model"/>, kills the writer once
    /// <paramref name="killAfter"/> lines are in (or after <paramref name="killAt"/>), and reads
    /// what it printed before the kill took hold.
    /// </summary>
    private static Run RunUntilKilled(string database, int first, int killAfter, Dictionary<string, ScheduledWrite> model,
                                      string trial, double pause = 0, TimeSpan? killAt = null)
    {
        using var writer = WriterRun.Start(database, first.ToString(CultureInfo.InvariantCulture));
        using var timer = killAt is { } at ? new Timer(_ => writer.Kill(), null, at, Timeout.InfiniteTimeSpan) : null;
        var lines = new LineSplitter(writer.Process.StandardOutput.BaseStream);
        var clock = new Stopwatch();
        double writingSeconds = 0;
        int printed = 0;
        string line;
        while ((line = lines.ReadLine()) != null)
        {
            var expected = WriteSchedule.At(first + printed);
            if (line != expected.Line)
                Assert.Fail($"{trial}: line {printed + 1} of the writer is \"{Shorten(line)}\", expected \"{Shorten(expected.Line)}\"");
            model[expected.Key] = expected;
            if (printed++ == 0) clock.Start();
            if (printed == killAfter)
            {
                var since = Stopwatch.StartNew();
                while (since.Elapsed.TotalSeconds < pause) Thread.SpinWait(20);
                writer.Kill();
                writingSeconds = clock.Elapsed.TotalSeconds;
            }
        }
        writer.WaitForExit();
        Assert.False(writer.TimedOut, $"{trial}: the writer was still running after {Watchdog.TotalSeconds} s; stderr: {writer.Errors}");
        Assert.True(writer.Killed, $"{trial}: the writer ended by itself with exit code {writer.Process.ExitCode} "
                                   + $"after {printed} lines; stderr: {writer.Errors}");
        // 128 + SIGKILL: the kill ended it, not a fault of its own in the meantime.
        if (!OperatingSystem.IsWindows())
            Assert.True(writer.Process.ExitCode == 137, $"{trial}: the writer's exit code is {writer.Process.ExitCode}; stderr: {writer.Errors}");
        return new Run(printed, lines.FragmentLength, writingSeconds);
    }

    private static double TimeToFirstLine(string database)
    {
        var clock = Stopwatch.StartNew();
        using var writer = WriterRun.Start(database);
        string line = new LineSplitter(writer.Process.StandardOutput.BaseStream).ReadLine();
        double seconds = clock.Elapsed.TotalSeconds;
        Assert.True(line != null, "the writer printed nothing; stderr: " + writer.Errors);
        return seconds;
    }

    /// <summary>
    /// Opens the store on <paramref name="database"/> and checks it against the model; returns
    /// whether <paramref name="next"/>, the write after the last printed one, is on disk too, in
    /// which case the model takes it.
    /// </summary>
    private static bool Verify(string database, Dictionary<string, ScheduledWrite> model, ScheduledWrite next, string trial)
    {
        using var capture = new Log.Capture();
        using var store = SqlitePreferenceStore.Open(database);
        Assert.True(store.IsPersistent, trial + ": the store did not open the file");
        Assert.True(!capture.Warnings.Any(), trial + ": opening warned: " + string.Join(" | ", capture.Warnings));

        List<string> check, keys;
        lock (store.SyncRoot)
        {
            check = Column(store.Connection, "PRAGMA integrity_check");
            keys = Column(store.Connection, "SELECT key FROM " + SqlitePreferenceStore.Table);
        }
        Assert.True(check.Count == 1 && check[0] == "ok", trial + ": integrity check says " + string.Join(" | ", check));

        var problems = new List<string>();
        bool landed = false;
        foreach (var (key, write) in model)
        {
            string stored = Stored(store, key);
            if (key == next.Key && stored == Form(next)) landed = true;
            else if (stored != Form(write)) problems.Add(key + " holds " + Shorten(stored) + ", printed " + Shorten(Form(write)));
        }
        foreach (var key in keys)
        {
            if (model.ContainsKey(key)) continue;
            if (key == next.Key && Stored(store, key) == Form(next)) landed = true;
            else problems.Add(key + " holds " + Shorten(Stored(store, key)) + " but was never printed");
        }
        Assert.True(problems.Count == 0, $"{trial}: {problems.Count} keys wrong: " + string.Join("; ", problems.Take(10)));
        if (landed) model[next.Key] = next;
        return landed;
    }

    /// <summary>The value as kind and text, so that an integer never equals a text of the same digits.</summary>
    private static string Stored(SqlitePreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return "(absent)";
        string text = store.GetString(key, null);
        return text == null ? "int " + store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "text " + text;
    }

    private static string Form(ScheduledWrite write) => (write.IsInt ? "int " : "text ") + write.Value;

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "... (" + text.Length + " chars)";

    private static List<string> Column(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read()) values.Add(reader.GetString(0));
        return values;
    }

    /// <summary>What files a kill left, for the report: "nothing", or the sizes of file and log.</summary>
    private static string Describe(string database)
    {
        if (!File.Exists(database)) return "no file";
        string text = new FileInfo(database).Length + " bytes";
        if (File.Exists(database + "-wal")) text += " and a log of " + new FileInfo(database + "-wal").Length;
        return text;
    }

    /// <summary>Copies the database with its write-ahead log and index as they are on disk.</summary>
    private static string CopyDatabase(string database, string target)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        foreach (string suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(database + suffix)) File.Copy(database + suffix, target + suffix);
        return target;
    }

    private static void AssertNothingMovedAside(string database)
    {
        string dir = System.IO.Path.GetDirectoryName(database)!;
        if (!Directory.Exists(dir)) return;
        var aside = Directory.GetFiles(dir, "*" + DamagedFile.Marker + "*");
        Assert.True(aside.Length == 0, "moved aside as damaged: " + string.Join(", ", aside));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static (int ExitCode, string Stdout, string Stderr) RunToEnd(params string[] args)
    {
        using var writer = WriterRun.Start(args);
        string stdout = writer.Process.StandardOutput.ReadToEnd();
        writer.WaitForExit();
        Assert.False(writer.TimedOut, "the writer did not end");
        return (writer.Process.ExitCode, stdout, writer.Errors);
    }

    /// <summary>The writer as a child process, killed by a watchdog should it hang, and by Dispose if still running.</summary>
    private sealed class WriterRun : IDisposable
    {
        private readonly StringBuilder errors = new();
        private readonly Timer watchdog;
        private int killed;
        private volatile bool timedOut;

        public Process Process { get; }
        public bool Killed => Volatile.Read(ref killed) == 1;
        public bool TimedOut => timedOut;

        /// <summary>Standard error; complete once <see cref="WaitForExit"/> has returned.</summary>
        public string Errors { get { lock (errors) return errors.ToString(); } }

        private WriterRun(Process process)
        {
            Process = process;
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Append(e.Data).Append('\n'); };
            process.BeginErrorReadLine();
            watchdog = new Timer(_ => { timedOut = true; Kill(); }, null, Watchdog, Timeout.InfiniteTimeSpan);
        }

        public static WriterRun Start(params string[] args)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardErrorEncoding = Encoding.UTF8,
            };
            // The writer's assembly is copied next to the tests, with its runtime and dependency files.
            info.ArgumentList.Add(typeof(WriteSchedule).Assembly.Location);
            foreach (string arg in args) info.ArgumentList.Add(arg);
            return new WriterRun(Process.Start(info));
        }

        /// <summary>The dotnet host that runs these tests, else the one on the path.</summary>
        private static string DotnetHost()
        {
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string self = Environment.ProcessPath;
            if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }

        public void Kill()
        {
            if (Interlocked.Exchange(ref killed, 1) == 1) return;
            try { Process.Kill(); }
            catch (InvalidOperationException) { /* already gone */ }
        }

        public void WaitForExit() => Process.WaitForExit();

        public void Dispose()
        {
            watchdog.Dispose();
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill();
                    Process.WaitForExit();
                }
            }
            catch (InvalidOperationException) { /* already gone */ }
            Process.Dispose();
        }
    }

    /// <summary>Splits the writer's output into lines; a last line cut short by the kill is not one.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its buffer is a MemoryStream, which holds nothing to release")]
    private sealed class LineSplitter
    {
        private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        private readonly Stream stream;
        private readonly byte[] buffer = new byte[1 << 16];
        private readonly MemoryStream pending = new();
        private int start, end;

        public LineSplitter(Stream stream) => this.stream = stream;

        /// <summary>Bytes after the last line break, once the output has ended.</summary>
        public int FragmentLength { get; private set; }

        /// <summary>The next whole line, or null at the end of the output.</summary>
        public string ReadLine()
        {
            while (true)
            {
                int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
                if (newline >= 0)
                {
                    pending.Write(buffer, start, newline - start);
                    start = newline + 1;
                    string line = Strict.GetString(pending.GetBuffer(), 0, (int)pending.Length);
                    pending.SetLength(0);
                    return line;
                }
                pending.Write(buffer, start, end - start);
                start = end = 0;
                int read = stream.Read(buffer, 0, buffer.Length);
                if (read == 0)
                {
                    FragmentLength = (int)pending.Length;
                    return null;
                }
                end = read;
            }
        }
    }
}
