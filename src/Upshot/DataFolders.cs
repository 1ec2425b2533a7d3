using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>The desktops the program knows the places of.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// Where the program keeps its files: the preference database and screenshots (data), the
/// settings file (config) and the log (state), in the places each desktop's players look:
/// the XDG base folders on Linux, <c>%APPDATA%\Upshot</c> (the log in <c>%LOCALAPPDATA%\Upshot</c>)
/// on Windows, <c>~/Library/Application Support/Upshot</c> (the log in <c>~/Library/Logs/Upshot</c>)
/// on macOS. --data-dir puts all three under one folder.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolder = "upshot";
    /// <summary>The folder's name on Windows and macOS, whose players see it in their file manager.</summary>
    public const string NativeAppFolder = "Upshot";

    public string Data { get; }
    public string Config { get; }
    public string State { get; }

    public DataFolders(string data, string config, string state)
    {
        Data = data;
        Config = config;
        State = state;
    }

    public string Screenshots => Path.Combine(Data, "screenshots");

    /// <summary>The files the game itself writes, which no output of a run may take the place of.</summary>
    public IReadOnlyList<string> OwnFiles()
    {
        string db = Path.Combine(Data, SqlitePreferenceStore.DefaultFileName);
        string config = Path.Combine(Config, ConfigFile.DefaultFileName);
        string log = Path.Combine(State, LogFile.FileName);
        return new[]
        {
            db, db + "-wal", db + "-shm", db + "-journal", Path.Combine(Data, FolderLock.FileName),
            config, config + ".tmp", log, log + ".1",
        };
    }

    public static DesktopOs CurrentOs
        => OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>The folders the options ask for: --data-dir, else this platform's own; null when neither can be told.</summary>
    public static DataFolders For(Options options)
        => Resolve(options.DataDir, CurrentOs, Environment.GetEnvironmentVariable, KnownFolder);

    /// <summary>This user's folders on this platform, as a run without --data-dir uses them; null when they cannot be told.</summary>
    public static DataFolders OfThisUser() => Resolve(null, CurrentOs, Environment.GetEnvironmentVariable, KnownFolder);

    /// <summary>Where a build from before the platforms had folders of their own kept its files here; null where that is today's place.</summary>
    public static DataFolders EarlierBuild(Options options)
        => options.DataDir != null ? null : Earlier(CurrentOs, Environment.GetEnvironmentVariable, KnownFolder);

    private static string KnownFolder(Environment.SpecialFolder folder)
        => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// Works the folders out without touching the disk, from the platform, its environment
    /// variables and its known folders. An empty or relative location counts as unset (the XDG
    /// rules say so, and a relative one would follow the working folder). Null when there is
    /// neither --data-dir nor a home folder.
    /// </summary>
    public static DataFolders Resolve(string dataDir, DesktopOs os, Func<string, string> environment, Func<Environment.SpecialFolder, string> known)
    {
        if (!string.IsNullOrEmpty(dataDir))
            return new DataFolders(Path.Combine(dataDir, "data"), Path.Combine(dataDir, "config"), Path.Combine(dataDir, "state"));
        switch (os)
        {
            case DesktopOs.Windows:
            {
                // the roaming folder follows a player between the machines of a domain; the log is this machine's
                string roaming = Absolute(os, known(Environment.SpecialFolder.ApplicationData)) ?? Absolute(os, environment("APPDATA"));
                string local = Absolute(os, known(Environment.SpecialFolder.LocalApplicationData)) ?? Absolute(os, environment("LOCALAPPDATA")) ?? roaming;
                if (roaming == null) return null;
                string data = Join(os, roaming, NativeAppFolder);
                return new DataFolders(data, data, Join(os, local, NativeAppFolder));
            }
            case DesktopOs.MacOS:
            {
                string home = Absolute(os, known(Environment.SpecialFolder.UserProfile)) ?? Absolute(os, environment("HOME"));
                if (home == null) return null;
                string data = Join(os, home, "Library/Application Support/" + NativeAppFolder);
                return new DataFolders(data, data, Join(os, home, "Library/Logs/" + NativeAppFolder));
            }
            default:
                return Xdg(os, environment, Absolute(os, known(Environment.SpecialFolder.UserProfile)));
        }
    }

    /// <summary>The folders a build that knew only the XDG rules used on this platform; null on Linux, where they are still the place.</summary>
    public static DataFolders Earlier(DesktopOs os, Func<string, string> environment, Func<Environment.SpecialFolder, string> known)
        => os == DesktopOs.Linux ? null : Xdg(os, environment, Absolute(os, known(Environment.SpecialFolder.UserProfile)));

    private static DataFolders Xdg(DesktopOs os, Func<string, string> environment, string home)
    {
        string data = Base(os, environment("XDG_DATA_HOME"), home, ".local/share");
        string config = Base(os, environment("XDG_CONFIG_HOME"), home, ".config");
        string state = Base(os, environment("XDG_STATE_HOME"), home, ".local/state");
        if (data == null || config == null || state == null) return null;
        return new DataFolders(Join(os, data, AppFolder), Join(os, config, AppFolder), Join(os, state, AppFolder));
    }

    private static string Base(DesktopOs os, string variable, string home, string fallback)
        => Absolute(os, variable) ?? (home == null ? null : Join(os, home, fallback));

    /// <summary>The path when it is absolute on that platform, else null.</summary>
    private static string Absolute(DesktopOs os, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (os != DesktopOs.Windows) return path[0] == '/' ? path : null;
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        bool share = path.Length >= 3 && path[0] is '\\' or '/' && path[1] is '\\' or '/';
        return drive || share ? path : null;
    }

    /// <summary>Joins with the platform's own separator, whichever platform works it out.</summary>
    private static string Join(DesktopOs os, string folder, string relative)
    {
        char separator = os == DesktopOs.Windows ? '\\' : '/';
        if (os == DesktopOs.Windows) relative = relative.Replace('/', '\\');
        return folder.TrimEnd('/', separator) + separator + relative;
    }

    /// <summary>Creates the three folders; returns null, or a line saying which one failed and why.</summary>
    public string Create()
    {
        foreach (var dir in new[] { Data, Config, State })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"Cannot create the folder '{dir}': {e.Message}";
            }
        }
        return null;
    }

    /// <summary>
    /// Brings an earlier build's files into these folders, once, so nobody loses progress by
    /// updating. A whole folder is renamed when its new place is free (one step, nothing half
    /// done); otherwise each file moves only where the new folder has none of that name, the
    /// database's companions before the database, so a move cut short carries on at the next
    /// start and nothing is ever overwritten. Whatever could not move is read where it is: the
    /// folders returned are the ones to use. <paramref name="notes"/> gets a line for the log
    /// about what was done; <paramref name="failure"/> is set when the earlier build is running.
    /// </summary>
    public DataFolders TakeOver(DataFolders earlier, ICollection<string> notes, out string failure)
    {
        failure = null;
        if (earlier == null || !(Directory.Exists(earlier.Data) || Directory.Exists(earlier.Config) || Directory.Exists(earlier.State)))
            return this;
        // a copy of the earlier build still running writes there; its files are not ours to move yet
        if (Directory.Exists(earlier.Data))
        {
            using var held = FolderLock.Take(earlier.Data, out failure);
            if (failure != null) return null;
        }
        try
        {
            Move(earlier.Data, Data, notes);
            Move(earlier.Config, Config, notes);
            Move(earlier.State, State, notes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add("The files of an earlier build could not all be moved here (" + e.Message + "); what is left is used where it is");
        }
        string oldDb = Path.Combine(earlier.Data, SqlitePreferenceStore.DefaultFileName);
        string oldConfig = Path.Combine(earlier.Config, ConfigFile.DefaultFileName);
        bool readDb = File.Exists(oldDb) && !File.Exists(Path.Combine(Data, SqlitePreferenceStore.DefaultFileName));
        bool readConfig = File.Exists(oldConfig) && !File.Exists(Path.Combine(Config, ConfigFile.DefaultFileName));
        if (!readDb && !readConfig) return this;
        notes.Add("Using the earlier build's " + (readDb ? "progress in " + earlier.Data : "") + (readDb && readConfig ? " and its " : "")
                  + (readConfig ? "settings in " + earlier.Config : "") + " where they are");
        return new DataFolders(readDb ? earlier.Data : Data, readConfig ? earlier.Config : Config, State);
    }

    private static readonly string[] DatabaseCompanions = { "-wal", "-shm", "-journal" };

    private static void Move(string from, string to, ICollection<string> notes)
    {
        if (!Directory.Exists(from) || Path.GetFullPath(from) == Path.GetFullPath(to)) return;
        if (!Directory.Exists(to) && !File.Exists(to))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
            try
            {
                Directory.Move(from, to);
                notes.Add("Moved the earlier build's folder " + from + " to " + to);
                return;
            }
            catch (IOException)
            {
                // another volume: the files go one by one below
                Directory.CreateDirectory(to);
            }
        }
        string db = SqlitePreferenceStore.DefaultFileName;
        bool dbHere = File.Exists(Path.Combine(to, db));
        var entries = new List<string>(Directory.EnumerateFileSystemEntries(from));
        // the database goes last: its companions hold committed changes it has not taken in yet
        entries.Sort((a, b) => (Path.GetFileName(a) == db).CompareTo(Path.GetFileName(b) == db));
        int moved = 0;
        foreach (string entry in entries)
        {
            string name = Path.GetFileName(entry);
            string target = Path.Combine(to, name);
            bool ofDatabase = name == db || (name.StartsWith(db, StringComparison.Ordinal) && Array.IndexOf(DatabaseCompanions, name[db.Length..]) >= 0);
            if (ofDatabase && dbHere)
            {
                if (name == db) notes.Add("An earlier build's progress " + entry + " was left where it is: " + to + " already has progress of its own");
                continue;
            }
            if (Directory.Exists(entry) && !IsLink(entry))
            {
                Move(entry, target, notes);
                continue;
            }
            if (File.Exists(target) || Directory.Exists(target)) continue;
            if (Directory.Exists(entry)) Directory.Move(entry, target);
            else File.Move(entry, target, overwrite: false);
            moved++;
        }
        if (moved > 0) notes.Add("Moved " + moved + " file(s) of the earlier build from " + from + " to " + to);
        if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
}
