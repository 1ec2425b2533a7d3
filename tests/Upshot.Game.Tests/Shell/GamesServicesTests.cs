/*
 * Tests the leaderboard button from the press to the rows on disk. A World boots the game on a
 * scratch folder. PressLeaderboard then asks for the board, Answer replies to the sign-in panel,
 * and RowsOnDisk reads the database once that World is disposed. Opening a second World on the
 * same folder shows what is remembered between starts. The last test leaves the game out and works
 * on the SQLite leaderboard directly.
 */
using Microsoft.Data.Sqlite;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Shell;

namespace Upshot.Game.Tests.Shell;

/// <summary>The leaderboard button's road as the program wires it: the wrapper, the local client and its tables in the preference database.</summary>
[Collection(InstalledServices.Name)]
public class GamesServicesTests
{
    private const string Board = GPGSIds.DefaultLeaderboard;

    /// <summary>One start of the game on a data folder, booted to the battle.</summary>
    private sealed class World : IDisposable
    {
        public readonly GameStart start;

        /// <summary>
        /// Returns only once the battle is the active scene, so a finished World is ready for its
        /// buttons to be used.
        /// </summary>
        public World(string dataDir)
        {
            start = GameStart.Boot(dataDir);
            Assert.True(start.Host.RunUntil(() => SceneManager.GetActiveScene().name == "Battle", 600));
        }

        public LocalGamesServices Client => start.Root.GamesServices;

        public void Answer(bool accept)
        {
            // The sign-in panel does not have to be up at once, so this waits for it.
            // PressLeaderboard must come first, or nothing brings the panel up.
            Assert.True(start.Host.RunUntil(() => Client.IsShowing, 600));
            var panel = Client.Overlay.transform.Find("Panel");
            start.Host.Click(panel.Find(accept ? "Sign in" : "Not now").sceneObject.rectTransform);
        }

        /// <summary>The leaderboard button: the best score is submitted and the board shown, once signed in.</summary>
        public void PressLeaderboard()
        {
            // An overlay left from the previous press would satisfy the next wait for IsShowing at
            // once, so it is closed first.
            Client.CloseOverlay();
            GPGDemo.Instance.ShowLeaderBoard();
        }

        public void Dispose() => start.Dispose();
    }

