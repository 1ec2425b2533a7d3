/*
 * Stores players, proven game records and leaderboard entries, and answers ranking queries from
 * them. The database methods first await one shared schema migration, then open a connection of
 * their own. A submission runs through SubmitAsync, WriteAsync and KeepBestAsync: the record, the
 * player's best entry and the two count tables change in one transaction, so ranks agree with
 * entries once it commits. RankOfAsync reads only those counts, so code that writes entries must
 * also adjust them through CountAsync. Where the database has a write gate, writers hold it for
 * the whole write, while readers don't take it.
 */
using System.Data.Common;
using System.Globalization;

namespace Upshot.Server;

public readonly record struct Player(long Id, string Name);
public readonly record struct Row(long Rank, long Player, string Name, long Score, DateTimeOffset At);
public readonly record struct Standing(string Board, long Rank, long Best);

/// <summary>
/// Fresh means the record's hash was new and was inserted; Repeat means this same player already
/// holds that hash; TakenByAnother means another player does. Only Fresh changes the boards.
/// </summary>
public enum SubmitKind { Fresh, Repeat, TakenByAnother }

/// <summary>
/// Standings carries the player's kept best on each board, which can be higher than the score just
/// submitted. It is empty for TakenByAnother, and a board where the player has no entry is left
/// out.
/// </summary>
public readonly record struct SubmitOutcome(SubmitKind Kind, List<Standing> Standings);

/// <summary>
/// Players, proven records and the boards, on SQLite or PostgreSQL with one set of statements:
/// every value travels as a parameter. Each board keeps each player's best; a rank is one more
/// than the number of better scores on the board (equal scores share a rank), counted on the
/// board's (score) index.
/// </summary>
public sealed class ScoreStore
{
    private readonly Database db;
    /// <summary>
    /// Holds the task itself, so concurrent first callers await a single migration instead of each
    /// starting one.
    /// </summary>
    private readonly Lazy<Task> ready;
    private readonly TimeProvider clock;

