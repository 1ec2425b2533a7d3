namespace Upshot.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Lines go to every attached sink; standard error and the state folder's
/// log file are sinks the desktop program attaches, tests attach a capture.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLine>> sinks = new();
    private static readonly object gate = new();

    public static int WarningCount { get; private set; }
    public static int ErrorCount { get; private set; }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public static void ResetCounts()
    {
        WarningCount = 0;
        ErrorCount = 0;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        var line = new LogLine(level, text);
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i](line); }
                catch { /* a broken sink must not take the game down with it */ }
            }
        }
    }

    /// <summary>The line as written to a terminal or a file: one line whatever its text holds.</summary>
    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warn] " + LogText.Escape(line.Text),
        LogLevel.Error => "[error] " + LogText.Escape(line.Text),
        _ => "[info] " + LogText.Escape(line.Text),
    };

    /// <summary>Captures lines for a test or a report; dispose to detach.</summary>
    public sealed class Capture : IDisposable
    {
        public readonly List<LogLine> Lines = new();
        private readonly Action<LogLine> sink;
        public Capture() { sink = l => { lock (Lines) Lines.Add(l); }; AddSink(sink); }
        public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
        public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
        public bool Contains(string text) => Lines.Any(l => l.Text == text);
        public void Dispose() => RemoveSink(sink);
    }
}
