using System.Text.Json;
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Server.Tests;

/// <summary>The game started as the program starts it, with --leaderboard at a real server process: the name asked, a game played to its end, its score on the board.</summary>
[Collection(TheGamesStatics.Name)]
public sealed class OnlineGameTests
{
    [SkippableFact]
    public async Task A_player_names_themselves_plays_a_game_and_finds_it_on_the_board()
    {
        Games.SkipUnlessPlayable();
        await using var backend = Backend.Sqlite();
        await using var server = await ServerProcess.StartAsync(new Dictionary<string, string> { [backend.Key] = backend.Value });
        string data = Path.Combine(Path.GetTempPath(), "upshot-online-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var parsed = OptionsParser.Parse(new[] { "--headless", "--data-dir", data, "--ads", "off", "--seed", "3", "--leaderboard", server.Address.ToString() });
            Assert.True(parsed.Ok, parsed.Error);
            using var root = GameRoot.Open(parsed.Options, out string failure);
            Assert.True(root != null, failure);
            using var host = new HeadlessHost(root.Options.ScreenSize);
            root.Boot(host.runtime);
            var client = root.OnlineServices;
            Assert.NotNull(client);
            Assert.Same(client, Engine.GamesServices.Current);
            Assert.True(host.RunUntil(() => BattleCtrl.Instance != null && GPGDemo.Instance != null, 60));

            // the leaderboard button: the name is asked, typed and sent
            GPGDemo.Instance.ShowLeaderBoard();
            Assert.True(host.RunUntil(() => client.IsShowing, 600), "the name prompt did not come");
            host.backend.Type("Tesx");
            host.Step();
            host.backend.Erase();
            host.Step();
            host.backend.Type("s <Online>");
            host.Step(3);
            host.PressKey(KeyCode.Return);
            Assert.True(await Until(host, () => client.IsAuthenticated), "the account was not made");
            Assert.Equal("Tess <Online>", client.PlayerName);

            // a whole game: its record goes to the server
            // then the board it was asked for comes up; closed, the game goes on
            Assert.True(await Until(host, () => client.IsShowing), "the board did not come");
            client.CloseOverlay();
            host.Step(30);
            using (var play = new AutoplaySession(host.runtime, new AutoplayOptions { seed = 3, turns = 100_000, continueChance = 0, holdAtGameOver = true }))
            {
                for (int i = 0; i < 200_000 && !play.IsDone; i++) play.Step(1f / 60f);
                Assert.True(BattleCtrl.Instance.Model.IsOver, "the game did not end");
            }
            int score = BattleCtrl.Instance.Model.Score;
            Assert.True(await Until(host, () => client.Waiting == 0 && client.Flushing.IsCompleted), "the game was not sent");

            using var http = new HttpClient();
            using var board = JsonDocument.Parse(await http.GetStringAsync(new Uri(server.Address, "v1/boards/all-time")));
            var row = board.RootElement.GetProperty("rows").EnumerateArray().Single();
            Assert.Equal("Tess <Online>", row.GetProperty("name").GetString());
            Assert.Equal(score, row.GetProperty("score").GetInt32());
            // the token is in the store, sealed, and nowhere in the log
            string token = new SqliteScoreOutbox(root.Store.Connection, root.Store.SyncRoot, Path.Combine(data, "data")).Account(client.Server.ToString())!.Token;
            Assert.StartsWith("ups_", token);
            Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(data, "state", "upshot.log")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Frames go on while the network works on its own threads, until it is done: on a loaded
    /// machine an answer may come only at the client's own next try, seconds later.
    /// </summary>
    private static async Task<bool> Until(HeadlessHost host, Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step();
            await Task.Delay(50);
        }
        return done();
    }
}
