/*
 * Serves the HTTP API for signing up, sending a finished game's record and reading a board, and
 * answers refusals with a status and one JSON error shape. Sign-up returns a fresh token and gives
 * the store only its hash; a score must carry that token, which is hashed again to find the
 * player. A score then passes the body limit, the replay by the prover and the check of its
 * finishing time before the store is asked to take it. The handlers keep nothing between requests,
 * so what lasts is in the store.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Upshot.Server;

public sealed record ErrorBody(string Error);
public sealed record NewPlayer(long Id, string Name, string Token);
public sealed record ScoreResult(long Score, bool Repeat, List<Standing> Boards);
public sealed record BoardRows(string Board, List<Row> Rows);

/// <summary>The /v1 endpoints. Bodies are read by hand, with a limit, so every bad body gets the one error shape.</summary>
public static class Api
{
    public const int NameBodyLimit = 4096;
    public const int DefaultLimit = 10, MaxLimit = 100;
    /// <summary>A record may say it finished this far ahead of the server's clock.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    public static IResult Error(int status, string message) => Results.Json(new ErrorBody(message), statusCode: status);

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", CreatePlayer).RequireRateLimiting(Limits.Signups);
        v1.MapPost("/scores", SubmitScore);
        v1.MapGet("/boards/{board}", ReadBoard);
        // Mapped on the app rather than the group, so its path has no version prefix; a ping that
        // returns false becomes 503.
        app.MapGet("/healthz", async (ScoreStore store, CancellationToken ct) =>
            await store.PingAsync(ct) ? Results.Json(new { status = "ok" }) : Error(503, "the database does not answer"));
    }

    private static async Task<IResult> CreatePlayer(HttpContext http, ScoreStore store, CancellationToken ct)
    {
        var (body, fail) = await ReadBodyAsync(http, NameBodyLimit, ct);
        if (fail != null) return fail;
        string? raw;
        try
        {
            // Nesting deeper than four levels throws JsonException, so it gets the same 400 as
            // text that is not JSON.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Error(400, "the body must be a JSON object with \"name\"");
            if (!doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return Error(400, "name: a text of 1 to 24 characters is needed");
            raw = n.GetString();
        }
        catch (JsonException) { return Error(400, "the body is not JSON"); }
        catch (InvalidOperationException) { return Error(400, "name: not valid Unicode"); }
        if (!Names.TryNormalise(raw, out string name, out string problem)) return Error(400, problem);
        string token = Tokens.New();
        long id = await store.CreatePlayerAsync(name, Tokens.Hash(token), ct);
        // The plain token leaves only in this answer; the store was given its hash, so it cannot
        // be read back later.
        return Results.Json(new NewPlayer(id, name, token), statusCode: 201);
    }

    private static async Task<IResult> SubmitScore(HttpContext http, ScoreStore store, IRecordProver prover, TimeProvider clock, CancellationToken ct)
    {
        // The token is settled before the body is read, so a caller without a known one costs
        // neither the read nor a replay.
        string? token = Tokens.FromHeader(http.Request.Headers.Authorization);
        if (token == null) return Error(401, "a player's token is needed: Authorization: Bearer TOKEN");
        var player = await store.FindPlayerAsync(Tokens.Hash(token), ct);
        if (player == null) return Error(401, "the token belongs to no player");

        var (body, fail) = await ReadBodyAsync(http, prover.MaxBytes, ct);
        if (fail != null) return fail;
        var proof = prover.Prove(body);
        // Only Proven passes this switch. It has no default, so a status added to the enum needs
        // its own case here or its record would go on to the store.
        switch (proof.Status)
        {
            case ProofStatus.Unreadable: return Error(400, "the record is unreadable: " + proof.Reason);
            case ProofStatus.OtherRulesVersion: return Error(422, $"the record was played under rules version {proof.RulesVersion}; this server proves only its own: " + proof.Reason);
            case ProofStatus.Invalid: return Error(422, "the record does not replay to what it claims: " + proof.Reason);
        }
        var now = clock.GetUtcNow();
        // A record without a finishing time counts as finished now, and so goes on the current
        // week.
        var finished = proof.FinishedAt ?? now;
        if (finished > now + ClockSkew) return Error(422, "the record says it finished in the future");
        var boards = Boards.For(proof.Seed, finished, now);
        var outcome = await store.SubmitAsync(player.Value.Id, proof, body, finished, boards, ct);
        if (outcome.Kind == SubmitKind.TakenByAnother) return Error(422, "this game was already sent by another player");
        // 201 is for a fresh game only; the same player's repeat gets 200 with Repeat set, so a
        // client that lost the first answer can send again.
        return Results.Json(new ScoreResult(proof.Score, outcome.Kind == SubmitKind.Repeat, outcome.Standings),
            statusCode: outcome.Kind == SubmitKind.Fresh ? 201 : 200);
    }

    private static async Task<IResult> ReadBoard(string board, HttpContext http, ScoreStore store, CancellationToken ct)
    {
        if (!Boards.IsValid(board)) return Error(400, "board: all-time, week-YYYY-Www or day-YYYY-MM-DD");
        var q = http.Request.Query;
        int limit = DefaultLimit;
        if (q.TryGetValue("limit", out var l))
        {
            // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" are refused, as is a
            // limit given twice.
            if (l.Count != 1 || !int.TryParse(l[0], System.Globalization.NumberStyles.None, null, out limit) || limit < 1 || limit > MaxLimit)
                return Error(400, $"limit: a whole number from 1 to {MaxLimit}");
        }
        if (q.TryGetValue("around", out var a))
        {
            if (a.Count != 1 || !long.TryParse(a[0], System.Globalization.NumberStyles.None, null, out long player) || player < 1)
                return Error(400, "around: a player's id");
            if (!q.ContainsKey("limit")) limit = 11;
            // One row is set aside for the player and the rest split, the odd one going below: 11
            // gives 5 and 5, 10 gives 4 and 5, 1 gives none.
            int above = (limit - 1) / 2;
            return Results.Json(new BoardRows(board, await store.AroundAsync(board, player, above, limit - 1 - above, ct)));
        }
        return Results.Json(new BoardRows(board, await store.TopAsync(board, limit, ct)));
    }

    /// <summary>The whole body, or 413 past <paramref name="limit"/> bytes (unread beyond it), or 400 when it is missing.</summary>
    internal static async Task<(byte[] body, IResult? fail)> ReadBodyAsync(HttpContext http, int limit, CancellationToken ct)
    {
        var req = http.Request;
        // A chunked body has no ContentLength; the comparison with null is false, and the count in
        // the loop catches it instead.
        if (req.ContentLength > limit) return (Array.Empty<byte>(), Error(413, $"the body is over {limit} bytes"));
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must come before the first read, after which the feature is read-only. The extra byte
        // lets a body one over the limit reach the loop's own check.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit + 1L;
        var buffer = new ArrayBufferWriter<byte>(Math.Min(limit + 1, 16 * 1024));
        try
        {
            while (true)
            {
                var span = buffer.GetMemory(4096);
                int n = await req.Body.ReadAsync(span, ct);
                if (n == 0) break;
                buffer.Advance(n);
                if (buffer.WrittenCount > limit) return (Array.Empty<byte>(), Error(413, $"the body is over {limit} bytes"));
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // The web server's own size limit can throw during a read; this gives it the same
            // answer as the checks here, while other statuses pass through.
            return (Array.Empty<byte>(), Error(413, $"the body is over {limit} bytes"));
        }
        if (buffer.WrittenCount == 0) return (Array.Empty<byte>(), Error(400, "the body is empty"));
        return (buffer.WrittenSpan.ToArray(), null);
    }

    /// <summary>
    /// Makes a key of 24 hex digits from the first 12 bytes of the token's SHA-256, so the key does
    /// not hold the token. The store is not asked, so a token of no player gets a key too.
    /// </summary>
    internal static string PartitionOfToken(string? header)
    {
        string? t = Tokens.FromHeader(header);
        return t == null ? "" : Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(t)), 0, 12);
    }
}
