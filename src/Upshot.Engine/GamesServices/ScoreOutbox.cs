using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Upshot.Engine;

/// <summary>The online account of one server: who the player is there, and their token.</summary>
public sealed record OnlineAccount(string Server, long PlayerId, string Name, string Token, bool SignedIn);

/// <summary>
/// What the online client keeps between runs: the account, and every finished game's record until
/// the server has taken it. Safe to use from the network worker and the main thread at once.
/// </summary>
public interface IScoreOutbox
{
    OnlineAccount? Account(string server);
    void SaveAccount(OnlineAccount account);
    /// <summary>The server no longer knows the account: it goes, the games waiting stay for the next one.</summary>
    void ForgetAccount(string server);
    /// <summary>Keeps a record to send; the same record kept twice is kept once.</summary>
    void Enqueue(string key, byte[] body);
    /// <summary>The oldest records waiting, up to <paramref name="count"/>.</summary>
    List<(string key, byte[] body)> Waiting(int count);
    void Remove(string key);
    int WaitingCount { get; }
    /// <summary>The best score this player has reported on this machine, shown when the server cannot be reached.</summary>
    long LocalBest { get; set; }
}

/// <summary>The outbox of a run with no database: kept for the run only.</summary>
public sealed class MemoryScoreOutbox : IScoreOutbox
{
    private readonly object gate = new();
    private readonly Dictionary<string, OnlineAccount> accounts = new();
    private readonly List<(string key, byte[] body)> queue = new();
    private long best;

    public OnlineAccount? Account(string server) { lock (gate) return accounts.GetValueOrDefault(server); }
    public void SaveAccount(OnlineAccount a) { lock (gate) accounts[a.Server] = a; }
    public void ForgetAccount(string server) { lock (gate) accounts.Remove(server); }
    public void Enqueue(string key, byte[] body)
    {
        lock (gate) if (!queue.Exists(q => q.key == key)) queue.Add((key, body));
    }
    public List<(string key, byte[] body)> Waiting(int count) { lock (gate) return queue.Take(count).ToList(); }
    public void Remove(string key) { lock (gate) queue.RemoveAll(q => q.key == key); }
    public int WaitingCount { get { lock (gate) return queue.Count; } }
    public long LocalBest { get { lock (gate) return best; } set { lock (gate) best = value; } }
}

/// <summary>
/// The outbox in two tables of the preference database. The token is kept sealed (AES-GCM) under a
/// key in its own file beside the database, readable by the player alone, so a copy of the
/// database shows no token. Every statement is parameterised.
/// </summary>
public sealed class SqliteScoreOutbox : IScoreOutbox
{
    public const string KeyFileName = "leaderboard.key";
    private readonly SqliteConnection connection;
    private readonly object gate;
    private readonly byte[] key;

    public SqliteScoreOutbox(SqliteConnection connection, object syncRoot, string dataFolder)
    {
        this.connection = connection;
        gate = syncRoot ?? new object();
        key = LoadKey(Path.Combine(dataFolder, KeyFileName));
        try
        {
            lock (gate) CreateTables();
        }
        catch (SqliteException e)
        {
            // a database that takes no writes: the games of this run wait in it as far as they can
            Log.Warning($"Leaderboard: outbox tables not prepared ({e.SqliteErrorCode})");
        }
    }

    private void CreateTables()
    {
        Exec("CREATE TABLE IF NOT EXISTS leaderboard_outbox (key TEXT PRIMARY KEY, body BLOB NOT NULL, added INTEGER NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS leaderboard_account (server TEXT PRIMARY KEY, player_id INTEGER NOT NULL, name TEXT NOT NULL, "
             + "token BLOB NOT NULL, signed_in INTEGER NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS leaderboard_local (id INTEGER PRIMARY KEY CHECK (id = 1), best INTEGER NOT NULL)");
    }

