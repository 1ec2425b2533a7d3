using System.Globalization;
using Upshot.Engine;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// The finished games kept in the data folder's records/ folder: the last
/// <see cref="KeepLast"/> and every personal best, one JSON file a game (docs/RECORDS.md). A
/// file's name starts with the moment its game ended, so the names sort oldest first; a personal
/// best's name ends in "-best", and pruning never removes it. Files are written through
/// <see cref="FileCheck.WriteReplacing"/>, never through a link, and a records folder that is a
/// link out of the data folder, or not a folder at all, is left alone (one warning, nothing kept).
/// </summary>
public sealed class RecordBook
{
    public const string FolderName = "records";
    public const int KeepLast = 100;
    public const string Extension = ".json";
    public const string BestSuffix = "-best";
    public const string NotKeptLog = "Game record not kept: ";

    /// <summary>Where the running game keeps its finished records; null keeps none (a replay, a look at a dialog, a test of its own).</summary>
    public static RecordBook Current { get; private set; }

    /// <summary>The program's root puts the run's book in place at start-up (null keeps nothing) and takes it out at the end.</summary>
    public static void Install(RecordBook book) => Current = book;

    /// <summary>
    /// No record is kept until the pause is disposed, which brings back the book it stood in for,
    /// unless another was installed meanwhile: a replay watched in the game is no game of the player's.
    /// </summary>
    public static KeepingPaused KeepNone()
    {
        var pause = new KeepingPaused(Current);
        Current = null;
        return pause;
    }

    /// <summary>A pause in keeping records, made by <see cref="KeepNone"/>.</summary>
    public sealed class KeepingPaused : IDisposable
    {
        private readonly RecordBook before;
        private bool returned;

        internal KeepingPaused(RecordBook before) => this.before = before;

        public void Dispose()
        {
            if (returned) return;
            returned = true;
            if (Current == null) Current = before;
        }
    }

    private readonly string dataFolder;
    private bool warned;

    public string Folder { get; }

    public RecordBook(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.dataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, FolderName);
    }

    /// <summary>
    /// Writes a finished game's record and prunes the folder; the path written, or null (with one
    /// warning for the run) when the folder cannot take it. Never throws for the disk's sake.
    /// </summary>
    public string Keep(GameRecord record, bool personalBest)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!GameRecordJson.Fits(record.Inputs.Length)) return Refuse($"the game has {record.Inputs.Length} inputs, more than a record holds");
        byte[] bytes = GameRecordJson.Write(record);
        if (bytes.Length > GameRecord.MaxBytes) return Refuse($"the record would be {bytes.Length:N0} bytes, more than a record may be");
        string problem = ReadyFolder();
        if (problem != null) return Refuse(problem);
        var at = record.FinishedAt ?? DateTimeOffset.UtcNow;
        string stem = at.UtcDateTime.ToString("yyyyMMdd'-'HHmmss'-'fff", CultureInfo.InvariantCulture)
            + "-" + record.Claimed.Score.ToString(CultureInfo.InvariantCulture) + (personalBest ? BestSuffix : "");
        string path = Path.Combine(Folder, stem + Extension);
        // two games ended in the same millisecond (a headless autoplay) are two files
        for (int n = 2; FileCheck.KindOf(path) != FileKind.Missing && n < 1000; n++)
            path = Path.Combine(Folder, stem + "." + n.ToString(CultureInfo.InvariantCulture) + Extension);
        try
        {
            FileCheck.WriteReplacing(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(e.Message);
        }
        Prune();
        Log.Info("Game record kept: " + LogText.Echo(path));
        try { Kept?.Invoke(record, bytes); }
        catch (Exception e) { Runtime.ReportException(e, "record kept"); }
        return path;
    }

    /// <summary>Told of every record written, with its bytes (the online leaderboard sends the finished ones).</summary>
    public Action<GameRecord, byte[]> Kept;

    /// <summary>Removes a record this book wrote (one a continue has made a mere beginning of).</summary>
    public void Remove(string path)
    {
        // a link or a FIFO under a record's name was not written here: it stays
        if (path == null || !string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal) || !IsRecordName(Path.GetFileName(path))) return;
        try
        {
            if (FileCheck.KindOf(path) == FileKind.Regular && new FileInfo(path).LinkTarget == null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Game record not removed: " + LogText.Echo(e.Message));
        }
    }

    /// <summary>The records kept, oldest first.</summary>
    public List<string> Files()
    {
        var files = new List<string>();
        if (FileCheck.KindOf(Folder) != FileKind.Directory) return files;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
                if (IsRecordName(Path.GetFileName(path))) files.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return files;
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Removes all but the last <see cref="KeepLast"/> records, keeping every personal best.</summary>
    public void Prune()
    {
        var files = Files();
        // the newest hundred whatever they are, and before them the bests alone
        for (int i = 0; i < files.Count - KeepLast; i++)
        {
            if (!IsBest(files[i])) Remove(files[i]);
        }
    }

    /// <summary>The score a record's name carries (the digits after the moment), or -1.</summary>
    public static int ScoreOf(string path)
    {
        string name = Path.GetFileName(path);
        if (!IsRecordName(name) || name[19] != '-') return -1;
        int end = 20;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return int.TryParse(name.AsSpan(20, end - 20), System.Globalization.NumberStyles.None, CultureInfo.InvariantCulture, out int score) ? score : -1;
    }

    public static bool IsBest(string path) => Path.GetFileNameWithoutExtension(path).Contains(BestSuffix, StringComparison.Ordinal);

    /// <summary>Names this book writes: the moment's digits first, so nothing else in the folder is ever pruned.</summary>
    private static bool IsRecordName(string name)
    {
        if (name.Length < 20 || !name.EndsWith(Extension, StringComparison.Ordinal)) return false;
        for (int i = 0; i < 19; i++)
        {
            bool dash = i is 8 or 15;
            if (dash ? name[i] != '-' : !char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }

    private string ReadyFolder()
    {
        switch (FileCheck.KindOf(Folder))
        {
            case FileKind.Missing:
                if (new FileInfo(Folder).LinkTarget != null) return "the records folder is a link that leads nowhere";
                try { Directory.CreateDirectory(Folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
                return null;
            case FileKind.Directory:
                string real = FileCheck.RealPath(Folder), home = FileCheck.RealPath(dataFolder);
                if (real == null || home == null || !string.Equals(Path.GetDirectoryName(real), home, StringComparison.Ordinal))
                    return "the records folder leads out of the data folder";
                return null;
            default:
                return "the records folder's name is taken by something that is not a folder";
        }
    }

    private string Refuse(string why)
    {
        // one line a run: a full disk must not fill the log with a line a game
        if (!warned) Log.Warning(NotKeptLog + LogText.Echo(why));
        warned = true;
        return null;
    }
}
