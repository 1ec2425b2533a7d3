using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Upshot.Engine;

namespace Upshot.StoreWriter;

/// <summary>
/// Writes preference values into a store as fast as it can, printing "key=value" for each one
/// once its write has been flushed, until it is killed. A test kills it at a random moment and then
/// checks that every printed value is in the file. It therefore prints only what it knows to be
/// on disk: any warning from the store (a write kept in memory, a file that could not be used)
/// ends it before the next line.
/// </summary>
public static class Program
{
    public const int ExitStoreFailed = 1;
    public const int ExitBadArguments = 2;
    public const int ExitOutputClosed = 3;

    private const string Name = "Upshot.StoreWriter";
    private const string Usage = "usage: " + Name + " <database path> [first write number, 0 to "
                                 + "2147483646, default 0]";

    private static string? firstWarning;

    public static int Main(string[] args)
    {
        string? error = ParseArguments(args, out string path, out int first);
        if (error != null)
        {
            Console.Error.WriteLine(Name + ": " + error + "; " + Usage);
            return ExitBadArguments;
        }

        Log.AddSink(static line =>
        {
            if (line.Level != LogLevel.Info) firstWarning ??= line.Text;
        });
        // Standard output as a plain file: the console stream drops writes to a closed pipe in
        // silence, and a writer whose reader has gone must stop rather than fill the disk.
        // The buffer is large enough for the longest line, so that a line reaches the pipe in one piece.
        Stream standardOutput = OperatingSystem.IsWindows()
            ? Console.OpenStandardOutput()
            : new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write, 0);
        using var output = new StreamWriter(standardOutput, new UTF8Encoding(false), 1 << 16) { AutoFlush = true };
        using var store = SqlitePreferenceStore.Open(path);
        if (firstWarning != null || !store.IsPersistent) return StoreFailed();

        for (int n = first; n <= WriteSchedule.Last; n++)
        {
            var write = WriteSchedule.At(n);
            if (write.IsInt) store.SetInt(write.Key, write.IntValue);
            else store.SetString(write.Key, write.Text);
            store.Flush();
            if (firstWarning != null) return StoreFailed();
            try
            {
                output.WriteLine(write.Line);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine(Name + ": stopped, standard output is closed (" + e.Message + ")");
                return ExitOutputClosed;
            }
        }
        return 0;
    }

    private static int StoreFailed()
    {
        Console.Error.WriteLine(Name + ": stopped, the store reported: " + (firstWarning ?? "the file cannot be used"));
        return ExitStoreFailed;
    }

    /// <summary>Null when the arguments are good, else what is wrong with them.</summary>
    internal static string? ParseArguments(string[] args, out string path, out int first)
    {
        path = "";
        first = 0;
        if (args.Length == 0) return "no database path given";
        if (args.Length > 2) return "too many arguments (" + args.Length + ")";
        if (string.IsNullOrWhiteSpace(args[0])) return "the database path is empty";
        if (args[0].Contains('\0')) return "the database path contains a NUL character";
        if (args.Length == 2
            && !(int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out first) && first <= WriteSchedule.Last))
        {
            first = 0;
            return "the first write number must be a whole number from 0 to "
                   + WriteSchedule.Last.ToString(CultureInfo.InvariantCulture);
        }
        path = args[0];
        return null;
    }
}