    private static byte[] LoadKey(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var k = File.ReadAllBytes(path);
                if (k.Length == 32) return k;
            }
            var fresh = RandomNumberGenerator.GetBytes(32);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(path, options)) f.Write(fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without a key file the token lives for this run only
            Log.Warning("Leaderboard: the key file could not be kept (" + e.GetType().Name + ")");
            return RandomNumberGenerator.GetBytes(32);
        }
    }

    private byte[] Seal(string token)
    {
        var plain = Encoding.UTF8.GetBytes(token);
        var sealedBytes = new byte[12 + 16 + plain.Length];
        RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, 12));
        using var aes = new AesGcm(key, 16);
        aes.Encrypt(sealedBytes.AsSpan(0, 12), plain, sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16));
        return sealedBytes;
    }

    private string? Open(byte[] s)
    {
        if (s.Length < 28) return null;
        var plain = new byte[s.Length - 28];
        try
        {
            using var aes = new AesGcm(key, 16);
            aes.Decrypt(s.AsSpan(0, 12), s.AsSpan(28), s.AsSpan(12, 16), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (AuthenticationTagMismatchException) { return null; }
    }

    private void Exec(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>One statement under the store's lock; a database error is one warning and the fallback.</summary>
    private T Run<T>(string what, T fallback, string sql, Func<SqliteCommand, T> run, params (string name, object value)[] args)
    {
        try
        {
            lock (gate)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
                return run(cmd);
            }
        }
        catch (SqliteException e)
        {
            Log.Warning($"Leaderboard: {what} ({e.SqliteErrorCode})");
            return fallback;
        }
    }

    private static int Execute(SqliteCommand cmd) => cmd.ExecuteNonQuery();

    public OnlineAccount? Account(string server) => Run<OnlineAccount?>("account not readable", null,
        "SELECT player_id, name, token, signed_in FROM leaderboard_account WHERE server = $s", cmd =>
        {
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            string? token = Open((byte[])r.GetValue(2));
            // a token sealed under a lost key is gone: the player joins again
            return token == null ? null : new OnlineAccount(server, r.GetInt64(0), r.GetString(1), token, r.GetInt64(3) != 0);
        }, ("$s", server));

    public void SaveAccount(OnlineAccount a) => Run("account not saved", 0,
        "INSERT INTO leaderboard_account (server, player_id, name, token, signed_in) VALUES ($s, $p, $n, $t, $i) "
        + "ON CONFLICT (server) DO UPDATE SET player_id = excluded.player_id, name = excluded.name, token = excluded.token, signed_in = excluded.signed_in",
        Execute, ("$s", a.Server), ("$p", a.PlayerId), ("$n", a.Name), ("$t", Seal(a.Token)), ("$i", a.SignedIn ? 1 : 0));

    public void ForgetAccount(string server) => Run("account not forgotten", 0, "DELETE FROM leaderboard_account WHERE server = $s", Execute, ("$s", server));

    public void Enqueue(string key, byte[] body) => Run("score not queued", 0,
        "INSERT INTO leaderboard_outbox (key, body, added) VALUES ($k, $b, $t) ON CONFLICT (key) DO NOTHING",
        Execute, ("$k", key), ("$b", body), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    public List<(string key, byte[] body)> Waiting(int count) => Run("queue not readable", new List<(string, byte[])>(),
        "SELECT key, body FROM leaderboard_outbox ORDER BY added, key LIMIT $n", cmd =>
        {
            var list = new List<(string, byte[])>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetString(0), (byte[])r.GetValue(1)));
            return list;
        }, ("$n", count));

    public void Remove(string key) => Run("sent score not cleared", 0, "DELETE FROM leaderboard_outbox WHERE key = $k", Execute, ("$k", key));

    public int WaitingCount => Run("queue not readable", 0, "SELECT COUNT(*) FROM leaderboard_outbox", cmd => Convert.ToInt32(cmd.ExecuteScalar()));

    public long LocalBest
    {
        get => Run("local best not readable", 0L, "SELECT best FROM leaderboard_local WHERE id = 1", cmd => cmd.ExecuteScalar() is long b ? b : 0L);
        set => Run("local best not saved", 0,
            "INSERT INTO leaderboard_local (id, best) VALUES (1, $b) ON CONFLICT (id) DO UPDATE SET best = excluded.best", Execute, ("$b", value));
    }
}