    public ScoreStore(Database db, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
        // The migration gets no caller's token, because the task is shared and one cancelled
        // request would otherwise cancel it for all the others.
        ready = new Lazy<Task>(() => Schema.MigrateAsync(db, CancellationToken.None), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Database Database => db;

    /// <summary>Creates or brings the schema up to date (once; every other call waits for it).</summary>
    public Task ReadyAsync() => ready.Value;

    /// <summary>
    /// Reports database trouble as false instead of throwing, including a failed migration that
    /// surfaces through ReadyAsync. Cancellation is not in the filter, so it still reaches the
    /// caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await ReadyAsync().ConfigureAwait(false);
            await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = c.Command("SELECT 1");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the id the database assigned, read back by RETURNING in the same statement. Only the
    /// token's hash is stored, so the caller must hand the token itself to the player now or lose
    /// it.
    /// </summary>
    public async Task<long> CreatePlayerAsync(string name, byte[] tokenHash, CancellationToken ct)
    {
        await ReadyAsync().ConfigureAwait(false);
        await using var _ = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("INSERT INTO players (name, token_hash, created_at) VALUES (@n, @h, @t) RETURNING id")
            .With("@n", name).With("@h", tokenHash).With("@t", clock.GetUtcNow().ToUnixTimeMilliseconds());
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives null both when no row has the hash and when the fetched hash fails the second
    /// comparison.
    /// </summary>
    public async Task<Player?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct)
    {
        await ReadyAsync().ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT id, name, token_hash FROM players WHERE token_hash = @h").With("@h", tokenHash);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        // The query has already matched the hash; Tokens.Same repeats the check on the stored
        // bytes in constant time, independent of how the database compares them.
        var stored = (byte[])r.GetValue(2);
        return Tokens.Same(stored, tokenHash) ? new Player(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Writes the game, then reads the player's standing on each board over the same connection.
    /// The standings are read after the commit, so they can already include other players' later
    /// submissions.
    /// </summary>
    public async Task<SubmitOutcome> SubmitAsync(long player, Proof proof, ReadOnlyMemory<byte> body, DateTimeOffset finished,
        List<string> boards, CancellationToken ct)
    {
        await ReadyAsync().ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        SubmitKind kind;
        // Only the two PostgreSQL conflict states are retried: attempts 1 to 3 swallow them and
        // loop, and a fourth failure goes to the caller. Each attempt is a complete transaction
        // that was rolled back, so running it again can't count a game twice.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                kind = await WriteAsync(c, player, proof, body, finished, boards, ct).ConfigureAwait(false);
                break;
            }
            // two servers' submissions can still meet in PostgreSQL's deadlock check; the loser runs again
            catch (Npgsql.PostgresException e) when (attempt < 4 && e.SqlState is "40P01" or "40001") { }
        }
        var standings = new List<Standing>(boards.Count);
        if (kind == SubmitKind.TakenByAnother) return new SubmitOutcome(kind, standings);
        foreach (string board in boards)
        {
            var mine = await EntryAsync(c, board, player, ct).ConfigureAwait(false);
            // A player with no entry on the board is skipped, not given a made-up rank.
            if (mine is { } m) standings.Add(new Standing(board, await RankOfAsync(c, board, m.score, ct).ConfigureAwait(false), m.score));
        }
        return new SubmitOutcome(kind, standings);
    }

    /// <summary>
    /// Makes the record and its effect on the boards one unit: leaving early by an exception
    /// disposes the uncommitted transaction, which rolls both back.
    /// </summary>
    private async Task<SubmitKind> WriteAsync(DbConnection c, long player, Proof proof, ReadOnlyMemory<byte> body, DateTimeOffset finished,
        List<string> boards, CancellationToken ct)
    {
        SubmitKind kind;
        // The gate is taken before the transaction and, since disposal runs in reverse, released
        // after it ends. The next writer therefore never starts while this one still holds
        // database locks.
        await using (await WriteLockAsync(ct).ConfigureAwait(false))
        await using (var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false))
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await using (var ins = c.Command(
                "INSERT INTO records (hash, player_id, score, turns, highest, seed, rules_version, finished_at, submitted_at, body) "
                + "VALUES (@h, @p, @s, @t, @hb, @seed, @rv, @f, @now, @body) ON CONFLICT (hash) DO NOTHING", tx))
            {
                // The unchecked cast lets a seed too large for a signed 64-bit column wrap to a
                // negative number with the same bits instead of throwing; a reader must cast it
                // back the same way.
                ins.With("@h", proof.GameHash).With("@p", player).With("@s", proof.Score).With("@t", proof.Turns)
                    .With("@hb", proof.HighestBlock).With("@seed", unchecked((long)proof.Seed)).With("@rv", proof.RulesVersion)
                    .With("@f", finished.ToUnixTimeMilliseconds()).With("@now", now).With("@body", body.ToArray());
                // ON CONFLICT DO NOTHING reports zero rows for a known hash, so the row count
                // tells a new game from a known one without a separate lookup that could race.
                kind = await ins.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1 ? SubmitKind.Fresh : SubmitKind.Repeat;
            }
            // A known hash leaves the boards alone, since the first submission already counted it;
            // only its owner is looked up, to tell a resend from someone else's game.
            if (kind == SubmitKind.Repeat)
            {
                await using var owner = c.Command("SELECT player_id FROM records WHERE hash = @h", tx).With("@h", proof.GameHash);
                if (Convert.ToInt64(await owner.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture) != player) kind = SubmitKind.TakenByAnother;
            }
            else
            {
                foreach (string board in boards)
                    await KeepBestAsync(c, tx, board, player, proof.Score, finished.ToUnixTimeMilliseconds(), proof.GameHash, ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        return kind;
    }

    /// <summary>
    /// Equal scores are listed by earlier finish, then by smaller player id, so the order is stable
    /// between calls.
    /// </summary>
    public async Task<List<Row>> TopAsync(string board, int limit, CancellationToken ct)
    {
        await ReadyAsync().ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command(
            "SELECT e.player_id, p.name, e.score, e.at FROM entries e JOIN players p ON p.id = e.player_id "
            + "WHERE e.board = @b ORDER BY e.score DESC, e.at, e.player_id LIMIT @n").With("@b", board).With("@n", limit);
        var rows = await ReadRowsAsync(cmd, ct).ConfigureAwait(false);
        // Ranks come from the position, which works only because the list starts at the top of the
        // board. Scores 900, 700, 700, 500 get ranks 1, 2, 2, 4: a tie copies the rank above it
        // and the next lower score goes back to i + 1.
        for (int i = 0; i < rows.Count; i++)
            rows[i] = rows[i] with { Rank = i > 0 && rows[i].Score == rows[i - 1].Score ? rows[i - 1].Rank : i + 1 };
        return rows;
    }

    /// <summary>The player's row with up to <paramref name="above"/> rows before it and <paramref name="below"/> after; empty when the player is not on the board.</summary>
    public async Task<List<Row>> AroundAsync(string board, long player, int above, int below, CancellationToken ct)
    {
        await ReadyAsync().ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var mine = await EntryAsync(c, board, player, ct).ConfigureAwait(false);
        if (mine is not { } m) return new List<Row>();
        long rank = await RankOfAsync(c, board, m.score, ct).ConfigureAwait(false);
        // The column order must stay as ReadRowsAsync reads it: player id, name, score, time.
        const string select = "SELECT e.player_id, p.name, e.score, e.at FROM entries e JOIN players p ON p.id = e.player_id WHERE e.board = @b AND ";

        // ties first (they sit nearest), then the strictly better or worse scores; each query is a range of the board's index
        var before = await ReadRowsAsync(Bind(c.Command(select
            + "e.score = @s AND (e.at < @a OR (e.at = @a AND e.player_id < @p)) ORDER BY e.at DESC, e.player_id DESC LIMIT @n"), board, m, player, above), ct).ConfigureAwait(false);
        // Better scores only fill what the ties left over. With above = 3 and one earlier tie,
        // this query asks for the 2 nearest better rows.
        if (before.Count < above)
            before.AddRange(await ReadRowsAsync(Bind(c.Command(select
                + "e.score > @s ORDER BY e.score, e.at DESC, e.player_id DESC LIMIT @n"), board, m, player, above - before.Count), ct).ConfigureAwait(false));
        var after = await ReadRowsAsync(Bind(c.Command(select
            + "e.score = @s AND (e.at > @a OR (e.at = @a AND e.player_id > @p)) ORDER BY e.at, e.player_id LIMIT @n"), board, m, player, below), ct).ConfigureAwait(false);
        if (after.Count < below)
            after.AddRange(await ReadRowsAsync(Bind(c.Command(select
                + "e.score < @s ORDER BY e.score DESC, e.at, e.player_id LIMIT @n"), board, m, player, below - after.Count), ct).ConfigureAwait(false));

        // The before list was read outward from the player, nearest first, so it is walked
        // backwards to give the result in board order. Rows tied with the player reuse the known
        // rank; the others each cost one rank query.
        var rows = new List<Row>(before.Count + 1 + after.Count);
        for (int i = before.Count - 1; i >= 0; i--)
            rows.Add(before[i] with { Rank = before[i].Score == m.score ? rank : await RankOfAsync(c, board, before[i].Score, ct).ConfigureAwait(false) });
        rows.Add(new Row(rank, player, m.name, m.score, DateTimeOffset.FromUnixTimeMilliseconds(m.at)));
        foreach (var r in after)
            rows.Add(r with { Rank = r.Score == m.score ? rank : await RankOfAsync(c, board, r.Score, ct).ConfigureAwait(false) });
        return rows;
    }

    private static DbCommand Bind(DbCommand cmd, string board, (long score, long at, string name) m, long player, int n) =>
        cmd.With("@b", board).With("@s", m.score).With("@a", m.at).With("@p", player).With("@n", n);

    /// <summary>Scores fall into buckets of 1024 (schema step 2 fills them by the same division); a board counts its players per bucket and per score.</summary>
    public const int BucketShift = 10;
    /// <summary>Each bucket's count is kept in this many parts, by player (schema step 2 splits them by the same rule).</summary>
    public const int Shards = 4;

    /// <summary>
    /// One more than the players with a better score: the counts of the buckets above the score's
    /// own, and of the scores above it within its bucket. Two short ranges of two small tables,
    /// however many players the board has.
    /// </summary>
    private static async Task<long> RankOfAsync(DbConnection c, string board, long score, CancellationToken ct)
    {
        long bucket = score >> BucketShift;
        await using var cmd = c.Command(
            "SELECT COALESCE((SELECT SUM(n) FROM bucket_counts WHERE board = @b AND bucket > @k), 0) "
            + "+ COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @b AND score > @s AND score < @hi), 0)")
            .With("@b", board).With("@k", bucket).With("@s", score).With("@hi", (bucket + 1) << BucketShift);
        return 1 + Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The board keeps the player's better game, and its counts follow: the old score's counts go
    /// down and the new one's up. Counts are touched in one order (buckets, then scores, each
    /// ascending) so two submissions never wait on each other in a circle.
    /// </summary>
    private static async Task KeepBestAsync(DbConnection c, DbTransaction tx, string board, long player, long score, long at, byte[] hash, CancellationToken ct)
    {
        // Stays null when the insert below succeeds, meaning this is the player's first entry on
        // the board and there is no earlier count to take back.
        long? old = null;
        await using (var ins = c.Command(
            "INSERT INTO entries (board, player_id, score, at, record_hash) VALUES (@b, @p, @s, @a, @h) ON CONFLICT (board, player_id) DO NOTHING", tx)
            .With("@b", board).With("@p", player).With("@s", score).With("@a", at).With("@h", hash))
        {
            if (await ins.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 0)
            {
                // On PostgreSQL the row is locked as it is read, so a concurrent submission by the
                // same player can't change the score between this read and the update, which would
                // take the wrong old score out of the counts. SQLite has no FOR UPDATE clause.
                await using var cur = c.Command("SELECT score FROM entries WHERE board = @b AND player_id = @p"
                    + (c is Npgsql.NpgsqlConnection ? " FOR UPDATE" : ""), tx).With("@b", board).With("@p", player);
                old = Convert.ToInt64(await cur.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
                // An equal score also stops here, so the game already on the board keeps its time
                // and record.
                if (score <= old) return;
                await using var up = c.Command("UPDATE entries SET score = @s, at = @a, record_hash = @h WHERE board = @b AND player_id = @p", tx)
                    .With("@b", board).With("@p", player).With("@s", score).With("@a", at).With("@h", hash);
                await up.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        // Going from 1500 to 2500 gives buckets (1, -1) and (2, +1), and scores (1500, -1) and
        // (2500, +1). If both scores share a bucket, its two changes cancel out.
        var buckets = new List<(long key, int delta)> { (score >> BucketShift, 1) };
        var scores = new List<(long key, int delta)> { (score, 1) };
        if (old is { } o)
        {
            buckets.Add((o >> BucketShift, -1));
            scores.Add((o, -1));
        }
        buckets.Sort();
        scores.Sort();
        // The shard depends only on the player, so a later -1 lands in the same row as the earlier
        // +1. Player 10 always uses shard 2. Spreading a bucket over several rows lets different
        // players update it with less waiting, and RankOfAsync sums them again.
        int shard = (int)(player % Shards);
        foreach (var (key, delta) in buckets) await CountAsync(c, tx, "bucket_counts", "bucket", board, key, shard, delta, ct).ConfigureAwait(false);
        foreach (var (key, delta) in scores) await CountAsync(c, tx, "score_counts", "score", board, key, null, delta, ct).ConfigureAwait(false);
    }

    /// <summary>Adds <paramref name="delta"/> to a count; the table and column names are the two constants above, never input.</summary>
    private static async Task CountAsync(DbConnection c, DbTransaction tx, string table, string column, string board, long key, int? shard, int delta, CancellationToken ct)
    {
        // One upsert either creates the row with the delta or adds the delta to it: a count of 5
        // with delta -1 becomes 4. A null shard selects the form for a table without a shard
        // column.
        await using var cmd = shard is { } sh
            ? c.Command($"INSERT INTO {table} (board, {column}, shard, n) VALUES (@b, @k, @sh, @d) ON CONFLICT (board, {column}, shard) DO UPDATE SET n = {table}.n + excluded.n", tx)
                .With("@b", board).With("@k", key).With("@sh", sh).With("@d", delta)
            : c.Command($"INSERT INTO {table} (board, {column}, n) VALUES (@b, @k, @d) ON CONFLICT (board, {column}) DO UPDATE SET n = {table}.n + excluded.n", tx)
                .With("@b", board).With("@k", key).With("@d", delta);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means the player is not on this board. The time is left as Unix milliseconds so that
    /// AroundAsync can bind it unchanged when it compares ties.
    /// </summary>
    private static async Task<(long score, long at, string name)?> EntryAsync(DbConnection c, string board, long player, CancellationToken ct)
    {
        await using var cmd = c.Command("SELECT e.score, e.at, p.name FROM entries e JOIN players p ON p.id = e.player_id WHERE e.board = @b AND e.player_id = @p")
            .With("@b", board).With("@p", player);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetString(2));
    }

    /// <summary>
    /// Takes ownership of the command and disposes it, even on failure, so callers pass it in
    /// without a using of their own. Rank is left at 0 for the caller to fill in.
    /// </summary>
    private static async Task<List<Row>> ReadRowsAsync(DbCommand cmd, CancellationToken ct)
    {
        await using (cmd)
        {
            var rows = new List<Row>();
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                rows.Add(new Row(0, r.GetInt64(0), r.GetString(1), r.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
            return rows;
        }
    }

    /// <summary>
    /// Without a write gate this returns a default Gate that releases nothing, so callers use the
    /// same await using either way. A cancelled wait throws before a Gate exists, so a slot that
    /// was never taken is never released.
    /// </summary>
    private async ValueTask<Gate> WriteLockAsync(CancellationToken ct)
    {
        if (db.WriteGate == null) return default;
        await db.WriteGate.WaitAsync(ct).ConfigureAwait(false);
        return new Gate(db.WriteGate);
    }

    /// <summary>
    /// Stands for one held slot of the semaphore. Each dispose releases one, so a copy must not be
    /// disposed as well.
    /// </summary>
    private readonly struct Gate(SemaphoreSlim? s) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            s?.Release();
            return ValueTask.CompletedTask;
        }
    }
}
