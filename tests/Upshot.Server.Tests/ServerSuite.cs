/*
 * Runs the score server's HTTP API through sign-up, score posting, board reading, rate limits,
 * schema upgrade and the web page, with the same tests for each kind of database. A concrete
 * subclass supplies only the backend; xUnit then runs the inherited tests once per subclass. Most
 * tests call StartAsync for a host and client on that backend, get a token from Join, post record
 * bytes with Send, and read the result back through Board or ErrorOf. The upgrade test instead
 * takes its backend directly, because it must fill the database before any server starts on it.
 * Tests share no changing state, so ids, ranks and row counts can be asserted as exact numbers.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Upshot.Rules.Daily;
using Upshot.Rules.Records;
using Upshot.Tests;

namespace Upshot.Server.Tests;

/// <summary>The API as a player's game and a hostile caller meet it, run once on SQLite and once on PostgreSQL.</summary>
public abstract class ServerSuite
{
    /// <summary>
    /// Has to give a database with no players or scores in it, since tests expect the first player
    /// to get id 1 and the boards to start empty. Whoever calls it must dispose of the result.
    /// </summary>
    protected abstract Task<Backend> BackendAsync();

    /// <summary>
    /// Used only to write a record again with different whitespace, so the bytes change while the
    /// JSON values stay the same.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Ties the three lifetimes together, so that one "await using" in a test ends them all.
    /// </summary>
    private sealed class Server : IAsyncDisposable
    {
        public required Backend Backend;
        public required ServerFactory Factory;
        public required HttpClient Http;
        public async ValueTask DisposeAsync()
        {
            // The order matters: the client calls into the host and the host uses the database, so
            // each goes before the thing it depends on.
            Http.Dispose();
            await Factory.DisposeAsync();
            await Backend.DisposeAsync();
        }
    }

    /// <summary>
    /// Entries in extra are configuration keys such as "Upshot:RateLimit:SignupsPerHour", handed to
    /// the factory; null leaves the settings to the factory and the backend.
    /// </summary>
    private async Task<Server> StartAsync(Dictionary<string, string>? extra = null)
    {
        var backend = await BackendAsync();
        var f = new ServerFactory(backend, extra);
        return new Server { Backend = backend, Factory = f, Http = f.CreateClient() };
    }

    /// <summary>
    /// Signs up through the public endpoint and insists on 201, so a refused name or a spent
    /// sign-up allowance fails here and not later in the test. Tests that expect a refusal post to
    /// the endpoint themselves.
    /// </summary>
    private static async Task<(long id, string token)> Join(HttpClient http, string name)
    {
        var r = await http.PostAsync("/v1/players", Json(new { name }));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return (d.RootElement.GetProperty("id").GetInt64(), d.RootElement.GetProperty("token").GetString()!);
    }

    private static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>
    /// Takes raw bytes, not an object, so that broken JSON and non-text bodies reach the server
    /// unchanged. The status is left for the caller to judge; a null token sends no Authorization
    /// header at all.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpClient http, string? token, byte[] body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Insists on 200, so it suits only queries that should succeed. The query must bring its own
    /// "?". Rows stay in the order the server sent them, which lets callers compare whole sequences
    /// and so check the ordering too.
    /// </summary>
    private static async Task<List<(long rank, long player, string name, long score)>> Board(HttpClient http, string board, string query = "")
    {
        var r = await http.GetAsync($"/v1/boards/{board}{query}");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return d.RootElement.GetProperty("rows").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64()))
            .ToList();
    }

    /// <summary>
    /// Checks the error shape as it reads: a JSON object with exactly one property, "error".
    /// Callers that ignore the returned text still call it for that check.
    /// </summary>
    private static async Task<string> ErrorOf(HttpResponseMessage r)
    {
        string text = await r.Content.ReadAsStringAsync();
        using var d = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, d.RootElement.ValueKind);
        Assert.Single(d.RootElement.EnumerateObject());
        return d.RootElement.GetProperty("error").GetString()!;
    }

    [SkippableFact]
    public async Task A_proven_game_goes_on_its_boards_once_however_often_it_is_sent()
    {
        // Comes before StartAsync, so a skipped test sets up no database or host.
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var (ann, annToken) = await Join(s.Http, "Ann");
        // Read once and reused, so the record's finish time and the week and day names asserted
        // below come from the same instant.
        var now = DateTimeOffset.UtcNow;
        var record = Games.Record(7, now);
        byte[] body = GameRecordJson.Write(record);

        var first = await Send(s.Http, annToken, body);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        using (var d = JsonDocument.Parse(await first.Content.ReadAsStringAsync()))
        {
            Assert.Equal(record.Claimed.Score, d.RootElement.GetProperty("score").GetInt64());
            var boards = d.RootElement.GetProperty("boards").EnumerateArray().Select(b => b.GetProperty("board").GetString()).ToList();
            // The order is asserted as well: all-time first, then the week. No day board is
            // listed, because the game's seed, 7, is not the day's seed.
            Assert.Equal(new[] { Boards.AllTime, Boards.Week(now) }, boards);
            Assert.All(d.RootElement.GetProperty("boards").EnumerateArray(), b => Assert.Equal(1, b.GetProperty("rank").GetInt64()));
        }
        // sent again, and again with other spacing and a later claimed finish: the same game
        var again = await Send(s.Http, annToken, body);
        // The status tells the two cases apart: 201 for a game newly kept, 200 for one this player
        // has already sent.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        string spaced = JsonSerializer.Serialize(JsonDocument.Parse(body).RootElement, Indented);
        Assert.Equal(HttpStatusCode.OK, (await Send(s.Http, annToken, Encoding.UTF8.GetBytes(spaced))).StatusCode);
        // Seed 7 is played again but dated three minutes before the first sending. It still
        // answers 200, so neither the finish time nor the exact bytes may become part of what
        // identifies a game.
        Assert.Equal(HttpStatusCode.OK, (await Send(s.Http, annToken, GameRecordJson.Write(Games.Record(7, now.AddMinutes(-3))))).StatusCode);
        // another player cannot claim it
        var (_, bobToken) = await Join(s.Http, "Bob");
        var stolen = await Send(s.Http, bobToken, body);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.StatusCode);
        Assert.Contains("another player", await ErrorOf(stolen));

        var rows = await Board(s.Http, Boards.AllTime);
        // One row after four accepted sendings and one refused. The cast to long is there so the
        // tuple types match.
        Assert.Equal(new[] { (1L, ann, "Ann", (long)record.Claimed.Score) }, rows);
        Assert.Equal(rows, await Board(s.Http, Boards.Week(now)));
        Assert.Empty(await Board(s.Http, Boards.Day(DailySeed.DayOf(now))));
    }

    [SkippableFact]
    public async Task Each_board_keeps_each_players_best_and_ranks_around_them()
    {
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var now = DateTimeOffset.UtcNow;
        // games of different scores, best first
        var games = Enumerable.Range(1, 40).Select(i => Games.Record((ulong)(100 + i), now)).DistinctBy(g => g.Claimed.Score)
            .OrderByDescending(g => g.Claimed.Score).Take(8).ToList();
        // Seeds 101 to 140 are cut down to distinct scores because equal scores share a rank. With
        // the list sorted best first, the player at index i must come out at rank i + 1.
        Assert.True(games.Count >= 6, "the fixture needs six games of different scores");
        var players = new List<(long id, string token)>();
        for (int i = 0; i < games.Count; i++) players.Add(await Join(s.Http, "P" + i));
        for (int i = 0; i < games.Count; i++) Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, players[i].token, GameRecordJson.Write(games[i]))).StatusCode);
        var top = await Board(s.Http, Boards.AllTime, "?limit=3");
        Assert.Equal(players.Take(3).Select(p => p.id), top.Select(r => r.player));
        Assert.Equal(new long[] { 1, 2, 3 }, top.Select(r => r.rank));

        // The player at index 4 has rank 5. A limit of 5 puts two rows above and two below, so
        // ranks 3 to 7 come back.
        var around = await Board(s.Http, Boards.AllTime, $"?around={players[4].id}&limit=5");
        Assert.Equal(players.Skip(2).Take(5).Select(p => p.id), around.Select(r => r.player));
        Assert.Equal(new long[] { 3, 4, 5, 6, 7 }, around.Select(r => r.rank));
        // Nobody stands above the leader, so the window has to begin at rank 1 and not reach past
        // the top.
        var nearTop = await Board(s.Http, Boards.AllTime, $"?around={players[0].id}");
        Assert.Equal(1, nearTop[0].rank);
        Assert.Equal(players[0].id, nearTop[0].player);
        // An id nobody holds is not an error: the answer is 200 with no rows.
        Assert.Empty(await Board(s.Http, Boards.AllTime, "?around=999999"));

        // a second game of P1's, better or worse: the board keeps the best of the two
        var (_, p1token) = players[1];
        // Seed 999 lies outside 101 to 140, so this is a new game and earns 201 whether or not it
        // beats the first. The name does not promise a lower score, which is why the expected
        // value is the larger of the two.
        var lower = Games.Record(999, now);
        var r = await Send(s.Http, p1token, GameRecordJson.Write(lower));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        long best1 = Math.Max(games[1].Claimed.Score, lower.Claimed.Score);
        // With a limit of 1 the window shrinks to the player's own row, so Single also shows that
        // the second game added no second row.
        Assert.Equal(best1, (await Board(s.Http, Boards.AllTime, $"?around={players[1].id}&limit=1")).Single().score);
    }

    [SkippableFact]
    public async Task The_days_seed_finished_that_day_goes_on_the_days_board_and_nothing_else_does()
    {
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var now = DateTimeOffset.UtcNow;
        var today = DailySeed.DayOf(now);
        var (ann, token) = await Join(s.Http, "Ann");
        var daily = Games.Record(DailySeed.For(today), now);
        var r = await Send(s.Http, token, GameRecordJson.Write(daily));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        Assert.Contains(Boards.Day(today), await r.Content.ReadAsStringAsync());
        Assert.Equal(ann, (await Board(s.Http, Boards.Day(today))).Single().player);

        // yesterday's seed finished today, and today's seed dated yesterday, stay off both days
        var (_, bob) = await Join(s.Http, "Bob");
        // Accepted with 201, because any proven game may count on the other boards; only the day
        // boards ask for the seed and the finish to belong to the same day.
        Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, bob, GameRecordJson.Write(Games.Record(DailySeed.For(today.AddDays(-1)), now)))).StatusCode);
        var (_, cy) = await Join(s.Http, "Cy");
        // This game uses the seed of the day after today and is finished now, so its seed and its
        // finish disagree in the other direction from Bob's.
        var lateDated = Games.Record(DailySeed.For(today.AddDays(1)), now);
        Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, cy, GameRecordJson.Write(lateDated))).StatusCode);
        Assert.Single(await Board(s.Http, Boards.Day(today)));
        Assert.Empty(await Board(s.Http, Boards.Day(today.AddDays(-1))));
        // All three games are on the all-time board, which shows that the two missing from the
        // day's board were kept and not dropped.
        Assert.Equal(3, (await Board(s.Http, Boards.AllTime)).Count);
    }

    [SkippableFact]
    public async Task Forged_records_are_refused_with_their_reason_and_change_nothing()
    {
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var (_, token) = await Join(s.Http, "Mallory");
        var now = DateTimeOffset.UtcNow;
        var real = Games.Record(11, now);
        // The cases below change Inputs[2] and cut the list to its first two entries, so a shorter
        // game would break them or leave them forging nothing.
        Assert.True(real.Inputs.Length > 3);
        // Starts from the genuine game for each case and changes one thing. The input array is
        // cloned first, because the moved-shot case writes into it and must touch only its own
        // copy.
        GameRecord Forge(Action<GameRecord> change)
        {
            var f = Games.Record(11, now);
            f.Inputs = (Upshot.Rules.GameInput[])f.Inputs.Clone();
            change(f);
            return f;
        }
        // The status follows how far a body gets. The first eight are well-formed records whose
        // contents do not hold up, and get 422; the last five cannot be read as a record, and get
        // 400. In the moved shot, (column + 1) % 5 sends 4 to 0 and 3 to 4, so the column always
        // changes yet stays within 0 to 4.
        var cases = new (string what, byte[] body, HttpStatusCode status)[]
        {
            ("a higher score", GameRecordJson.Write(Forge(f => f.Claimed = f.Claimed with { Score = f.Claimed.Score + 2 })), HttpStatusCode.UnprocessableEntity),
            ("more turns", GameRecordJson.Write(Forge(f => f.Claimed = f.Claimed with { Turns = f.Claimed.Turns + 1 })), HttpStatusCode.UnprocessableEntity),
            ("another final board", GameRecordJson.Write(Forge(f => f.Claimed = f.Claimed with { BoardHash = f.Claimed.BoardHash ^ 1 })), HttpStatusCode.UnprocessableEntity),
            ("a shot moved", GameRecordJson.Write(Forge(f => f.Inputs[2] = f.Inputs[2] with { Column = (f.Inputs[2].Column + 1) % 5 })), HttpStatusCode.UnprocessableEntity),
            ("another seed", GameRecordJson.Write(Forge(f => f.Start = f.Start with { Seed = f.Start.Seed + 1 })), HttpStatusCode.UnprocessableEntity),
            ("a game still in play", GameRecordJson.Write(Forge(f => { f.Inputs = f.Inputs[..2]; f.Claimed = f.Claimed with { Over = false }; })), HttpStatusCode.UnprocessableEntity),
            ("other rules", GameRecordJson.Write(Forge(f => f.RulesVersion = f.RulesVersion + 1)), HttpStatusCode.UnprocessableEntity),
            ("finished tomorrow", GameRecordJson.Write(Forge(f => f.FinishedAt = now.AddDays(1))), HttpStatusCode.UnprocessableEntity),
            ("not JSON", "{\"format\":"u8.ToArray(), HttpStatusCode.BadRequest),
            ("JSON of another kind", "[1,2,3]"u8.ToArray(), HttpStatusCode.BadRequest),
            ("an empty body", Array.Empty<byte>(), HttpStatusCode.BadRequest),
            ("deep nesting", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)), HttpStatusCode.BadRequest),
            ("bytes that are not text", new byte[] { 0xFF, 0xFE, 0x00, 0x7B }, HttpStatusCode.BadRequest),
        };
        foreach (var (what, body, status) in cases)
        {
            var r = await Send(s.Http, token, body);
            // All the cases share one test, so the message names the case that failed.
            Assert.True(status == r.StatusCode, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            Assert.False(string.IsNullOrWhiteSpace(await ErrorOf(r)), what);
        }
        // The board is read only after every forgery has been sent, so a single one that got
        // through would show here.
        Assert.Empty(await Board(s.Http, Boards.AllTime));
        // and the true game still goes in afterwards
        Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, token, GameRecordJson.Write(real))).StatusCode);
    }

    [SkippableFact]
    public async Task Bad_tokens_and_oversized_bodies_are_refused_before_anything_is_read()
    {
        await using var s = await StartAsync();
        var (_, token) = await Join(s.Http, "Ann");
        // Valid JSON but no game record: with a good token it earns 400. A 401 below therefore
        // shows that the token was judged before the body.
        byte[] small = "{}"u8.ToArray();
        string forged = Tokens.New();
        // Covers no header, an empty token, a bare prefix, a token from the generator that was
        // never issued, and near misses of a real one: one character short, one too long, and in
        // the wrong case.
        foreach (string? bad in new[] { null, "", "ups_", forged, token[..^1], token + "A", token.ToUpperInvariant(), "ups_" + new string('-', 43) })
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(small) };
            // Added without validation so that the client passes odd values on as they are and
            // does not reject them itself.
            if (bad != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bad);
            var r = await s.Http.SendAsync(req);
            Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"'{bad}': {(int)r.StatusCode}");
            await ErrorOf(r);
        }
        var basic = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(small) };
        // The token is genuine here; only the scheme is wrong, and that alone must be enough for
        // 401.
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.SendAsync(basic)).StatusCode);

        // One byte over the limit, sent with a good token, so that size is the only ground for
        // refusal.
        var huge = new byte[GameRecord.MaxBytes + 1];
        Array.Fill(huge, (byte)' ');
        var over = await Send(s.Http, token, huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
        await ErrorOf(over);
        // the same without a length up front: the server stops reading at the limit
        var chunked = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new StreamContent(new MemoryStream(huge)) };
        chunked.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // A MemoryStream can tell its length, so chunked transfer has to be asked for to send the
        // body without one.
        chunked.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Http.SendAsync(chunked)).StatusCode);
        // Sign-up has a body limit of its own. A name of 25 letters gets 400, but 5000 letters get
        // 413, so the size is checked before the name.
        var bigName = await s.Http.PostAsync("/v1/players", new StringContent("{\"name\":\"" + new string('a', 5000) + "\"}"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bigName.StatusCode);
    }

    /// <summary>
    /// Each value is raw JSON text, not a C# string, so that it can also be a number, a null or an
    /// escaped lone surrogate. A C# null means the name property is left out altogether.
    /// </summary>
    public static TheoryData<string, string?> HostileNames() => new()
    {
        { "empty", "\"\"" }, { "spaces only", "\"   \"" }, { "25 letters", "\"" + new string('x', 25) + "\"" },
        { "a control character", "\"a\\u0007b\"" }, { "a newline", "\"a\\nb\"" }, { "a zero-width space", "\"a\\u200Bb\"" },
        { "a right-to-left override", "\"abc\\u202Edef\"" }, { "an isolate", "\"a\\u2066b\"" }, { "a byte-order mark", "\"\\uFEFFann\"" },
        { "a Hangul filler", "\"\\u3164\"" }, { "a lone surrogate", "\"a\\uD800b\"" }, { "a private-use character", "\"\\uE000\"" },
        { "a line separator", "\"a\\u2028b\"" }, { "a number", "42" }, { "null", "null" }, { "missing", null },
    };

    [SkippableFact]
    public async Task Hostile_names_and_malformed_bodies_get_400_and_make_no_player()
    {
        await using var s = await StartAsync();
        foreach (var row in HostileNames())
        {
            string what = (string)row[0];
            string? value = (string?)row[1];
            var r = await s.Http.PostAsync("/v1/players", new StringContent(value == null ? "{}" : "{\"name\":" + value + "}", Encoding.UTF8, "application/json"));
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)r.StatusCode}");
            await ErrorOf(r);
        }
        // Bodies that are cut short, or are JSON of the wrong shape, must give the same 400 as a
        // bad name and not a server error.
        foreach (string body in new[] { "", "{", "[]", "\"Ann\"", "{\"name\":[\"Ann\"]}", "{\"name\":{\"x\":1}}" })
        {
            var r = await s.Http.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"'{body}': {(int)r.StatusCode}");
            await ErrorOf(r);
        }
        // names that are fine: composed to NFC and trimmed, 24 emoji, markup (escaped where it is shown)
        var ok = new (string sent, string kept)[]
        {
            ("  Zoe\u0308  ", "Zo\u00EB"), (string.Concat(Enumerable.Repeat("\U0001F600", 24)), string.Concat(Enumerable.Repeat("\U0001F600", 24))),
            ("<b>Eve</b>", "<b>Eve</b>"), ("\u05D0\u05D1 Ann", "\u05D0\u05D1 Ann"),
        };
        // Ids start at 1 and rise by one in a new database, so the four good names must get 1 to
        // 4. A refused name that had used up an id would shift them.
        long expectedId = 1;
        foreach (var (sent, kept) in ok)
        {
            var r = await s.Http.PostAsync("/v1/players", Json(new { name = sent }));
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            // In the first pair the outer spaces go and "e" plus U+0308 becomes the single
            // character U+00EB. The emoji pair fixes how length is counted: 24 emoji are 48 UTF-16
            // units yet pass, while 25 letters are refused.
            Assert.Equal(kept, d.RootElement.GetProperty("name").GetString());
            // none of the refused names made a player before these
            Assert.Equal(expectedId++, d.RootElement.GetProperty("id").GetInt64());
        }
        var page = await s.Http.GetStringAsync("/");
        Assert.DoesNotContain("<b>Eve", page);
    }

    [SkippableFact]
    public async Task Board_queries_are_checked_and_every_error_has_the_one_shape()
    {
        await using var s = await StartAsync();
        // Dates must exist and not merely look right: ISO year 2027 has 52 weeks, so W53 is
        // refused, while 2026 has 53 and W53 is accepted below. Limits run from 1 to 100, so 0 and
        // 101 fail, and a limit given twice is refused rather than one being picked.
        foreach (string bad in new[] { "/v1/boards/week-2027-W54", "/v1/boards/week-2027-W53", "/v1/boards/day-2027-02-30", "/v1/boards/x",
                     "/v1/boards/all-time?limit=0", "/v1/boards/all-time?limit=101", "/v1/boards/all-time?limit=ten", "/v1/boards/all-time?limit=1&limit=2",
                     "/v1/boards/all-time?around=-1", "/v1/boards/all-time?around=%27%20OR%201%3D1--" })
        {
            var r = await s.Http.GetAsync(bad);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{bad}: {(int)r.StatusCode}");
            await ErrorOf(r);
        }
        // The first 11 characters are "/v1/boards/". Cutting them off and splitting at "?" turns
        // "/v1/boards/all-time?limit=100" into "all-time" and "?limit=100" for Board.
        foreach (string good in new[] { "/v1/boards/week-2026-W52", "/v1/boards/week-2026-W53", "/v1/boards/day-2028-02-29", "/v1/boards/all-time?limit=100" })
            Assert.Empty(await Board(s.Http, good[11..].Split('?')[0], good.Contains('?') ? good[good.IndexOf('?')..] : ""));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/v2/boards/all-time")).StatusCode);
        await ErrorOf(await s.Http.GetAsync("/nothing"));
        // A known path with the wrong method must answer 405 in the common error shape, where the
        // web framework's own answer would have an empty body.
        var wrongMethod = await s.Http.DeleteAsync("/v1/players");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.StatusCode);
        await ErrorOf(wrongMethod);
        var health = await s.Http.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [SkippableFact]
    public async Task Tokens_are_stored_only_as_hashes_and_never_logged()
    {
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var (_, token) = await Join(s.Http, "Ann");
        Assert.Equal(Tokens.Length, token.Length);
        Assert.StartsWith(Tokens.Prefix, token);
        Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, token, Games.Play(21, DateTimeOffset.UtcNow))).StatusCode);
        // Together with the accepted game before and the altered token after, this takes the token
        // through a success, a refused record and a failed sign-in before the logs are searched.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Send(s.Http, token, GameRecordJson.Write(Games.Record(21, DateTimeOffset.UtcNow.AddDays(3))))).StatusCode);
        await Send(s.Http, token + "x", "{}"u8.ToArray());
        // Without this, a factory that captured no logs would let the search below pass while
        // checking nothing.
        Assert.NotEmpty(s.Factory.Logs);
        // The prefix is common to all tokens and may appear in a log line, so only what follows it
        // counts as secret. Searching for its first 20 characters also catches a token that was
        // logged cut short.
        string secret = token[Tokens.Prefix.Length..];
        Assert.DoesNotContain(s.Factory.Logs, line => line.Contains(secret[..20], StringComparison.Ordinal));

        var store = s.Factory.Services.GetService(typeof(ScoreStore)) as ScoreStore;
        await using var c = await store!.Database.OpenAsync(default);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, token_hash FROM players";
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        Assert.Equal(Tokens.Hash(token), (byte[])r.GetValue(1));
        // Only SQLite keeps its data in a directory the test can read; for PostgreSQL the column
        // check above is the whole test.
        if (s.Backend.Key == "Upshot:DataDir")
        {
            r.Close();
            // Pooled connections keep database files open after they are closed, so idle ones are
            // dropped before the files are read.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Reads every file in the directory, so side files next to the database are searched
            // too. Bytes that are not UTF-8 decode to replacement characters and leave plain ASCII
            // text findable.
            foreach (var f in Directory.GetFiles(s.Backend.Value))
                Assert.DoesNotContain(secret, Encoding.UTF8.GetString(File.ReadAllBytes(f)));
        }
    }

    [SkippableFact]
    public async Task Too_many_requests_get_429_per_address_and_per_token()
    {
        // Limits small enough to reach in a few calls: three sign-ups succeed and the fourth is
        // refused.
        await using var s = await StartAsync(new() { ["Upshot:RateLimit:SignupsPerHour"] = "3", ["Upshot:RateLimit:TokenPerMinute"] = "4" });
        var (_, token) = await Join(s.Http, "A");
        await Join(s.Http, "B");
        await Join(s.Http, "C");
        var fourth = await s.Http.PostAsync("/v1/players", Json(new { name = "D" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        Assert.Contains("too many", await ErrorOf(fourth));
        Assert.True(fourth.Headers.RetryAfter != null);
        var codes = new List<HttpStatusCode>();
        // Six sendings against an allowance of four. The first gets 400, so it passed the limiter
        // and was read; the last gets 429, so requests with bad bodies use up the allowance as
        // well.
        for (int i = 0; i < 6; i++) codes.Add((await Send(s.Http, token, "{}"u8.ToArray())).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, codes[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
        // reading the boards is not a player's to spend
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/v1/boards/all-time")).StatusCode);
    }

    [SkippableFact]
    public async Task A_board_kept_before_the_counts_is_counted_when_racing_servers_start()
    {
        var backend = await BackendAsync();
        var settings = backend.Key == "Upshot:DataDir" ? new ServerSettings { DataDir = backend.Value } : new ServerSettings { Postgres = backend.Value };
        long[] scores = { 500, 300, 300, 100, 2000, 1500, 1024, 1023 };
        await using (var db = Database.ForSettings(settings))
        {
            // Stops at schema version 1, so the rows inserted below predate the later steps, and
            // those steps must build the counts from existing data.
            await Schema.MigrateAsync(db, default, upTo: 1);
            await using var c = await db.OpenAsync(default);
            for (int i = 0; i < scores.Length; i++)
            {
                await using var p = c.CreateCommand();
                p.CommandText = "INSERT INTO players (id, name, token_hash, created_at) VALUES (@i, @n, @h, 0)";
                foreach (var (k, v) in new (string, object)[] { ("@i", (long)(i + 1)), ("@n", "P" + i), ("@h", Tokens.Hash("t" + i)) })
                {
                    var prm = p.CreateParameter(); prm.ParameterName = k; prm.Value = v; p.Parameters.Add(prm);
                }
                await p.ExecuteNonQueryAsync();
                await using var e = c.CreateCommand();
                // The player's number also serves as the time, so the two players tied on 300 have
                // different times and yet must share a rank.
                e.CommandText = "INSERT INTO entries (board, player_id, score, at, record_hash) VALUES ('all-time', @i, @s, @i, @h)";
                foreach (var (k, v) in new (string, object)[] { ("@i", (long)(i + 1)), ("@s", scores[i]), ("@h", new byte[32]) })
                {
                    var prm = e.CreateParameter(); prm.ParameterName = k; prm.Value = v; e.Parameters.Add(prm);
                }
                await e.ExecuteNonQueryAsync();
            }
            // several servers starting at once bring the schema forward once between them
            await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
            {
                // Each task opens a Database of its own, as a separate server would, so nothing
                // held in memory can keep the six apart.
                await using var other = Database.ForSettings(settings);
                await Schema.MigrateAsync(other, default);
            })));
        }
        var f = new ServerFactory(backend);
        await using (f)
        await using (backend)
        {
            using var http = f.CreateClient();
            // Ranks by player: 2000, 1500, 1024 and 1023 take 1 to 4, 500 takes 5, both 300s take
            // 6, and 100 takes 8 because the tie uses up rank 7.
            long[] expected = { 5, 6, 6, 8, 1, 2, 3, 4 };
            for (int i = 0; i < scores.Length; i++)
                Assert.Equal((i + 1L, expected[i]), (await Board(http, Boards.AllTime, $"?around={i + 1}&limit=1")).Select(r => (r.player, r.rank)).Single());
            var top = await Board(http, Boards.AllTime, "?limit=8");
            Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 6, 8 }, top.Select(r => r.rank));
            // Player 8 has 1023 points and rank 4. With an even limit the spare row goes below:
            // two rows above, three below, giving 2, 3, 4, 5, 6, 6.
            Assert.Equal(new long[] { 2, 3, 4, 5, 6, 6 }, (await Board(http, Boards.AllTime, "?around=8&limit=6")).Select(r => r.rank));
            var store = (ScoreStore)f.Services.GetService(typeof(ScoreStore))!;
            await using var c = await store.Database.OpenAsync(default);
            await using var v = c.CreateCommand();
            v.CommandText = "SELECT COUNT(*), MAX(version) FROM schema_version";
            await using var r = await v.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            // The count and the highest version must both equal Latest: a step recorded twice by
            // racing servers would raise the count, and a missed one would lower it. Convert copes
            // with whichever integer type the provider returns.
            Assert.Equal((Schema.Latest, (long)Schema.Latest), ((int)Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)));
        }
    }

    [SkippableFact]
    public async Task The_web_page_shows_the_three_boards_escaped()
    {
        Games.SkipUnlessPlayable();
        await using var s = await StartAsync();
        var now = DateTimeOffset.UtcNow;
        var (_, token) = await Join(s.Http, "<script>x</script>");
        // The day's own seed finished now puts this one game on the day, week and all-time boards
        // together, which is why three top rows are expected at the end.
        Assert.Equal(HttpStatusCode.Created, (await Send(s.Http, token, Games.Play(DailySeed.For(DailySeed.DayOf(now)), now))).StatusCode);
        var r = await s.Http.GetAsync("/");
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        string page = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script", page);
        // Finding the escaped form shows that the name really was printed; the absence of
        // "<script" alone would also hold if it had been left out.
        Assert.Contains("&lt;script&gt;", page);
        Assert.Contains("Today\u2019s challenge", page);
        Assert.Contains("This week", page);
        Assert.Contains("All time", page);
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Count(page, "<tr class=\"top\">"));
    }
}

/// <summary>
/// Tests may run side by side because each has its own backend; a static that changes, added to the
/// suite, would break that.
/// </summary>
[RunsInParallel("each test a server of its own on a database of its own")]
public sealed class SqliteServerTests : ServerSuite
{
    protected override Task<Backend> BackendAsync() => Task.FromResult(Backend.Sqlite());
}

[RunsInParallel("each test a server of its own on a database of its own")]
public sealed class PostgresServerTests : ServerSuite
{
    /// <summary>
    /// Handed on without a wrapper because getting a PostgreSQL backend is itself asynchronous,
    /// unlike the SQLite one.
    /// </summary>
    protected override Task<Backend> BackendAsync() => Backend.PostgresAsync();
}
