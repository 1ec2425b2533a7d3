using Upshot.Game.Tests.Fixtures;
using System.Numerics;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Game.Tests.Shell;

public class GamesServicesTests
{

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly LocalGamesServices client;
        public readonly Log.Capture log = new();

        public World(MemoryPreferenceStore prefs, MemoryLeaderboard board)
        {
            Prefs.Store = prefs;
            PlayModeState.authenticated = false;
            GPGDemo.Instance = null;
            client = new LocalGamesServices(board, "tester");
            GamesServices.Current = client;
            host = new HeadlessHost(null,
                new LambdaScene("Boot", _ => { new SceneObject("GPGDemo").AddComponent<GPGDemo>(); new SceneObject("boot").AddComponent<BootCtrl>(); }),
                new LambdaScene("Battle", _ => { }));
            host.Boot("Boot");
        }

        public void Answer(bool accept)
        {
            Assert.True(host.RunUntil(() => client.IsShowing, 600));
            var panel = client.Overlay.transform.Find("Panel");
            var name = accept ? "Sign in" : "Not now";
            host.Click(panel.Find(name).sceneObject.rectTransform);
        }

        public void Dispose()
        {
            log.Dispose();
            host.Dispose();
            GamesServices.Current = null;
        }
    }

    [Fact]
    public void Declined_sign_in_logs_failure_and_shows_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Setting_KeyRecord", 512);
        var board = new MemoryLeaderboard();
        using var w = new World(prefs, board);
        w.host.Step(3);
        GPGDemo.Instance.ShowLeaderBoard();
        w.Answer(false);
        w.host.Advance(3f);
        Assert.Contains("Login failed", w.log.Infos);
        Assert.Empty(board.Top("upshot_top_players", 10));
        Assert.False(w.client.IsShowing);
        Assert.Equal(0, prefs.GetInt("INSTALLED"));
    }

    [Fact]
    public void Accepted_sign_in_submits_the_best_score_shows_the_board_and_signs_in_by_itself_next_time()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Setting_KeyRecord", 2048);
        var board = new MemoryLeaderboard();
        using (var w = new World(prefs, board))
        {
            w.host.Step(3);
            GPGDemo.Instance.ShowLeaderBoard();
            w.Answer(true);
            Assert.True(w.host.RunUntil(() => w.client.IsShowing, 300));
            Assert.Contains("Login Sucess", w.log.Infos);
            Assert.Contains("Update Score Success", w.log.Infos);
            Assert.Equal(2048, Assert.Single(board.Top("upshot_top_players", 10)).Score);
            Assert.Equal(1, prefs.GetInt("INSTALLED"));
            Assert.Equal("Leaderboard", w.client.Overlay.transform.Find("Panel").GetChild(0).sceneObject.GetComponent<Text>().text);
        }

        // a new run on the same device: activated 0.5 s after start, already signed in
        using var again = new World(prefs, board);
        again.host.Step(1);
        Assert.False(again.client.IsActive);
        again.host.Advance(0.5f);
        Assert.True(again.client.IsActive);
        Assert.True(again.client.IsAuthenticated);
        Assert.True(PlayModeState.authenticated);
    }

    [Fact]
    public void A_second_wrapper_destroys_itself_and_the_first_survives_loads()
    {
        using var w = new World(new MemoryPreferenceStore(), new MemoryLeaderboard());
        var first = GPGDemo.Instance;
        var dup = new SceneObject("dup");
        dup.AddComponent<GPGDemo>();
        Assert.False(dup);
        Assert.Same(first, GPGDemo.Instance);
        w.host.Step(5);
        Assert.Equal("Battle", SceneManager.GetActiveScene().name);
        Assert.True(first);
    }

    [Fact]
    public void Sign_out_forgets_the_remembered_sign_in()
    {
        var board = new MemoryLeaderboard { SignedInUser = "tester" };
        var client = new LocalGamesServices(board, "tester");
        client.Activate();
        Assert.True(client.IsAuthenticated);
        client.SignOut();
        Assert.False(client.IsAuthenticated);
        var next = new LocalGamesServices(board, "tester");
        next.Activate();
        Assert.False(next.IsAuthenticated);
        bool? reported = null;
        next.ReportScore(10, "b", ok => reported = ok);
        Assert.False(reported);
        Assert.Empty(board.Top("b", 10));
    }

    [Fact]
    public void Sqlite_leaderboard_keeps_scores_and_session_and_takes_odd_names_verbatim()
    {
        var dir = Directory.CreateTempSubdirectory("upshot-lb");
        try
        {
            var path = Path.Combine(dir.FullName, "p.db");
            using (var store = SqlitePreferenceStore.Open(path))
            {
                var lb = new SqliteLeaderboard(store.Connection, store.SyncRoot);
                Assert.True(lb.Add("b", "o'brien\"; DROP TABLE leaderboard; --", 10, DateTime.Now));
                Assert.True(lb.Add("b", "x", 30, DateTime.Now));
                lb.SignedInUser = "x";
            }
            using (var store = SqlitePreferenceStore.Open(path))
            {
                var lb = new SqliteLeaderboard(store.Connection, store.SyncRoot);
                var top = lb.Top("b", 10);
                Assert.Equal(new long[] { 30, 10 }, top.Select(t => t.Score));
                Assert.Equal("o'brien\"; DROP TABLE leaderboard; --", top[1].User);
                Assert.Equal("x", lb.SignedInUser);
            }
        }
        finally { dir.Delete(true); }
    }
}
