using Microsoft.Data.Sqlite;

namespace Upshot.Engine;

public readonly record struct LeaderboardEntry(string User, long Score, DateTime At);

/// <summary>
/// Where the local client keeps scores and the remembered sign-in. A board holds one entry per
/// player, their best: a report replaces it only when it is higher.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Records a report; true when it was taken, whether or not it beat the player's best.</summary>
    bool Add(string board, string user, long score, DateTime at);
    IReadOnlyList<LeaderboardEntry> Top(string board, int count);
    /// <summary>Who is signed in on this machine; null when nobody is.</summary>
    string? SignedInUser { get; set; }
}

/// <summary>The leaderboard of a run with no database: kept for the run only.</summary>
public sealed class MemoryLeaderboard : ILeaderboardStore
{
    private readonly List<(string board, LeaderboardEntry e)> rows = new();
    public bool FailWrites { get; set; }
    public string? SignedInUser { get; set; }

    public bool Add(string board, string user, long score, DateTime at)
    {
        if (FailWrites) return false;
        int i = rows.FindIndex(r => r.board == board && r.e.User == user);
        if (i < 0) rows.Add((board, new LeaderboardEntry(user, score, at)));
        else if (score > rows[i].e.Score) rows[i] = (board, new LeaderboardEntry(user, score, at));
        return true;
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count) =>
        rows.Where(r => r.board == board).Select(r => r.e)
            .OrderByDescending(e => e.Score).ThenBy(e => e.At).Take(count).ToList();
}

/// <summary>
/// Scores in a table of the preference database, beside the preferences: one row per board and
/// player. Every statement is parameterised: user names come from the operating system and are
/// not trusted.
/// </summary>
public sealed class SqliteLeaderboard : ILeaderboardStore
{
    private readonly SqliteConnection connection;
    private readonly object gate;

    public SqliteLeaderboard(SqliteConnection connection, object syncRoot)
    {
        this.connection = connection;
        gate = syncRoot ?? new object();
        try
        {
            lock (gate) CreateTables();
        }
        catch (SqliteException e)
        {
            // a database that takes no writes still shows what it holds
            Log.Warning($"Leaderboard: tables not prepared ({e.SqliteErrorCode})");
        }
    }

    private void CreateTables()
    {
        Exec("BEGIN IMMEDIATE");
        try
        {
            Exec("CREATE TABLE IF NOT EXISTS leaderboard (board TEXT NOT NULL, user TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL)");
            Exec("CREATE TABLE IF NOT EXISTS games_session (id INTEGER PRIMARY KEY CHECK (id = 1), user TEXT NOT NULL)");
            // Earlier versions added a row per report; each player keeps the best of theirs.
            Exec("DELETE FROM leaderboard WHERE rowid NOT IN (SELECT rowid FROM (SELECT rowid, "
                 + "ROW_NUMBER() OVER (PARTITION BY board, user ORDER BY score DESC, at ASC) AS n FROM leaderboard) WHERE n = 1)");
            Exec("CREATE UNIQUE INDEX IF NOT EXISTS leaderboard_player ON leaderboard (board, user)");
            Exec("COMMIT");
        }
        catch
        {
            try { Exec("ROLLBACK"); } catch (SqliteException) { /* SQLite may have rolled back by itself */ }
            throw;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool Add(string board, string user, long score, DateTime at)
    {
        try
        {
            lock (gate)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "INSERT INTO leaderboard (board, user, score, at) VALUES ($b, $u, $s, $a) "
                                  + "ON CONFLICT (board, user) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > leaderboard.score";
                cmd.Parameters.AddWithValue("$b", board);
                cmd.Parameters.AddWithValue("$u", user);
                cmd.Parameters.AddWithValue("$s", score);
                cmd.Parameters.AddWithValue("$a", at.ToUniversalTime().ToString("O"));
                cmd.ExecuteNonQuery();
            }
            return true;
        }
        catch (SqliteException e)
        {
            Log.Warning($"Leaderboard: score not saved ({e.SqliteErrorCode})");
            return false;
        }
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        var list = new List<LeaderboardEntry>();
        try
        {
            lock (gate)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT user, score, at FROM leaderboard WHERE board = $b ORDER BY score DESC, at ASC LIMIT $n";
                cmd.Parameters.AddWithValue("$b", board);
                cmd.Parameters.AddWithValue("$n", count);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    DateTime.TryParse(r.GetString(2), null, System.Globalization.DateTimeStyles.RoundtripKind, out var at);
                    list.Add(new LeaderboardEntry(r.GetString(0), r.GetInt64(1), at));
                }
            }
        }
        catch (SqliteException e)
        {
            Log.Warning($"Leaderboard: scores not readable ({e.SqliteErrorCode})");
        }
        return list;
    }

    public string? SignedInUser
    {
        get
        {
            try
            {
                lock (gate)
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "SELECT user FROM games_session WHERE id = 1";
                    return cmd.ExecuteScalar() as string;
                }
            }
            catch (SqliteException) { return null; }
        }
        set
        {
            try
            {
                lock (gate)
                {
                    using var cmd = connection.CreateCommand();
                    if (value == null) cmd.CommandText = "DELETE FROM games_session";
                    else
                    {
                        cmd.CommandText = "INSERT INTO games_session (id, user) VALUES (1, $u) ON CONFLICT(id) DO UPDATE SET user = excluded.user";
                        cmd.Parameters.AddWithValue("$u", value);
                    }
                    cmd.ExecuteNonQuery();
                }
            }
            catch (SqliteException e) { Log.Warning($"Leaderboard: sign-in not remembered ({e.SqliteErrorCode})"); }
        }
    }
}
