using Upshot.Assets;
using Upshot.Desktop.Backend;
using Upshot.Desktop.Demo;
using Upshot.Engine;
using Upshot.Scenes;

namespace Upshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Nothing may be written before the command line is known to be good.
        var parsed = OptionsParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine(parsed.Error);
            return 2;
        }
        if (parsed.ShowHelp) { Console.Out.Write(OptionsParser.HelpText); return 0; }
        if (parsed.ShowVersion) { Console.Out.WriteLine(OptionsParser.VersionText); return 0; }
        var options = parsed.Options;
        Options.Current = options;

        var folders = DataFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (folders == null)
        {
            Console.Error.WriteLine("Cannot tell where the home folder is; set HOME or pass --data-dir DIR.");
            return 1;
        }
        string folderFailure = folders.Create();
        if (folderFailure != null)
        {
            Console.Error.WriteLine(folderFailure);
            return 1;
        }

        Log.AddSink(StandardErrorLog.Write);
        using var logFile = LogFile.Open(folders.State, out string logFailure);
        if (logFile != null) Log.AddSink(logFile.Write);
        else Log.Warning("The log file in " + folders.State + " could not be opened (" + logFailure + "); logging to standard error only");
        using var signals = ShutdownSignal.Register();
        SqlitePreferenceStore store = null;
        try
        {
            Log.Info($"{OptionsParser.VersionText} starting; data {folders.Data}, settings {folders.Config}, log {folders.State}");
            int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
            Rng.InitState(seed);
            Log.Info("Random seed " + seed);
            AdSettings.Mode = options.Ads;
            Application.runInBackground = options.RunInBackground;

            // Opening the store and the settings and making the pictures and sounds is mostly the
            // first use of their libraries; it runs beside the window's own start-up, and the
            // game boots only once it is done.
            if (!options.Headless) FontSet.BeginFinding();
            var prepared = Task.Run(() =>
            {
                var s = SqlitePreferenceStore.Open(Path.Combine(folders.Data, SqlitePreferenceStore.DefaultFileName));
                var config = ConfigFile.Load(Path.Combine(folders.Config, ConfigFile.DefaultFileName), ConfigDefaults());
                GameSprites.BuildAll();
                _ = GameSounds.Button;
                return (s, config);
            });
            void TakePrepared()
            {
                (store, Config.File) = prepared.GetAwaiter().GetResult();
                Prefs.Store = store;
            }

            try
            {
                if (options.Headless)
                {
                    TakePrepared();
                    return HeadlessRun.Run(options, Boot);
                }
                return WindowHost.Run(options, folders, runtime => { TakePrepared(); Boot(runtime); });
            }
            finally
            {
                // a window that never opened leaves the store unclaimed
                if (store == null && prepared.Wait(TimeSpan.FromSeconds(30)) && prepared.IsCompletedSuccessfully) store = prepared.Result.s;
            }
        }
        catch (Exception e)
        {
            Log.Error("Upshot stopped on an unexpected error: " + e);
            return 1;
        }
        finally
        {
            store?.Dispose();
            if (logFile != null) Log.RemoveSink(logFile.Write);
        }
    }

    /// <summary>
    /// The defaults of the settings file, gathered in this one place: every subsystem that keeps
    /// a setting there (ad accounts, the rating address, the leaderboard) adds its keys to the game's table.
    /// </summary>
    private static IReadOnlyDictionary<string, string> ConfigDefaults()
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in GameConfig.Defaults) defaults[pair.Key] = pair.Value;
        return defaults;
    }

    /// <summary>Boots the game's first scene, or the drawing check when asked for or while the game has no scenes.</summary>
    private static void Boot(Runtime runtime)
    {
        if (!Options.Current.Demo && GameEntry.RegisterScenes(runtime))
        {
            runtime.Boot(GameEntry.FirstScene);
            return;
        }
        runtime.RegisterScene(new DemoScene());
        runtime.Boot(DemoScene.SceneName);
    }
}
