/*
 * Measures what the score server's work costs: proving game records, answering many players at
 * once, and ranking one player on a large PostgreSQL board. The first argument picks one routine
 * of Bench, and the number it returns becomes the exit code of the process. The proving runs call
 * RecordsProver directly, while Load hosts the server in this process and talks to it over HTTP.
 * Load and Rank both take their scratch storage from BackendAsync, which hands back a drop
 * function that has to run last, once the connections to that storage are finished with. P turns
 * the collected times into the percentiles they print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Upshot.Rules;
using Upshot.Rules.Records;
using Upshot.Server;

// Usage (loopback only; every run bounded in count and time):
//   prove [GAMES]                      proofs per second on one core, of a random player's games
//   prove DIR                          the same for the records in DIR (the game's records folder, say after an autoplay)
//   load sqlite|postgres [PLAYERS]     a server in this process, PLAYERS at once: p50/p99 of a submission and of a board read
//   rank [ROWS]                        rank of one player among ROWS on PostgreSQL, by each method
// PostgreSQL comes from UPSHOT_BENCH_POSTGRES (an admin connection string; a scratch database is made and dropped).
string mode = args.Length > 0 ? args[0] : "prove";
// The arms are tried in order, so a second argument to prove is read as a folder only if that
// folder exists. A mistyped folder name falls through to the next arm, where int.Parse throws.
return mode switch
{
    "prove" when args.Length > 1 && Directory.Exists(args[1]) => Bench.ProveFiles(args[1]),
    "prove" => Bench.Prove(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200),
    "load" => await Bench.Load(args.Length > 1 ? args[1] : "sqlite", args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200),
    "rank" => await Bench.Rank(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000),
    "seed" => await Bench.Seed(new Uri(args[1]), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 12),
    _ => Bench.Usage(),
};

static class Bench
{
    public static int Usage()
    {
        Console.Error.WriteLine("usage: prove [GAMES] | load sqlite|postgres [PLAYERS] | rank [ROWS]");
        // Exit codes keep one meaning throughout: 2 for arguments that can't be used, 1 for a run
        // where something was not proven or a request failed, 0 otherwise.
        return 2;
    }

    /// <summary>A finished game of a seeded random player, as the game would record it.</summary>
    public static byte[] Game(ulong seed, DateTimeOffset finished) => GameRecordJson.Write(Upshot.Server.Tests.RandomPlayer.PlayOut(seed, finished));

    /// <summary>Fills a running server on this machine with players and proven games, today's challenge among them, to look at.</summary>
    public static async Task<int> Seed(Uri server, int players)
    {
        // Checked before the first request, since the loop below creates players and scores on
        // whatever server it is given.
        if (!server.IsLoopback) { Console.Error.WriteLine("seed: loopback servers only"); return 2; }
        using var http = new HttpClient { BaseAddress = server };
        // One instant serves both as the finish time of the games and as the source of the
        // challenge's day, so the two agree even if the loop runs past midnight.
        var now = DateTimeOffset.UtcNow;
        string[] names = { "Ann", "Bartholomew Longname Jr.", "Zo\u00EB", "Kim", "Lu", "Mo", "Ned", "Oz", "Pia", "Quinn", "Rae", "Sol" };
        for (int i = 0; i < players; i++)
        {
            // Names repeat after the twelfth with the index added to tell them apart: player 11 is
            // "Sol", player 12 is "Ann 12".
            var r = await http.PostAsJsonAsync("/v1/players", new { name = names[i % names.Length] + (i >= names.Length ? " " + i : "") });
            using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            // The token is what the score is sent with below. An answer without one ends the run
            // here, because GetProperty throws when the property is missing.
            string token = d.RootElement.GetProperty("token").GetString()!;
            // the first plays today's challenge
            ulong seed = i == 0 ? Upshot.Rules.Daily.DailySeed.For(Upshot.Rules.Daily.DailySeed.DayOf(now)) : (ulong)(900 + i);
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(Game(seed, now)) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Console.WriteLine($"{(int)(await http.SendAsync(req)).StatusCode} {names[i % names.Length]}");
        }
        return 0;
    }

    /// <summary>
    /// Proves each record once before timing. That pass gathers the totals for the means, stops at
    /// the first record that is not proven, and leaves the prover's code already run when the clock
    /// starts.
    /// </summary>
    public static int ProveFiles(string dir)
    {
        var records = Directory.GetFiles(dir, "*.json").Select(File.ReadAllBytes).ToArray();
        if (records.Length == 0) { Console.Error.WriteLine("no records in " + dir); return 2; }
        var prover = new RecordsProver();
        long inputs = 0, turns = 0, score = 0;
        foreach (var r in records)
        {
            var p = prover.Prove(r);
            if (p.Status != ProofStatus.Proven) { Console.Error.WriteLine("not proven: " + p.Reason); return 1; }
            turns += p.Turns;
            score += p.Score;
            if (GameRecordJson.TryRead(r, out var g, out _)) inputs += g.Inputs.Length;
        }
        // as many rounds as fit in about two seconds, at most 200
        int rounds = 0;
        var sw = Stopwatch.StartNew();
        // The time is looked at only between rounds, so a round is never cut short and the
        // division below counts whole rounds. A large folder can therefore run well past two
        // seconds.
        while (rounds < 200 && sw.Elapsed < TimeSpan.FromSeconds(2))
        {
            foreach (var r in records) prover.Prove(r);
            rounds++;
        }
        sw.Stop();
        // With 10 records and 50 rounds in 2000 ms this gives 2000 / 500 = 4 ms each, printed as
        // 250 proofs/s.
        double each = sw.Elapsed.TotalMilliseconds / (rounds * records.Length);
        Console.WriteLine($"proofs of {records.Length} records (mean {turns / records.Length} turns, {inputs / records.Length} inputs, score {score / records.Length}, "
                          + $"{records.Sum(r => (long)r.Length) / records.Length} bytes), {rounds} rounds on one thread: {1000 / each:F0} proofs/s per core, {each:F2} ms each");
        return 0;
    }

    /// <summary>
    /// Times one pass over games made from seeds 1 to GAMES, so the same count plays the same seeds
    /// each time. The games are played before the clock starts, and only proving and adding up
    /// lengths fall inside it.
    /// </summary>
    public static int Prove(int games)
    {
        var now = DateTimeOffset.UtcNow;
        var records = Enumerable.Range(1, games).Select(i => Game((ulong)i, now)).ToArray();
        var prover = new RecordsProver();
        // These records are proven again in the timed pass; this round only keeps first-run
        // compilation out of the figure.
        foreach (var r in records.Take(20)) prover.Prove(r); // warm
        long inputs = 0, bytes = 0;
        var sw = Stopwatch.StartNew();
        int proven = 0;
        foreach (var r in records)
        {
            // A record that fails is left out of the count but does not stop the pass, so the time
            // still covers all the games. The exit code then tells that some were missed.
            if (prover.Prove(r).Status == ProofStatus.Proven) proven++;
            bytes += r.Length;
        }
        sw.Stop();
        // Records are parsed for their input counts after the clock has stopped, so this second
        // reading costs the figure nothing.
        foreach (var r in records) if (GameRecordJson.TryRead(r, out var g, out _)) inputs += g.Inputs.Length;
        Console.WriteLine($"proofs: {proven}/{games} proven in {sw.Elapsed.TotalMilliseconds:F0} ms on one thread: {games / sw.Elapsed.TotalSeconds:F0} proofs/s per core; "
                          + $"mean record {bytes / games} bytes, {inputs / games} inputs, {sw.Elapsed.TotalMilliseconds * 1000 / games:F0} us each");
        return proven == games ? 0 : 1;
    }

    /// <summary>
    /// Picks the storage for a run and returns the server setting that points to it, as a key and a
    /// value, with the function that removes it. The caller must await drop in a finally block, or
    /// the folder or database stays behind.
    /// </summary>
    private static async Task<(string key, string value, Func<Task> drop)> BackendAsync(string kind)
    {
        if (kind == "sqlite")
        {
            string dir = Path.Combine(Path.GetTempPath(), "upshot-bench-" + Guid.NewGuid().ToString("N")[..8]);
            // The folder is only named here, not created. The pools are cleared before the delete
            // because pooled SQLite connections keep their files open, and an open file can't be
            // deleted on every platform.
            return ("Upshot:DataDir", dir, () => { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); return Task.CompletedTask; });
        }
        string admin = Environment.GetEnvironmentVariable("UPSHOT_BENCH_POSTGRES") ?? throw new InvalidOperationException("set UPSHOT_BENCH_POSTGRES");
        // CREATE DATABASE takes no parameters, so the name goes into the SQL text itself.
        // Lower-case letters, digits and underscores need no quoting, and PostgreSQL's folding of
        // unquoted names leaves it equal to the one in the connection string.
        string name = "upshot_bench_" + Guid.NewGuid().ToString("N")[..8];
        await using (var c = new NpgsqlConnection(admin)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE DATABASE {name}", c).ExecuteNonQueryAsync(); }
        return ("Upshot:Postgres", new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ToString(), async () =>
        {
            // PostgreSQL won't drop a database that has sessions, nor the one a session is
            // connected to. So idle connections are closed first, the drop goes through the admin
            // connection, and FORCE ends any session still left.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c).ExecuteNonQueryAsync();
        });
    }

    public static async Task<int> Load(string kind, int players)
    {
        const int gamesEach = 3, readsEach = 5;
        var (key, value, drop) = await BackendAsync(kind);
        // Port 0 lets the system choose a free port, which is read from app.Urls once the server
        // has started. The rate limits are raised because all the players come from one address.
        var app = ServerApp.Build(new[] { "--urls", "http://127.0.0.1:0", $"--{key}={value}",
            "--Upshot:RateLimit:AddressPerMinute=1000000", "--Upshot:RateLimit:SignupsPerHour=1000000", "--Logging:LogLevel:Default=Warning" });
        await app.StartAsync();
        try
        {
            var address = new Uri(app.Urls.First());
            var now = DateTimeOffset.UtcNow;
            Console.Error.WriteLine($"playing {players * gamesEach} games to send...");
            // Played in parallel and ahead of the timing. The query promises no order, which does
            // no harm: a player only needs three games of its own, and each game has a different
            // seed.
            var games = Enumerable.Range(0, players * gamesEach).AsParallel().Select(i => Game((ulong)(10_000 + i), now)).ToArray();
            // One connection for each player, so that no request waits for a free connection in
            // the client and has that wait counted as server time.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            var tokens = new string[players];
            var ids = new long[players];
            // Sign-ups finish before the clock starts. Each task writes only to its own index, so
            // the two arrays need no lock.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = players }, async (i, ct) =>
            {
                var r = await http.PostAsJsonAsync("/v1/players", new { name = "P" + i }, ct);
                using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
                tokens[i] = d.RootElement.GetProperty("token").GetString()!;
                ids[i] = d.RootElement.GetProperty("id").GetInt64();
            });
            var submit = new List<double>();
            var read = new List<double>();
            int failures = 0;
            var wall = Stopwatch.StartNew();
            // If the two minutes run out, the loop throws instead of ending early: no figures are
            // printed, but the finally block still cleans up.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            // every player at once: send a game, read a board, in turn
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = players, CancellationToken = stop.Token }, async (i, ct) =>
            {
                // With 3 games and 5 reads, k runs from 0 to 4: the first three turns send a game
                // and then read, the last two only read. For 200 players that makes 600
                // submissions and 1000 reads.
                for (int k = 0; k < Math.Max(gamesEach, readsEach); k++)
                {
                    if (k < gamesEach)
                    {
                        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(games[i * gamesEach + k]) };
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                        var t = Stopwatch.GetTimestamp();
                        var r = await http.SendAsync(req, ct);
                        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                        // Only 201 counts as success. A refused submission still adds its time to
                        // the percentiles, so they should be read together with the failure count.
                        lock (submit) { submit.Add(ms); if ((int)r.StatusCode != 201) failures++; }
                    }
                    if (k < readsEach)
                    {
                        // Turns 0, 2 and 4 read the top ten, turns 1 and 3 the places around the
                        // player, so the read percentiles mix both kinds of query.
                        string q = k % 2 == 0 ? "?limit=10" : $"?around={ids[i]}";
                        var t = Stopwatch.GetTimestamp();
                        var r = await http.GetAsync("/v1/boards/all-time" + q, ct);
                        await r.Content.ReadAsByteArrayAsync(ct);
                        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                        lock (read) { read.Add(ms); if (!r.IsSuccessStatusCode) failures++; }
                    }
                }
            });
            wall.Stop();
            Console.WriteLine($"{kind}, {players} players at once, {submit.Count} submissions and {read.Count} board reads in {wall.Elapsed.TotalSeconds:F1} s, {failures} failures");
            Console.WriteLine($"  submission: p50 {P(submit, 0.5):F1} ms, p99 {P(submit, 0.99):F1} ms;  board read: p50 {P(read, 0.5):F1} ms, p99 {P(read, 0.99):F1} ms");
            Console.WriteLine($"  {submit.Count / wall.Elapsed.TotalSeconds:F0} proven submissions/s on {Environment.ProcessorCount} cores");
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            // The server goes first, as it holds the storage open that drop removes.
            await app.StopAsync();
            await app.DisposeAsync();
            await drop();
        }
    }

    /// <summary>
    /// Nearest-rank percentile: the smallest sample with at least the share q of all samples at or
    /// below it, never a value between two. For 200 samples and q = 0.5 it takes index 99, the
    /// 100th smallest. q must be above 0; an empty list gives NaN.
    /// </summary>
    private static double P(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
    }

    public static async Task<int> Rank(int rows)
    {
        var (key, value, drop) = await BackendAsync("postgres");
        try
        {
            await using var db = Database.ForSettings(new ServerSettings { Postgres = value });
            // the board as the first schema kept it, then the step that counts it, timed
            await Schema.MigrateAsync(db, default, upTo: 1);
            await using var ds = NpgsqlDataSource.Create(value);
            // The fixed seed makes scores and probes repeat from run to run for the same number of
            // rows.
            var rng = new Random(1);
            var sw = Stopwatch.StartNew();
            await using (var c = await ds.OpenConnectionAsync())
            {
                // players and their all-time entries, scores spread like a real board's: many low, few high
                await using (var w = await c.BeginBinaryImportAsync("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
                {
                    var h = new byte[32];
                    for (long i = 1; i <= rows; i++)
                    {
                        // Writing the row number into the first eight bytes gives each player a
                        // different token hash.
                        BitConverter.TryWriteBytes(h, i);
                        await w.StartRowAsync(); await w.WriteAsync(i); await w.WriteAsync("p" + i); await w.WriteAsync(h.ToArray()); await w.WriteAsync(0L);
                    }
                    // Without this call, disposing the importer cancels the COPY and none of the
                    // rows are kept.
                    await w.CompleteAsync();
                }
                await using (var w = await c.BeginBinaryImportAsync("COPY entries (board, player_id, score, at, record_hash) FROM STDIN (FORMAT BINARY)"))
                {
                    var h = new byte[32];
                    for (long i = 1; i <= rows; i++)
                    {
                        // Cubing crowds the scores towards zero: a draw of 0.5 gives 0.125 *
                        // 200,000 = 25,000, so about half the board lies below that.
                        long score = (long)(Math.Pow(rng.NextDouble(), 3) * 200_000);
                        await w.StartRowAsync(); await w.WriteAsync("all-time"); await w.WriteAsync(i); await w.WriteAsync(score); await w.WriteAsync(i); await w.WriteAsync(h);
                    }
                    await w.CompleteAsync();
                }
            }
            Console.WriteLine($"rank: {rows:N0} entries loaded in {sw.Elapsed.TotalSeconds:F1} s");
            sw.Restart();
            // With no upper limit this applies the remaining steps to the rows already loaded,
            // which is why the entries had to go in before it.
            await Schema.MigrateAsync(db, default);
            Console.WriteLine($"  schema step 2 counted them in {sw.Elapsed.TotalSeconds:F1} s");
            // Refreshes the planner's statistics after the bulk load, so that the queries are not
            // planned as if the tables were still empty.
            await using (var c = await ds.OpenConnectionAsync()) await new NpgsqlCommand("VACUUM ANALYZE", c).ExecuteNonQueryAsync();
            // The upper bound of Next is exclusive, so rows + 1 lets the last player be drawn too.
            // Every method is asked about players from this one list.
            var probes = Enumerable.Range(0, 1000).Select(_ => (long)rng.Next(1, rows + 1)).ToArray();
            // Each query counts strictly better scores and adds one, or uses RANK, so equal scores
            // share a place. In the bucket query a score of 5000 lies in bucket 4 (4096 to 5119):
            // it sums the buckets above 4, then the single scores from 5001 to 5119. COALESCE is
            // needed because SUM over no rows is null.
            var methods = new (string name, string sql)[]
            {
                ("count of better scores on the (board, score DESC) index",
                    "SELECT 1 + COUNT(*) FROM entries WHERE board = @b AND score > (SELECT score FROM entries WHERE board = @b AND player_id = @p)"),
                ("counts per bucket and per score (the server's method)",
                    "SELECT 1 + COALESCE((SELECT SUM(n) FROM bucket_counts WHERE board = @b AND bucket > s.score / 1024), 0) "
                    + "+ COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @b AND score > s.score AND score < (s.score / 1024 + 1) * 1024), 0) "
                    + "FROM entries s WHERE s.board = @b AND s.player_id = @p"),
                ("window function over the board",
                    "SELECT r FROM (SELECT player_id, RANK() OVER (ORDER BY score DESC) AS r FROM entries WHERE board = @b) t WHERE player_id = @p"),
            };
            foreach (var (name, sql) in methods)
            {
                var times = new List<double>();
                await using var c = await ds.OpenConnectionAsync();
                // The window query ranks the whole board for each answer, so it gets only the
                // first 20 probes, and its p99 is simply the slowest of them. The choice hangs on
                // the name's first word, so renaming that entry changes the count.
                int n = name.StartsWith("window", StringComparison.Ordinal) ? 20 : probes.Length;
                for (int i = 0; i < n; i++)
                {
                    await using var cmd = new NpgsqlCommand(sql, c);
                    cmd.Parameters.AddWithValue("b", "all-time");
                    cmd.Parameters.AddWithValue("p", probes[i]);
                    // The clock starts with the connection open and the command built, so only
                    // running the query and fetching its answer is timed.
                    var t = Stopwatch.GetTimestamp();
                    await cmd.ExecuteScalarAsync();
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                Console.WriteLine($"  {name}: {n} ranks, p50 {P(times, 0.5):F2} ms, p99 {P(times, 0.99):F2} ms");
            }
            // the same through the server's own store (the count it answers a submission with)
            var store = new ScoreStore(db, TimeProvider.System);
            var own = new List<double>();
            for (int i = 0; i < probes.Length; i++)
            {
                // The same probes go through the store's own call, so this figure also holds
                // whatever the store does around its SQL.
                var t = Stopwatch.GetTimestamp();
                await store.AroundAsync("all-time", probes[i], 0, 0, default);
                own.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"  the server's store (entry, then count): {probes.Length} ranks, p50 {P(own, 0.5):F2} ms, p99 {P(own, 0.99):F2} ms");
            return 0;
        }
        finally { await drop(); }
    }
}
