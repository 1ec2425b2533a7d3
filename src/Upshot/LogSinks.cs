using System.Globalization;
using System.Text;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>Writes the engine's log lines to standard error.</summary>
public static class StandardErrorLog
{
    public static void Write(LogLine line)
    {
        try { Console.Error.WriteLine(Log.Format(line)); }
        catch (IOException) { /* a closed terminal must not stop the game */ }
    }
}

/// <summary>
/// The log file of the state folder, appended to across runs. When it grows past
/// <see cref="RotateBytes"/> it is renamed to "upshot.log.1" (replacing the older one) and a
/// fresh file is started, so the log never eats the disk and the previous run is kept.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "upshot.log";
    public const long RotateBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly long rotateBytes;
    private StreamWriter writer;
    private long length;
    private bool failed;

    public string Path { get; }
    public string RotatedPath => Path + ".1";

    private LogFile(string path, long rotateBytes)
    {
        Path = path;
        this.rotateBytes = rotateBytes;
    }

    /// <summary>Opens (appending) the log in <paramref name="folder"/>; null with the reason when it cannot.</summary>
    public static LogFile Open(string folder, out string failure, long rotateBytes = RotateBytes)
    {
        var file = new LogFile(System.IO.Path.Combine(folder, FileName), rotateBytes);
        failure = file.OpenWriter();
        return failure == null ? file : null;
    }

    private string OpenWriter()
    {
        try
        {
            if (File.Exists(Path) && new FileInfo(Path).Length > rotateBytes) File.Move(Path, RotatedPath, overwrite: true);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            length = stream.Length;
            writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            return e.Message;
        }
    }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (writer == null || failed) return;
            string text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Log.Format(line);
            try
            {
                writer.WriteLine(text);
                length += Utf8.GetByteCount(text) + Environment.NewLine.Length;
                if (length > rotateBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Logging to a full or vanished disk stops quietly; standard error still has the lines.
                failed = true;
            }
        }
    }

    private void Rotate()
    {
        writer.Dispose();
        writer = null;
        if (OpenWriter() != null) failed = true;
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
