/*
 * Checks where the game keeps its data, settings and log on each platform, and how files from an
 * earlier build's folders are moved there. The first half is pure path work: platform, environment
 * variables and known folders are passed in as arguments, so any platform's rules can be checked
 * on any machine. The second half works on real files through Tree, which lays out an earlier and
 * a fresh set of folders in a scratch folder and calls TakeOver between them. Those tests differ
 * in what stands in the two places beforehand, and check what moved, what stayed and which folders
 * the game is told to use.
 */
using Upshot.Desktop;
using Upshot.Engine;
using Special = System.Environment.SpecialFolder;

namespace Upshot.Game.Tests.Desktop;

[RunsInParallel("functions of the platform it is given, on folders of its own")]
public class DataFoldersTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Stands in for the system's lookup of special folders. A folder that is not given, or not one
    /// of these three, comes back as null, as if the system did not know it.
    /// </summary>
    private static Func<Special, string> Known(string profile, string roaming = null, string local = null)
        => f => f switch
        {
            Special.UserProfile => profile,
            Special.ApplicationData => roaming,
            Special.LocalApplicationData => local,
            _ => null,
        };

    /// <summary>
    /// An empty or relative value counts as unset: "relative/data" gives the same result as null,
    /// the default under the home folder. The expected settings folder has no column, because the
    /// test derives it from the input.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Environments => new()
    {
        // XDG_DATA_HOME, XDG_CONFIG_HOME, XDG_STATE_HOME → expected data, state
        { null, null, null, "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
        { "/srv/data", "/srv/config", "/srv/state", "/srv/data/upshot", "/srv/state/upshot" },
        { "", "", "", "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
        { "relative/data", null, "state", "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Linux_follows_the_xdg_variables_and_ignores_empty_or_relative_ones(string data, string config, string state, string expectData, string expectState)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state };

        // The null first argument means that no data folder was asked for, so the platform's own
        // rules apply.
        var f = DataFolders.Resolve(null, DesktopOs.Linux, k => env.GetValueOrDefault(k), Known(Home));

        Assert.Equal(expectData, f.Data);
        Assert.Equal(expectState, f.State);
        // Enough for these rows, where the settings variable is null, empty or /srv/config.
        Assert.Equal(string.IsNullOrEmpty(config) ? "/home/player/.config/upshot" : "/srv/config/upshot", f.Config);
        // Linux has no earlier place to move from.
        Assert.Null(DataFolders.Earlier(DesktopOs.Linux, k => env.GetValueOrDefault(k), Known(Home)));
    }

    /// <summary>
    /// The known folder comes first and the variable is the fallback. In the last row the local
    /// variable is relative and so unusable, which sends the log to the roaming folder:
    /// E:\Roam\Upshot for all three. A trailing separator must not be doubled when Upshot is
    /// appended.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> WindowsPlaces => new()
    {
        // known roaming, known local, %APPDATA%, %LOCALAPPDATA% → expected data and settings, log
        { @"C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann\AppData\Local", null, null, @"C:\Users\Ann\AppData\Roaming\Upshot", @"C:\Users\Ann\AppData\Local\Upshot" },
        // a folder redirected to a share, and one given with a trailing separator
        { @"\\files\ann\Roaming\", @"D:\Local", null, null, @"\\files\ann\Roaming\Upshot", @"D:\Local\Upshot" },
        // no known folder (a service account): the variables, and a relative one is no place
        { "", null, @"E:\Roam", "Local", @"E:\Roam\Upshot", @"E:\Roam\Upshot" },
    };

    [Theory]
    [MemberData(nameof(WindowsPlaces))]
    public void Windows_keeps_data_and_settings_in_roaming_app_data_and_the_log_in_local(string roaming, string local, string appData, string localAppData, string expectData, string expectLog)
    {
        // The XDG variable is set to show that it has no effect on Windows.
        var env = new Dictionary<string, string> { ["APPDATA"] = appData, ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = "/x" };

        var f = DataFolders.Resolve(null, DesktopOs.Windows, k => env.GetValueOrDefault(k), Known(@"C:\Users\Ann", roaming, local));

        Assert.Equal((expectData, expectData, expectLog), (f.Data, f.Config, f.State));
    }

    [Fact]
    public void MacOS_keeps_them_in_the_library_whatever_the_xdg_variables_say()
    {
        // Every variable asked for answers "/elsewhere", so a path that used one would show it.
        var f = DataFolders.Resolve(null, DesktopOs.MacOS, _ => "/elsewhere", Known("/Users/ann"));

        Assert.Equal("/Users/ann/Library/Application Support/Upshot", f.Data);
        Assert.Equal(f.Data, f.Config);
        Assert.Equal("/Users/ann/Library/Logs/Upshot", f.State);
        Assert.Equal("/Users/ann/Library/Application Support/Upshot/screenshots", f.Screenshots);
    }

    [Fact]
    public void The_earlier_builds_places_are_the_xdg_ones_under_each_home()
    {
        // With no variables set, Windows gets the XDG defaults under the profile even though a
        // roaming folder is known. For macOS one variable is set, and the settings path alone
        // follows it.
        var win = DataFolders.Earlier(DesktopOs.Windows, _ => null, Known(@"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming"));
        var mac = DataFolders.Earlier(DesktopOs.MacOS, k => k == "XDG_CONFIG_HOME" ? "/Users/ann/cfg" : null, Known("/Users/ann"));

        Assert.Equal((@"C:\Users\Ann\.local\share\upshot", @"C:\Users\Ann\.config\upshot", @"C:\Users\Ann\.local\state\upshot"), (win.Data, win.Config, win.State));
        Assert.Equal(("/Users/ann/.local/share/upshot", "/Users/ann/cfg/upshot"), (mac.Data, mac.Config));
    }

    [Theory]
    [InlineData(DesktopOs.Linux)]
    [InlineData(DesktopOs.Windows)]
    [InlineData(DesktopOs.MacOS)]
    public void A_data_dir_holds_all_three_on_every_platform(DesktopOs os)
    {
        // Variables and known folders are filled in as well, to show that an explicit data folder
        // wins over both.
        var f = DataFolders.Resolve("/tmp/run", os, _ => "/elsewhere", Known(Home, @"C:\R", @"C:\L"));

        Assert.Equal(("/tmp/run/data", "/tmp/run/config", "/tmp/run/state"), (f.Data, f.Config, f.State));
        Assert.Equal("/tmp/run/data/screenshots", f.Screenshots);
    }

    /// <summary>
    /// An empty home must give null, not a relative path that would land in whatever folder the
    /// program was started from.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux)]
    [InlineData(DesktopOs.Windows)]
    [InlineData(DesktopOs.MacOS)]
    public void With_no_home_and_no_variables_there_is_nowhere_to_go(DesktopOs os)
        => Assert.Null(DataFolders.Resolve(null, os, _ => null, Known("")));

    // The move of an earlier build's files, on a real tree laid out as Windows and macOS builds left it.

    private sealed class Tree : IDisposable
    {
        private readonly ScratchFolder root = new();
        /// <summary>
        /// The fresh data and settings share one folder, so files from two earlier folders end up
        /// side by side, and an obstacle at that path blocks both.
        /// </summary>
        public readonly DataFolders Earlier, Fresh;
        /// <summary>
        /// Collects the messages of every TakeOver call on this tree; a test that looks at one call
        /// alone has to clear it first.
        /// </summary>
        public readonly List<string> Notes = new();

        public Tree()
        {
            Earlier = new DataFolders(root["home/.local/share/upshot"], root["home/.config/upshot"], root["home/.local/state/upshot"]);
            Fresh = new DataFolders(root["home/Library/Application Support/Upshot"], root["home/Library/Application Support/Upshot"], root["home/Library/Logs/Upshot"]);
        }

        public void Put(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        /// <summary>
        /// For the tests where the move must not be refused. The test that expects a refusal calls
        /// Fresh.TakeOver itself to see the failure text.
        /// </summary>
        public DataFolders TakeOver()
        {
            var used = Fresh.TakeOver(Earlier, Notes, out string failure);
            Assert.Null(failure);
            return used;
        }

        public void Dispose() => root.Dispose();
    }

    [Fact]
    public void An_earlier_builds_progress_settings_and_log_move_once_and_the_game_reads_them()
    {
        using var t = new Tree();
        Directory.CreateDirectory(t.Earlier.Data);
        // A real store, closed before the move, so that reading the record back later proves the
        // database still opens in its new place.
        using (var store = SqlitePreferenceStore.Open(Path.Combine(t.Earlier.Data, SqlitePreferenceStore.DefaultFileName)))
            store.SetInt("Setting_KeyRecord", 4096);
        t.Put(Path.Combine(t.Earlier.Screenshots, "upshot-1.png"), "picture");
        t.Put(Path.Combine(t.Earlier.Config, "config.json"), "{\"leaderboardId\":\"mine\"}");
        t.Put(Path.Combine(t.Earlier.State, "window.json"), "{}");

        var used = t.TakeOver();

        Assert.Equal((t.Fresh.Data, t.Fresh.Config, t.Fresh.State), (used.Data, used.Config, used.State));
        using (var store = SqlitePreferenceStore.Open(Path.Combine(used.Data, SqlitePreferenceStore.DefaultFileName)))
            Assert.Equal(4096, store.GetInt("Setting_KeyRecord", 0));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(used.Screenshots, "upshot-1.png")));
        Assert.Equal("{\"leaderboardId\":\"mine\"}", File.ReadAllText(Path.Combine(used.Config, "config.json")));
        Assert.True(File.Exists(Path.Combine(used.State, "window.json")));
        // Emptied folders must go too, or the next start would find an earlier place again.
        Assert.False(Directory.Exists(t.Earlier.Data) || Directory.Exists(t.Earlier.Config) || Directory.Exists(t.Earlier.State));
        Assert.NotEmpty(t.Notes);

        // the next start finds nothing left to move and says nothing
        t.Notes.Clear();
        // With nothing to move, the very same Fresh object comes back, not an equal copy.
        Assert.Same(t.Fresh, t.TakeOver());
        Assert.Empty(t.Notes);
    }

    /// <summary>
    /// The new place has a journal and a screenshot but no preferences.db, so the move counts as
    /// unfinished and goes on. Files without a namesake follow; those already moved keep their
    /// content.
    /// </summary>
    [Fact]
    public void A_move_cut_short_carries_on_and_overwrites_nothing()
    {
        using var t = new Tree();
        // the last start moved the journal and one screenshot, then stopped before the database
        t.Put(Path.Combine(t.Fresh.Data, "preferences.db-wal"), "moved wal");
        t.Put(Path.Combine(t.Fresh.Screenshots, "a.png"), "new a");
        t.Put(Path.Combine(t.Earlier.Data, "preferences.db"), "old db");
        t.Put(Path.Combine(t.Earlier.Screenshots, "a.png"), "old a");
        t.Put(Path.Combine(t.Earlier.Screenshots, "b.png"), "old b");

        var used = t.TakeOver();

        Assert.Equal(t.Fresh.Data, used.Data);
        Assert.Equal("old db", File.ReadAllText(Path.Combine(used.Data, "preferences.db")));
        Assert.Equal("moved wal", File.ReadAllText(Path.Combine(used.Data, "preferences.db-wal")));
        Assert.Equal(("new a", "old b"), (File.ReadAllText(Path.Combine(used.Screenshots, "a.png")), File.ReadAllText(Path.Combine(used.Screenshots, "b.png"))));
        // the one file that had a namesake stays behind rather than being lost or overwritten
        Assert.Equal("old a", File.ReadAllText(Path.Combine(t.Earlier.Screenshots, "a.png")));
    }

    /// <summary>
    /// Here preferences.db already exists in the new place, and that decides it: nothing of the
    /// earlier data is moved. The old journal must stay behind as well, since SQLite could apply it
    /// to a database it does not belong to.
    /// </summary>
    [Fact]
    public void Progress_already_in_the_new_place_is_kept_and_the_earlier_one_left_whole()
    {
        using var t = new Tree();
        t.Put(Path.Combine(t.Fresh.Data, "preferences.db"), "new db");
        t.Put(Path.Combine(t.Earlier.Data, "preferences.db"), "old db");
        t.Put(Path.Combine(t.Earlier.Data, "preferences.db-wal"), "old wal");

        var used = t.TakeOver();

        Assert.Equal(t.Fresh.Data, used.Data);
        Assert.Equal("new db", File.ReadAllText(Path.Combine(used.Data, "preferences.db")));
        Assert.False(File.Exists(Path.Combine(used.Data, "preferences.db-wal")));
        Assert.Equal(("old db", "old wal"), (File.ReadAllText(Path.Combine(t.Earlier.Data, "preferences.db")), File.ReadAllText(Path.Combine(t.Earlier.Data, "preferences.db-wal"))));
        Assert.Contains(t.Notes, n => n.Contains("left where it is", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fresh.Data and Fresh.Config are the same path, so the one obstructing file makes both fall
    /// back to the earlier folders, with their files untouched.
    /// </summary>
    [Fact]
    public void What_cannot_move_is_read_where_it_is()
    {
        using var t = new Tree();
        // something that is no folder stands where the new one would be
        t.Put(t.Fresh.Data, "a file");
        t.Put(Path.Combine(t.Earlier.Data, "preferences.db"), "old db");
        t.Put(Path.Combine(t.Earlier.Config, "config.json"), "{}");

        var used = t.TakeOver();

        Assert.Equal((t.Earlier.Data, t.Earlier.Config), (used.Data, used.Config));
        Assert.Equal("old db", File.ReadAllText(Path.Combine(t.Earlier.Data, "preferences.db")));
        Assert.Equal("a file", File.ReadAllText(t.Fresh.Data));
    }

    [Fact]
    public void An_earlier_build_still_running_keeps_its_folder_and_the_new_one_does_not_start()
    {
        using var t = new Tree();
        t.Put(Path.Combine(t.Earlier.Data, "preferences.db"), "old db");
        // Plays the running copy by holding the lock on the earlier folder until the test ends. It
        // is declared after the tree and so released before the tree is disposed.
        using var running = FolderLock.Take(t.Earlier.Data, out _);

        var used = t.Fresh.TakeOver(t.Earlier, t.Notes, out string failure);

        // A refused move returns no folders at all, only the reason. The fresh folder must not
        // even have been created, or a later start could take it for one in use.
        Assert.Null(used);
        Assert.StartsWith("Another copy of Upshot is running on the data folder", failure);
        Assert.True(File.Exists(Path.Combine(t.Earlier.Data, "preferences.db")));
        Assert.False(Directory.Exists(t.Fresh.Data));
    }
}
