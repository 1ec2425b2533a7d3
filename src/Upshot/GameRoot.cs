using Upshot.Assets;
using Upshot.Desktop.Backend;
using Upshot.Desktop.Demo;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Records;
using Upshot.Services;
using Upshot.Scenes;
using Upshot.Themes;

namespace Upshot.Desktop;

/// <summary>
/// The program put together in one place: its folders and the lock that keeps one copy per data
/// folder, the log, the preference store, the settings file, the games services and their
/// leaderboard, the ad mode, sound and the random seed. The window, the headless run and the
/// tests start the game through it and nowhere else:
/// <code>
/// using var root = GameRoot.Open(options, out string failure);  // null: print failure, exit 1
/// root.Boot(runtime);   // installs the pieces and boots the first scene
/// </code>
/// The store and the settings are opened beside the window's own start-up; <see cref="Boot"/>
/// waits for them. Disposing closes the store and the log, uninstalls the pieces and gives up the folder.
/// </summary>
public sealed class GameRoot : IDisposable
{
    private readonly FolderLock folderLock;
    private readonly LogFile logFile;
    private readonly Action<LogLine> terminal;
    private readonly Task<(SqlitePreferenceStore store, ConfigFile config)> prepared;
    private readonly Task drawn;
    private bool booted, disposed;
    private Installation installed;

    public Options Options { get; }
    public DataFolders Folders { get; }
    /// <summary>The preference database; set once <see cref="Boot"/> has run.</summary>
    public SqlitePreferenceStore Store { get; private set; }
    public ConfigFile Settings { get; private set; }
    public LocalGamesServices GamesServices { get; private set; }
    /// <summary>The online leaderboard's client, when one is configured; it is then the games services of the run.</summary>
    public HttpGamesServices OnlineServices { get; private set; }

    private GameRoot(Options options, DataFolders folders, FolderLock folderLock, LogFile logFile, Action<LogLine> terminal)
    {
        Options = options;
        Folders = folders;
        this.folderLock = folderLock;
        this.logFile = logFile;
        this.terminal = terminal;

        Application.version = Program.Version;
        Log.Info($"{OptionsParser.VersionText} starting; data {folders.Data}, settings {folders.Config}, log {folders.State}");
        int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
        Rng.InitState(seed);
        Log.Info("Random seed " + seed);
        // a replay shows the game, not adverts: what an advert decided is in the record
        AdSettings.Mode = options.Replay != null ? AdMode.Off : options.Ads;
        Application.runInBackground = options.RunInBackground;

        // Opening the store and the settings and making the pictures and sounds is mostly the
        // first use of their libraries; it runs beside the window's own start-up.
        if (!options.Headless) FontSet.BeginFinding();
        prepared = Task.Run(() =>
        {
            var store = SqlitePreferenceStore.Open(Path.Combine(folders.Data, SqlitePreferenceStore.DefaultFileName));
            var config = ConfigFile.Load(Path.Combine(folders.Config, ConfigFile.DefaultFileName), ConfigDefaults());
            return (store, config);
        });
        // beside the store rather than after it: the two together outlast the window's start when
        // their code is compiled as it first runs.
        // A run with no window shows no picture and plays no sound: it needs their sizes only.
        drawn = options.Headless ? Task.CompletedTask : Task.Run(() => MakePicturesAndSounds(sounds: !options.Mute));
    }

    /// <summary>
    /// Draws every sprite and the themes' shop pictures, and makes the sounds when they will be
    /// heard, which would otherwise be made on the main thread where they are first needed.
    /// </summary>
    internal static void MakePicturesAndSounds(bool sounds)
    {
        GameSprites.BuildAll();
        if (sounds) GameSounds.MakeAll();
        foreach (var theme in ThemeData.All) _ = theme.shopInnerImg?.texture.pixels;
    }

