using System.Globalization;
using System.Text;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// Writes the engine's log lines to standard error. A player's terminal gets only warnings and
/// errors; the information lines are for the log file, and for the terminal too when asked.
/// </summary>
public static class StandardErrorLog
{
    public static Action<LogLine> Sink(bool verbose) => verbose ? Write : WriteProblems;

    private static void WriteProblems(LogLine line)
    {
        if (line.Level != LogLevel.Info) Write(line);
    }

    public static void Write(LogLine line)
    {
        try { Console.Error.WriteLine(Log.Format(line)); }
        catch (IOException) { /* a closed terminal must not stop the game */ }
    }
}

/// <summary>
/// The log file of the state folder, appended to across runs. When it grows past
/// <see cref="RotateBytes"/> it is renamed to "upshot.log.1" (replacing the older one) and a
/// fresh file is started, so the log never eats the disk and the previous run is kept. A name
/// that is not a plain file of the folder (a link leading elsewhere, a FIFO, a device) is
/// rotated away the same way before anything is written, so the log never writes through it.
/// A write that fails (a full disk) stops the file until a later line finds room again.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "upshot.log";
    public const long RotateBytes = 1024 * 1024;
    /// <summary>How often a failed log file is tried again, in milliseconds.</summary>
    private const long RetryMs = 1000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly long rotateBytes;
    private readonly string folder;
    private StreamWriter writer;
    private long length;
    private long retryAt;
    private int lost;

    public string Path { get; }
    public string RotatedPath => Path + ".1";

    private LogFile(string folder, long rotateBytes)
    {
        this.folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        this.rotateBytes = rotateBytes;
    }

    /// <summary>Opens (appending) the log in <paramref name="folder"/>; null with the reason when it cannot.</summary>
    public static LogFile Open(string folder, out string failure, long rotateBytes = RotateBytes)
    {
        var file = new LogFile(folder, rotateBytes);
        failure = file.OpenWriter();
        return failure == null ? file : null;
    }

    private string OpenWriter()
    {
        writer = null;
        try
        {
            if (FileCheck.KindOf(Path) is FileKind.Other or FileKind.Directory || FileCheck.LeadsOutOf(Path, folder))
                File.Move(Path, RotatedPath, overwrite: true);
            var stream = Append();
            if (stream.Length > rotateBytes)
            {
                stream.Dispose();
                File.Move(Path, RotatedPath, overwrite: true);
                stream = Append();
            }
            length = stream.Length;
            writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private FileStream Append() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (writer == null && !Resume()) { lost++; return; }
            string text = Stamp() + Log.Format(line);
            try
            {
                writer.WriteLine(text);
                length += Utf8.GetByteCount(text) + Environment.NewLine.Length;
                if (length > rotateBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full or vanished disk: standard error still has the lines, and the file is tried again later
                Drop();
                lost++;
            }
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);

    /// <summary>Tries the file again once the retry time has come; says in the file how many lines it missed.</summary>
    private bool Resume()
    {
        if (Environment.TickCount64 < retryAt) return false;
        if (OpenWriter() != null) { retryAt = Environment.TickCount64 + RetryMs; return false; }
        if (lost == 0) return true;
        try
        {
            string note = Stamp() + Log.Format(new LogLine(LogLevel.Warning, $"{lost} log {(lost == 1 ? "line" : "lines")} could not be written to this file"));
            writer.WriteLine(note);
            length += Utf8.GetByteCount(note) + Environment.NewLine.Length;
            lost = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop();
            return false;
        }
    }

    private void Drop()
    {
        // a writer whose buffer cannot be flushed must not throw again while being closed
        try { writer?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        writer = null;
        retryAt = Environment.TickCount64 + RetryMs;
    }

    private void Rotate()
    {
        writer.Dispose();
        writer = null;
        if (OpenWriter() != null) retryAt = Environment.TickCount64 + RetryMs;
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            writer = null;
            retryAt = long.MaxValue;
        }
    }
}
