using Upshot.Engine;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// Reads a record's file for --verify, --replay and the records folder: a regular file only (a
/// FIFO would block the read, a device never ends), and never more than one byte past
/// <see cref="GameRecord.MaxBytes"/>, so a huge file costs no more than a record can be.
/// </summary>
public static class RecordFile
{
    /// <summary>The file's bytes, or null with one line saying why they could not be had.</summary>
    public static byte[] TryReadBytes(string path, out string error)
    {
        error = null;
        switch (FileCheck.KindOf(path))
        {
            case FileKind.Missing: error = "there is no file " + LogText.Echo(path); return null;
            case FileKind.Directory: error = LogText.Echo(path) + " is a folder, not a record"; return null;
            case FileKind.Other: error = LogText.Echo(path) + " is not a regular file"; return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(stream.Length, GameRecord.MaxBytes) + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > GameRecord.MaxBytes)
            {
                error = $"{LogText.Echo(path)} is larger than a record can be ({GameRecord.MaxBytes:N0} bytes)";
                return null;
            }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{LogText.Echo(path)} could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The record in the file, or null with one line naming the file and what is wrong.</summary>
    public static GameRecord TryRead(string path, out string error)
    {
        var bytes = TryReadBytes(path, out error);
        if (bytes == null) return null;
        if (GameRecordJson.TryRead(bytes, out var record, out string problem)) return record;
        error = LogText.Echo(path) + ": " + problem;
        return null;
    }
}