    /// <summary>
    /// Works out the folders, checks that a window can open (unless headless) before anything is
    /// written, creates the folders, takes the folder's lock and starts the log. Null, with one
    /// line for the player, when the program cannot run.
    /// </summary>
    public static GameRoot Open(Options options, out string failure)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folders = DataFolders.For(options);
        if (folders == null)
        {
            failure = "Cannot tell where the home folder is; set HOME or pass --data-dir DIR.";
            return null;
        }
        failure = DatabasePathTooLong(folders);
        if (failure != null) return null;
        if (!options.Headless)
        {
            string noDisplay = DisplayCheck.Problem();
            if (noDisplay != null)
            {
                failure = "Could not open a window: " + noDisplay + ". Upshot needs a display to play.";
                return null;
            }
        }
        // an earlier build kept its files in the XDG places on every platform; they come along once
        var moved = new List<string>();
        folders = folders.TakeOver(DataFolders.EarlierBuild(options), moved, out failure);
        if (failure != null) return null;
        failure = folders.Create();
        if (failure != null) return null;

        var folderLock = FolderLock.Take(folders.Data, out failure);
        if (failure != null) return null;

        var logFile = LogFile.Open(folders.State, out string logFailure);
        if (logFile != null) Log.AddSink(logFile.Write);
        // the terminal shows warnings and errors; information lines with --verbose, or when there
        // is no log file to keep them
        var terminal = StandardErrorLog.Sink(verbose: options.Verbose || logFile == null);
        Log.AddSink(terminal);
        if (logFile == null) Log.Warning("The log file in " + folders.State + " could not be opened (" + logFailure + "); logging to standard error only");
        var root = new GameRoot(options, folders, folderLock, logFile, terminal);
        foreach (string line in moved) Log.Info(line);
        return root;
    }

    /// <summary>
    /// SQLite opens no file whose path, with its "-journal" name, passes its limit of 512 bytes,
    /// so a longer data folder would run saving nothing: refused before anything is made.
    /// </summary>
    public const int MaxDatabasePathBytes = 500;

    private static string DatabasePathTooLong(DataFolders folders)
    {
        string db = Path.Combine(Path.GetFullPath(folders.Data), SqlitePreferenceStore.DefaultFileName);
        int bytes = System.Text.Encoding.UTF8.GetByteCount(db);
        if (bytes <= MaxDatabasePathBytes) return null;
        return $"The data folder '{LogText.Echo(folders.Data)}' makes the database's path {bytes} bytes long, more than the {MaxDatabasePathBytes} "
               + "SQLite can open; choose a shorter --data-dir (or XDG_DATA_HOME).";
    }

    /// <summary>
    /// Installs the pieces (<see cref="Install"/>) and boots <paramref name="scene"/>, by default
    /// the game's first one, or the drawing check when the options ask for it.
    /// </summary>
    public void Boot(Runtime runtime, string scene = null)
    {
        Install();
        if (!Options.Demo && GameEntry.RegisterScenes(runtime)) runtime.Boot(scene ?? GameEntry.FirstScene);
        else
        {
            runtime.RegisterScene(new DemoScene());
            runtime.Boot(DemoScene.SceneName);
        }
        SayWhetherSaving();
    }

    /// <summary>The player hears once, beside the log's warning, that the game cannot keep what they do (a full disk at the start).</summary>
    private void SayWhetherSaving()
    {
        if (!Store.IsPersistent) ScreenNote.Show(ScreenNote.ProgressNotSaved, ScreenNote.WarningSeconds);
    }

    /// <summary>Waits for the store and the settings and installs them with the games services, for a caller that boots by itself.</summary>
    public void Install()
    {
        if (booted) return;
        booted = true;
#pragma warning disable RS0030 // the start-up joins its workers before the first frame: the scene needs the store and the pictures
        (Store, Settings) = prepared.GetAwaiter().GetResult();
        drawn.GetAwaiter().GetResult();
#pragma warning restore RS0030
        // a replay plays a game of its own: the player's progress, scores and records are never touched
        bool replaying = Options.Replay != null;
        ILeaderboardStore scores = replaying ? new MemoryLeaderboard() : new SqliteLeaderboard(Store.Connection, Store.SyncRoot);
        GamesServices = new LocalGamesServices(scores, LocalGamesServices.LocalUserName());
        // a replay sends nothing anywhere
        OnlineServices = replaying ? null : OpenOnline();
        // the adverts are made for the mode on first use: an earlier start's in this process (a
        // test's) would keep their mode and their showing advert. The bot with no window plays
        // with none, so no advert stands between it and the board.
        installed = Installation.Install(replaying ? InGameReplay.LookAlike(Store) : Store, Settings,
            OnlineServices != null ? OnlineServices : GamesServices, BotPlaysUnseen ? AdServiceSet.None : null, HouseAdArt.Adverts);
        // before the battle counts its first start: an older build's games are the profile's first
        if (!replaying) Upshot.Profile.PlayerStats.Adopt();
        RecordBook.Install(replaying ? null : new RecordBook(Folders.Data));
        if (OnlineServices != null && RecordBook.Current != null)
        {
            var online = OnlineServices;
            // a game given up for a new one is kept on this machine but is no score for the board
            RecordBook.Current.Kept = (record, bytes) => { if (record.Claimed.Over) online.SubmitRecord(bytes); };
        }
    }

    /// <summary>Whether this run is the headless bot's (--headless --autoplay), which plays with no adverts.</summary>
    private bool BotPlaysUnseen => Options.Headless && Options.Autoplay;

    /// <summary>
    /// A run that keeps nothing: <paramref name="store"/> (a fresh one in memory by default) and
    /// the given settings, with the games services and adverts given or made on first use (the
    /// game's house adverts in the simulated ones). The
    /// gallery draws on one, and the tests that start a part of the game in this process play on one.
    /// </summary>
    public static Installation InMemory(IPreferenceStore store = null, ConfigFile settings = null, IGamesServices games = null, AdServiceSet ads = null)
        => Installation.Install(store ?? new MemoryPreferenceStore(), settings, games, ads, HouseAdArt.Adverts);

    /// <summary>The online leaderboard's client when --leaderboard or the setting names a server; null keeps the local one.</summary>
    private HttpGamesServices OpenOnline()
    {
        string address = Options.Leaderboard ?? Settings.Get(HttpGamesServices.SettingServer);
        if (string.IsNullOrWhiteSpace(address)) return null;
        string problem = LeaderboardApi.CheckAddress(address.Trim(), out var server);
        if (problem != null)
        {
            Log.Warning("Leaderboard: " + problem + " The leaderboard on this machine is used.");
            return null;
        }
        Log.Info("Leaderboard: online at " + server);
        return new HttpGamesServices(server, new SqliteScoreOutbox(Store.Connection, Store.SyncRoot, Folders.Data));
    }

    /// <summary>
    /// Installs the pieces and boots the battle playing <see cref="Options.ReplayRecord"/> (read
    /// from --replay), on the replay's store in memory; with <paramref name="controls"/> the
    /// window's replay controls come up over it.
    /// </summary>
    public ReplayDirector BootReplay(Runtime runtime, bool controls)
    {
        Install();
        var record = Options.ReplayRecord ?? RecordFile.TryRead(Options.Replay, out _);
        if (record == null) return null;
        var director = ReplayDirector.Begin(record, Options.Replay);
        if (controls) ReplayViewer.Attach(director);
        Boot(runtime, BattleScene.SceneName);
        return director;
    }

    /// <summary>The sound of the window: the audio device, or silence with --mute.</summary>
    internal AudioOut StartAudio() => AudioOut.Start(Options.Mute);

    /// <summary>
    /// The defaults of the settings file, gathered in this one place: every subsystem that keeps
    /// a setting there (ad accounts, the rating address, the leaderboard) adds its keys to the game's table.
    /// </summary>
    private static Dictionary<string, string> ConfigDefaults()
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in GameConfig.Defaults) defaults[pair.Key] = pair.Value;
        return defaults;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // a window that never opened leaves the store unclaimed; it is closed all the same
        if (!booted)
        {
#pragma warning disable RS0030 // a synchronous shutdown: the store being opened is waited for (bounded), so it is closed
            try { if (prepared.Wait(TimeSpan.FromSeconds(30))) Store = prepared.Result.store; }
#pragma warning restore RS0030
            catch (AggregateException) { /* it failed before opening anything worth closing */ }
        }
        // the display checked for a window that never opened
        DisplayCheck.Release();
        installed?.Dispose();
        OnlineServices?.Dispose();
        RecordBook.Install(null);
        Store?.Dispose();
        Log.RemoveSink(terminal);
        if (logFile != null)
        {
            Log.RemoveSink(logFile.Write);
            logFile.Dispose();
        }
        folderLock?.Dispose();
    }
}
