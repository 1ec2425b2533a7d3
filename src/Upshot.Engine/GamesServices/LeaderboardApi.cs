/*
 * Talks to the leaderboard server over HTTP and turns each reply into plain values for the game.
 * An address is first vetted and normalised by CheckAddress, and the resulting Uri is what the
 * constructor expects. Joining, submitting a score and reading a board all go through SendAsync,
 * which builds the request, reads the whole reply and pairs an ApiAnswer with the parsed JSON, if
 * any. Joining yields the token that submitting sends back as a bearer credential; reading a board
 * sends none.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Upshot.Engine;

public readonly record struct BoardRow(long Rank, long Player, string Name, long Score, DateTimeOffset At);

/// <summary>How a call to the leaderboard server went: answered (with its status), or not reached at all.</summary>
public readonly record struct ApiAnswer(bool Reached, int Status, string? Error)
{
    /// <summary>
    /// An unreached call carries status 0, so neither this nor Refused holds. The same goes for a
    /// reply such as 401 or 503, so callers have a third outcome to handle besides these two.
    /// </summary>
    public bool Ok => Reached && Status is >= 200 and < 300;
    /// <summary>The server looked and said no for good: sending the same again would be refused again.</summary>
    public bool Refused => Reached && Status is 400 or 413 or 422;
}

/// <summary>
/// The server's /v1 API as the game calls it, always from a worker thread. Every call is bounded
/// by a timeout; a server that cannot be reached is an answer, never an exception.
/// </summary>
public sealed class LeaderboardApi : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly HttpClient http;
    public Uri Server { get; }

    public LeaderboardApi(Uri server, HttpMessageHandler? handler = null)
    {
        Server = server;
        // A handler passed in stays the caller's to dispose; Dispose ends only the client around
        // it.
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // When this runs out, HttpClient throws TaskCanceledException, which SendAsync turns into
        // an unreached answer.
        http.Timeout = Timeout;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Upshot", Application.version ?? "dev"));
    }

    /// <summary>
    /// Null when a token may go to this address: HTTPS anywhere, plain HTTP only to this machine.
    /// Otherwise the one line that says why not.
    /// </summary>
    public static string? CheckAddress(string text, out Uri? server)
    {
        server = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp)
            || !string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
            return $"--leaderboard needs an http(s) address such as https://scores.example.org, not '{Plain(text)}'.";
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback)
            return $"--leaderboard: tokens go only over HTTPS, except to this machine; '{u.Host}' is not a loopback address.";
        server = new Uri(u.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        return null;
    }

    /// <summary>
    /// Control characters are dropped before the cut to 80, so the quoted text cannot break the
    /// one-line message.
    /// </summary>
    private static string Plain(string? s) => s == null ? "" : new string(s.Where(c => !char.IsControl(c)).Take(80).ToArray());

    public async Task<(ApiAnswer answer, long id, string? name, string? token)> JoinAsync(string name, CancellationToken ct = default)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        // Disposing the writer flushes it into the buffer, so the bytes are read only after this
        // block ends.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        var (answer, json) = await SendAsync(HttpMethod.Post, "v1/players", null, buffer.WrittenSpan.ToArray(), ct).ConfigureAwait(false);
        // A success whose body is empty or not JSON also ends here: the answer is Ok but the token
        // is null, so check both.
        if (!answer.Ok || json == null) return (answer, 0, null, null);
        var root = json.RootElement;
        return (answer, root.GetProperty("id").GetInt64(), root.GetProperty("name").GetString(), root.GetProperty("token").GetString());
    }

    public async Task<ApiAnswer> SubmitAsync(string token, byte[] record, CancellationToken ct = default)
        => (await SendAsync(HttpMethod.Post, "v1/scores", token, record, ct).ConfigureAwait(false)).answer;

    public async Task<(ApiAnswer answer, List<BoardRow> rows)> BoardAsync(string board, string query, CancellationToken ct = default)
    {
        // The board name is escaped here, but the query is appended as it stands and must bring
        // its own "?" and escaping.
        var (answer, json) = await SendAsync(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + query, null, null, ct).ConfigureAwait(false);
        var rows = new List<BoardRow>();
        if (!answer.Ok || json == null) return (answer, rows);
        foreach (var r in json.RootElement.GetProperty("rows").EnumerateArray())
        {
            // A time without an offset is read as UTC; one that cannot be parsed leaves the
            // default value and the row is still listed.
            DateTimeOffset.TryParse(r.GetProperty("at").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at);
            rows.Add(new BoardRow(r.GetProperty("rank").GetInt64(), r.GetProperty("player").GetInt64(), r.GetProperty("name").GetString() ?? "",
                r.GetProperty("score").GetInt64(), at));
        }
        return (answer, rows);
    }

    private async Task<(ApiAnswer answer, JsonDocument? json)> SendAsync(HttpMethod method, string path, string? token, byte[]? body, CancellationToken ct)
    {
        try
        {
            using var req = new HttpRequestMessage(method, new Uri(Server, path));
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null)
            {
                req.Content = new ByteArrayContent(body);
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using var res = await http.SendAsync(req, ct).ConfigureAwait(false);
            var bytes = await res.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            JsonDocument? json = null;
            try { json = bytes.Length == 0 ? null : JsonDocument.Parse(bytes); }
            catch (JsonException) { json = null; }
            string? error = null;
            // TryGetProperty throws on anything but an object, and the catch below would then
            // report a server that did reply as unreached.
            if (!res.IsSuccessStatusCode && json != null && json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                error = e.GetString();
            // An error reply without its own text gets the status name, so a bare 404 reads
            // "NotFound"; a success has null.
            return (new ApiAnswer(true, (int)res.StatusCode, error ?? (res.IsSuccessStatusCode ? null : ((HttpStatusCode)res.StatusCode).ToString())), json);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Cancelling through ct ends here too, looking the same as a timeout or a failed
            // connection.
            return (new ApiAnswer(false, 0, "the leaderboard cannot be reached"), null);
        }
    }

    public void Dispose() => http.Dispose();
}
