using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// Where the program keeps its files: the preference database (data), the settings file
/// (config) and the log (state). By default the XDG base folders; --data-dir puts all three
/// under one folder.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolder = "upshot";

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

    /// <summary>The folders the options ask for: --data-dir, else the XDG folders of this user; null when neither can be told.</summary>
    public static DataFolders For(Options options)
        => Resolve(options.DataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Works the folders out without touching the disk. An empty or relative XDG variable counts
    /// as unset, as the XDG rules say. Null when there is neither --data-dir nor a home folder.
    /// </summary>
    public static DataFolders Resolve(string dataDir, Func<string, string> environment, string home)
    {
        if (!string.IsNullOrEmpty(dataDir))
            return new DataFolders(Path.Combine(dataDir, "data"), Path.Combine(dataDir, "config"), Path.Combine(dataDir, "state"));

        string data = Base(environment("XDG_DATA_HOME"), home, ".local/share");
        string config = Base(environment("XDG_CONFIG_HOME"), home, ".config");
        string state = Base(environment("XDG_STATE_HOME"), home, ".local/state");
        if (data == null || config == null || state == null) return null;
        return new DataFolders(Path.Combine(data, AppFolder), Path.Combine(config, AppFolder), Path.Combine(state, AppFolder));
    }

    private static string Base(string variable, string home, string fallback)
    {
        if (!string.IsNullOrEmpty(variable) && Path.IsPathFullyQualified(variable)) return variable;
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) return null;
        return Path.Combine(home, fallback);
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
}