    /// <summary>The board's rows as the file holds them, read after the program has closed it.</summary>
    private static List<(string user, long score)> RowsOnDisk(string dataDir)
    {
        var rows = new List<(string, long)>();
        // Read-only mode keeps the check from creating or changing the file, and without pooling
        // the handle is released on dispose, so the scratch folder can be removed.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "data", SqlitePreferenceStore.DefaultFileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user, score FROM leaderboard WHERE board = $b";
        cmd.Parameters.AddWithValue("$b", Board);
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    [Fact]
    public void Declined_sign_in_logs_failure_and_shows_nothing()
    {
        using var dir = new ScratchFolder();
        using (var w = new World(dir.Path))
        {
            // A record exists, so there is a score to submit and the empty table at the end is
            // owed to the refusal.
            Prefs.SetInt("Setting_KeyRecord", 512);
            w.PressLeaderboard();
            w.Answer(false);
            w.start.Host.Advance(3f);
            Assert.Contains("Login failed", w.start.Log.Infos);
            Assert.False(w.Client.IsShowing);
            Assert.Equal(0, Prefs.GetInt("INSTALLED"));
        }
        // The query would throw if the table did not exist, so this also shows that the table is
        // there even when nobody signed in.
        Assert.Empty(RowsOnDisk(dir.Path));
    }

    [Fact]
    public void The_best_score_is_kept_as_one_row_and_the_sign_in_is_remembered_across_starts()
    {
        using var dir = new ScratchFolder();
        using (var w = new World(dir.Path))
        {
            Prefs.SetInt("Setting_KeyRecord", 2048);
            w.PressLeaderboard();
            w.Answer(true);
            Assert.True(w.start.Host.RunUntil(() => w.Client.IsShowing, 300));
            Assert.Contains("Login Sucess", w.start.Log.Infos);
            Assert.Contains("Update Score Success", w.start.Log.Infos);
            Assert.Equal("Leaderboard", w.Client.Overlay.transform.Find("Panel").GetChild(0).sceneObject.GetComponent<Text>().text);

            // the button pressed again, and a lower score reported: still one row, the best
            w.PressLeaderboard();
            Assert.True(w.start.Host.RunUntil(() => w.Client.IsShowing, 300));
            w.PressLeaderboard();
            Assert.True(w.start.Host.RunUntil(() => w.Client.IsShowing, 300));
            // 100 is below the stored 2048 and must not replace it.
            GPGDemo.Instance.OnAddScoreToLeaderBoard(100);
        }
        // Three presses and one lower report leave a single row holding 2048.
        Assert.Equal(new[] { (LocalGamesServices.LocalUserName(), 2048L) }, RowsOnDisk(dir.Path));

        using (var again = new World(dir.Path))
        {
            // a new run on the same folder: signed in by itself 0.5 s after the start
            Assert.False(again.Client.IsAuthenticated);
            again.start.Host.Advance(0.5f);
            Assert.True(again.Client.IsActive);
            Assert.True(again.Client.IsAuthenticated);

            Prefs.SetInt("Setting_KeyRecord", 4096);
            again.PressLeaderboard();
            Assert.True(again.start.Host.RunUntil(() => again.Client.IsShowing, 300));
            // The overlay's name tells the board from the sign-in panel, so no second question was
            // asked.
            Assert.Equal("Leaderboard", again.Client.Overlay.name);
        }
        Assert.Equal(new[] { (LocalGamesServices.LocalUserName(), 4096L) }, RowsOnDisk(dir.Path));
    }

    [Fact]
    public void A_second_wrapper_destroys_itself_and_the_first_survives_loads()
    {
        using var dir = new ScratchFolder();
        using var w = new World(dir.Path);
        var first = GPGDemo.Instance;
        var dup = new SceneObject("dup");
        dup.AddComponent<GPGDemo>();
        // A destroyed object converts to false. No frame has run since AddComponent, so the copy
        // removes its whole object at once.
        Assert.False(dup);
        Assert.Same(first, GPGDemo.Instance);
        w.start.Host.Step(5);
        Assert.Equal("Battle", SceneManager.GetActiveScene().name);
        Assert.True(first);
    }

    [Fact]
    public void Sign_out_forgets_the_remembered_sign_in()
    {
        using var dir = new ScratchFolder();
        using (var w = new World(dir.Path))
        {
            w.PressLeaderboard();
            w.Answer(true);
            Assert.True(w.start.Host.RunUntil(() => w.Client.IsShowing, 300));
            GPGDemo.Instance.OnLogOut();
            Assert.False(w.Client.IsAuthenticated);
        }
        using var again = new World(dir.Path);
        // One second is twice the delay after which a remembered sign-in takes effect, so still
        // being signed out means it was forgotten. IsActive shows that the client did start.
        again.start.Host.Advance(1f);
        Assert.True(again.Client.IsActive);
        Assert.False(again.Client.IsAuthenticated);
        // Starts as null so that a callback that never ran fails too: Assert.False accepts false
        // but not null.
        bool? reported = null;
        again.Client.ReportScore(10, Board, ok => reported = ok);
        Assert.False(reported);
    }

    [Fact]
    public void Sqlite_leaderboard_takes_odd_names_verbatim_and_folds_the_rows_of_earlier_versions()
    {
        using var dir = new ScratchFolder();
        var path = dir["p.db"];
        using (var store = SqlitePreferenceStore.Open(path))
        {
            // The connection is shared with the store, so its lock is held while using it
            // directly.
            lock (store.SyncRoot)
            {
                using var cmd = store.Connection.CreateCommand();
                // a board written by a version that added a row per report
                cmd.CommandText = "CREATE TABLE leaderboard (board TEXT NOT NULL, user TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL);"
                                  + "INSERT INTO leaderboard VALUES ('b', 'x', 30, '2025-01-01'), ('b', 'x', 50, '2025-01-02'), ('b', 'x', 40, '2025-01-03');";
                cmd.ExecuteNonQuery();
            }
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var lb = new SqliteLeaderboard(store.Connection, store.SyncRoot);
            // Quotes and SQL in a name must be kept as plain text: the next Add still finds the
            // table, and the name is read back unchanged.
            Assert.True(lb.Add("b", "o'brien\"; DROP TABLE leaderboard; --", 10, DateTime.Now));
            // The old rows 30, 50 and 40 count as one best of 50, which 45 does not beat, so the
            // list is 50 and then 10.
            Assert.True(lb.Add("b", "x", 45, DateTime.Now));
            var top = lb.Top("b", 10);
            Assert.Equal(new long[] { 50, 10 }, top.Select(t => t.Score));
            Assert.Equal("o'brien\"; DROP TABLE leaderboard; --", top[1].User);
        }
    }
}
