using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Upshot.Engine;

namespace Upshot.Server.Tests;

/// <summary>The game's online client against the real server in its own process on loopback, stopped and started under it.</summary>
[Collection(TheGamesStatics.Name)]
public sealed class ClientTests
{
    private sealed class Machine : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "upshot-client-" + Guid.NewGuid().ToString("N")[..10]);
        public readonly SqliteConnection Db;
        public readonly object Gate = new();
        public Machine()
        {
            Directory.CreateDirectory(Dir);
            Db = new SqliteConnection("Data Source=" + Path.Combine(Dir, "preferences.db"));
            Db.Open();
        }
        public SqliteScoreOutbox Outbox() => new(Db, Gate, Dir);
        public void Dispose()
        {
            Db.Dispose();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    private static long RecordsOnServer(string serverDir)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(serverDir, ServerSettings.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM records";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The send under way has ended, however it went.</summary>
    private static Task Settle(HttpGamesServices client) => client.Flushing;

    /// <summary>
    /// Long enough for a send that timed out on a loaded machine to be tried again by the client
    /// itself, more than once; only a client that never gets there waits this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Waits for what the server's answer does, through the client's own retries: a slow answer
    /// is a failed send tried again later, so the first send's end is not yet the answer.
    /// </summary>
    private static async Task<bool> Until(HttpGamesServices client, Func<bool> state)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            await client.Flushing;
            client.Drain();
            if (state()) return true;
            if (waited.Elapsed > Patience) return false;
            await Task.Delay(50);
        }
    }

    /// <summary>Lets the first <paramref name="late"/> sends end as a timed-out one does, as if their answers were on their way.</summary>
    private sealed class LateAnswers(int late) : DelegatingHandler(new HttpClientHandler())
    {
        private int seen;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
            => Interlocked.Increment(ref seen) <= late
                ? throw new TaskCanceledException("the answer came after the client's timeout")
                : base.SendAsync(request, ct);
    }

    [SkippableFact]
    public async Task A_score_sent_while_the_server_is_down_or_dies_midway_arrives_exactly_once()
    {
        Games.SkipUnlessPlayable();
        await using var backend = Backend.Sqlite();
        var settings = new Dictionary<string, string> { [backend.Key] = backend.Value };
        var server = await ServerProcess.StartAsync(settings);
        int port = server.Port;
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var machine = new Machine();
        var outbox = machine.Outbox();
        using (var api = new LeaderboardApi(address))
        {
            var (answer, id, name, token) = await api.JoinAsync("Ann");
            Assert.True(answer.Ok);
            Assert.NotNull(name);
            Assert.NotNull(token);
            outbox.SaveAccount(new OnlineAccount(address.ToString(), id, name, token, true));
        }
        var now = DateTimeOffset.UtcNow;
        using (var client = new HttpGamesServices(address, outbox))
        {
            client.Activate();
            Assert.True(client.IsAuthenticated);

            // the server is down: the games wait in the store
            await server.KillAsync();
            for (ulong s = 1; s <= 3; s++) client.SubmitRecord(Games.Play(700 + s, now));
            await Settle(client);
            Assert.Equal(3, client.Waiting);
        }

        // the game starts again later (a new client on the same store) and so does the server
        await using (server = await ServerProcess.StartAsync(settings, port))
        using (var client = new HttpGamesServices(address, machine.Outbox()))
        {
            client.Activate();
            Assert.True(await Until(client, () => client.Waiting == 0), "the waiting games were not sent");
            Assert.Equal(3, RecordsOnServer(backend.Value));

            // now the server dies while games are on their way
            for (ulong s = 4; s <= 8; s++) client.SubmitRecord(Games.Play(700 + s, now));
            await Task.Delay(15);
            await server.KillAsync();
            await Settle(client);
            Assert.True(client.Waiting > 0 || RecordsOnServer(backend.Value) == 8);
        }
        await using (server = await ServerProcess.StartAsync(settings, port))
        using (var client = new HttpGamesServices(address, machine.Outbox()))
        {
            client.Activate();
            Assert.True(await Until(client, () => client.Waiting == 0), "the waiting games were not sent");
            // every game once: one sent twice across the crash is taken the second time as the same game
            Assert.Equal(8, RecordsOnServer(backend.Value));
            using var http = new HttpClient();
            string board = await http.GetStringAsync(new Uri(address, "v1/boards/all-time"));
            Assert.Single(System.Text.Json.JsonDocument.Parse(board).RootElement.GetProperty("rows").EnumerateArray());
        }
        // the token sits in the player's database only sealed
        SqliteConnection.ClearAllPools();
        string token2 = machine.Outbox().Account(address.ToString())!.Token;
        foreach (var f in Directory.GetFiles(machine.Dir))
            Assert.DoesNotContain(token2, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f)));
    }

    [SkippableTheory]
    [InlineData(0)]
    // the server's refusal arrives only at the client's own next try
    [InlineData(1)]
    public async Task A_server_that_forgot_the_player_asks_for_the_name_again_and_keeps_the_games(int lateAnswers)
    {
        Games.SkipUnlessPlayable();
        await using var backend = Backend.Sqlite();
        await using var server = await ServerProcess.StartAsync(new Dictionary<string, string> { [backend.Key] = backend.Value });
        var address = new Uri($"http://127.0.0.1:{server.Port}/");
        using var machine = new Machine();
        var outbox = machine.Outbox();
        // an account the server never made, as after its database was started afresh
        outbox.SaveAccount(new OnlineAccount(address.ToString(), 5, "Ann", Tokens.New(), true));
        using var late = new LateAnswers(lateAnswers);
        using var client = new HttpGamesServices(address, outbox, late);
        client.Activate();
        client.SubmitRecord(Games.Play(801, DateTimeOffset.UtcNow));
        Assert.True(await Until(client, () => !client.IsAuthenticated), "the server's refusal of the token was not heard");
        Assert.Null(outbox.Account(address.ToString()));
        Assert.Equal(1, client.Waiting);

        // joined again, the game waiting goes under the new account
        using (var api = new LeaderboardApi(address))
        {
            var (answer, id, name, token) = await api.JoinAsync("Ann");
            Assert.True(answer.Ok);
            Assert.NotNull(name);
            Assert.NotNull(token);
            outbox.SaveAccount(new OnlineAccount(address.ToString(), id, name, token, true));
        }
        client.Authenticate(_ => { });
        Assert.True(await Until(client, () => client.Waiting == 0), "the waiting game was not sent under the new account");
        Assert.Equal(1, RecordsOnServer(backend.Value));
        // no late refusal of the old token took the new account away
        Assert.True(client.IsAuthenticated && outbox.Account(address.ToString()) != null, "the new account was forgotten");
    }

    [Fact]
    public async Task A_server_that_never_answers_holds_up_nothing_and_loses_nothing()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var c = await silent.AcceptTcpClientAsync();
                    lock (held) held.Add(c);
                }
            }
            // stopped in an accept, or between two (then it is "not listening")
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var machine = new Machine();
        var outbox = machine.Outbox();
        outbox.SaveAccount(new OnlineAccount(address.ToString(), 1, "Ann", Tokens.New(), true));
        using var client = new HttpGamesServices(address, outbox);
        client.Activate();
        client.SubmitRecord("{\"a\":1}"u8.ToArray());
        client.ReportScore(120, "board", _ => { });
        // the calls came back while the server still sits on the request
        Assert.False(client.Flushing.IsCompleted);
        Assert.Equal(1, client.Waiting);
        Assert.Equal(120, outbox.LocalBest);
        silent.Stop();
        await accepting;
        lock (held) foreach (var c in held) c.Dispose();
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("https://scores.example.org", true)]
    [InlineData("https://scores.example.org/upshot/", true)]
    [InlineData("http://scores.example.org", false)]
    [InlineData("http://192.168.1.5:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://user:pw@scores.example.org", false)]
    [InlineData("scores.example.org", false)]
    [InlineData("", false)]
    public void Tokens_travel_only_over_HTTPS_or_to_this_machine(string address, bool taken)
    {
        string? problem = LeaderboardApi.CheckAddress(address, out var server);
        Assert.Equal(taken, problem == null);
        if (taken) Assert.EndsWith("/", server?.ToString());
        else Assert.DoesNotContain('\n', problem!);
    }
}
