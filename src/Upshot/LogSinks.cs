using System.Globalization;
using System.Text;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// The program's own words on standard output and standard error (help, version, the one line of
/// a refusal). A terminal that is closed or full loses them, but never changes the exit code.
/// </summary>
public static class Terminal
{
    public static void Print(string text) => Put(Console.Out, text, newLine: false);

    public static void PrintLine(string line) => Put(Console.Out, line, newLine: true);

    public static void Say(string line) => Put(Console.Error, line, newLine: true);

    private static void Put(TextWriter writer, string text, bool newLine)
    {
        try
        {
            if (newLine) writer.WriteLine(text);
            else writer.Write(text);
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // nobody reads it: the exit code still tells how the run went
        }
    }
}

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
        // a closed terminal must not stop the game
        Terminal.Say(Log.Format(line));
    }
}

/// <summary>
/// The log file of the state folder, appended to across runs. When it grows past
/// <see cref="RotateBytes"/> it is renamed to "upshot.log.1" (replacing the older one) and a
/// fresh file is started, so the log never eats the disk and the previous run is kept. A name
/// that is not a plain file of the folder (a link, a FIFO, a device) is rotated away the same
/// way before anything is written, and the file is opened without following a link, so a link
/// planted at the name between the two is refused rather than written through.
/// A write that fails (a full disk) stops the file until a later line finds room again.
/// Each running copy has a log of its own: copies on different data folders may share the state
/// folder, and the first takes "upshot.log" (its lock "upshot.log.lock" held while it runs), a
/// second "upshot-2.log", and so on, so no copy rotates or interleaves another's lines.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "upshot.log";
    public const string LockSuffix = ".lock";
    /// <summary>How many copies at once get a log of their own; one more goes without a file.</summary>
    public const int MaxCopies = 8;
    public const long RotateBytes = 1024 * 1024;
    /// <summary>How often a failed log file is tried again, in milliseconds.</summary>
    private const long RetryMs = 1000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly long rotateBytes;
    private readonly string folder;
    private FolderLock copyLock;
    private StreamWriter writer;
    private long length;
    private long retryAt;
    private int lost;

    public string Path { get; }
    public string RotatedPath => Path + ".1";

    private LogFile(string folder, string name, FolderLock copyLock, long rotateBytes)
    {
        this.folder = folder;
        this.copyLock = copyLock;
        Path = System.IO.Path.Combine(folder, name);
        this.rotateBytes = rotateBytes;
    }

    /// <summary>The log's name for the <paramref name="copy"/>th copy running at once (1: "upshot.log").</summary>
    public static string NameOf(int copy) => copy == 1 ? FileName : "upshot-" + copy.ToString(CultureInfo.InvariantCulture) + ".log";

    /// <summary>Opens (appending) the first log in <paramref name="folder"/> no other copy holds; null with the reason when it cannot.</summary>
    public static LogFile Open(string folder, out string failure, long rotateBytes = RotateBytes)
    {
        for (int copy = 1; copy <= MaxCopies; copy++)
        {
            string name = NameOf(copy);
            // a lock that cannot be taken for another reason (a folder taking no writes) leaves the log as it always was
            var taken = FolderLock.TakeFile(System.IO.Path.Combine(folder, name + LockSuffix), out bool held, out _);
            if (held) continue;
            var file = new LogFile(folder, name, taken, rotateBytes);
            failure = file.OpenWriter();
            if (failure == null) return file;
            taken?.Dispose();
            return null;
        }
        failure = $"{MaxCopies} other copies of Upshot are writing logs in this folder";
        return null;
    }

    private string OpenWriter()
    {
        writer = null;
        try
        {
            // the name is the log's own: whatever else stands there is moved out of the way, never written through
            if (FileCheck.IsLink(Path) || FileCheck.KindOf(Path) is FileKind.Other or FileKind.Directory)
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

    private FileStream Append() => FileCheck.OpenAppendNoFollow(Path);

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
            copyLock?.Dispose();
            copyLock = null;
        }
    }
}
