using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Game.Tests.Desktop;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The real program as a child process that a check may kill: its standard error is read as it
/// comes, so the check can wait for the line that says the program is where it wants it.
/// </summary>
internal sealed class ProgramRunner : IDisposable
{
    public static readonly TimeSpan Timeout = DesktopProgram.Timeout;

    private readonly Process process;
    private readonly StringBuilder errors = new();
    private readonly object gate = new();

    public string Arguments { get; }

    private ProgramRunner(string[] args, IReadOnlyDictionary<string, string> environment = null)
    {
        Arguments = string.Join(' ', args);
        // the lines a check waits for are information lines, which the terminal shows only when asked
        process = DesktopProgram.Start(environment ?? new Dictionary<string, string>(), [.. args, "--verbose"]);
        process.ErrorDataReceived += OnErrorLine;
        // read and dropped: a full pipe would stop the program before the line we wait for
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public static ProgramRunner Start(params string[] args) => new(args);

    /// <summary>Starts it with these variables added to its environment.</summary>
    public static ProgramRunner StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) => new(args, environment);

    /// <summary>Asks it to stop with a signal and waits for its end; its exit code.</summary>
    public int Stop(int signal)
    {
        Assert.Equal(0, SendSignal(process.Id, signal));
        Assert.True(process.WaitForExit(Timeout), $"Upshot {Arguments} ignored signal {signal}:\n{Errors}");
        process.WaitForExit();
        return process.ExitCode;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Runs the program to its end; throws when it hangs.</summary>
    public static DesktopProgram.Outcome Run(params string[] args) => DesktopProgram.Run(args);

    public string Errors { get { lock (gate) return errors.ToString(); } }

    private void OnErrorLine(object sender, DataReceivedEventArgs e)
    {
        if (e.Data == null) return;
        lock (gate)
        {
            errors.AppendLine(e.Data);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until standard error holds <paramref name="line"/> and <paramref name="file"/> exists; fails when the program ends first.</summary>
    public void WaitFor(string line, string file)
    {
        var clock = Stopwatch.StartNew();
        while (!Seen(line, file))
        {
            if (process.HasExited)
            {
                // the lines still in the pipe arrive before this returns
                process.WaitForExit();
                if (Seen(line, file)) return;
                throw new InvalidOperationException($"Upshot {Arguments} ended (exit {process.ExitCode}) before saying \"{line}\":\n{Errors}");
            }
            if (clock.Elapsed > Timeout)
                throw new TimeoutException($"Upshot {Arguments} did not say \"{line}\" in {Timeout}:\n{Errors}");
            lock (gate) Monitor.Wait(gate, 50);
        }
    }

    private bool Seen(string line, string file)
    {
        lock (gate)
            if (!errors.ToString().Contains(line, StringComparison.Ordinal)) return false;
        return File.Exists(file);
    }

    /// <summary>SIGKILL on Linux: no handler of the program runs, as when the system reclaims a backgrounded app.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        try { Kill(); }
        catch (InvalidOperationException) { /* never started or already reaped */ }
        process.Dispose();
    }
}

/// <summary>The report file of a headless run, read back.</summary>
internal sealed class ProgramReport
{
    public int Turns, Frames, Games, Score, Best, Merges, Bullet, Warnings, Exceptions;
    public string State;
    public float Speed, BoardPos;
    /// <summary>20 rows of 5: 0 empty, -1 coin, else the number.</summary>
    public readonly int[,] Board = new int[BattleCtrl.MaxRowNum, BattleCtrl.ColNum];

    public static ProgramReport Read(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path)).AsObject();
        var r = new ProgramReport
        {
            Turns = (int)root["turns"],
            Frames = (int)root["frames"],
            Games = (int)root["games"],
            Score = (int)root["score"],
            Best = (int)root["best"],
            Merges = (int)root["merges"],
            Bullet = (int)root["bullet"],
            Warnings = (int)root["warnings"],
            Exceptions = (int)root["exceptions"],
            State = (string)root["state"],
            // written as single-precision numbers, so they read back to the very same floats
            Speed = (float)root["speed"],
            BoardPos = (float)root["boardPos"],
        };
        var rows = root["board"].AsArray();
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
        {
            var cells = rows[row].AsArray();
            for (int col = 0; col < BattleCtrl.ColNum; col++) r.Board[row, col] = (int)cells[col];
        }
        return r;
    }

    /// <summary>The occupied rows as a picture, for failure messages.</summary>
    public string BoardText()
    {
        var text = new StringBuilder();
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
        {
            bool empty = true;
            for (int col = 0; col < BattleCtrl.ColNum; col++) empty &= Board[row, col] == 0;
            if (empty) continue;
            text.Append("  row ").Append(row).Append(':');
            for (int col = 0; col < BattleCtrl.ColNum; col++) text.Append(' ').Append(Board[row, col]);
            text.AppendLine();
        }
        return text.Length == 0 ? "  (empty board)\n" : text.ToString();
    }

    public override string ToString()
        => $"state {State}, score {Score}, bullet {Bullet}, speed {Speed:R}, boardPos {BoardPos:R}, turns {Turns}, merges {Merges}\n{BoardText()}";
}
