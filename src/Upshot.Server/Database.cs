using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Upshot.Server;

public enum Dialect { Sqlite, Postgres }

/// <summary>
/// The one place connections come from: a pooled SQLite file in the data folder, or a PostgreSQL
/// data source that any number of server processes share.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnection;
    private readonly NpgsqlDataSource? postgres;

    public Dialect Dialect { get; }
    /// <summary>Where the data is, fit for a log line: the file, or the PostgreSQL host and database (never a password).</summary>
    public string Where { get; }
    /// <summary>SQLite takes one writer at a time; the server's writers queue here rather than spin on a busy file.</summary>
    public SemaphoreSlim? WriteGate { get; }

    private Database(string file)
    {
        Dialect = Dialect.Sqlite;
        Where = file;
        sqliteConnection = new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        WriteGate = new SemaphoreSlim(1, 1);
    }

    private Database(NpgsqlDataSource source)
    {
        Dialect = Dialect.Postgres;
        postgres = source;
        var b = new NpgsqlConnectionStringBuilder(source.ConnectionString);
        Where = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

    public static Database ForSettings(ServerSettings s)
    {
        if (s.Postgres != null) return new Database(NpgsqlDataSource.Create(s.Postgres));
        Directory.CreateDirectory(s.DataDir);
        return new Database(Path.Combine(s.DataDir, ServerSettings.DatabaseFileName));
    }

    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(sqliteConnection);
        await c.OpenAsync(ct).ConfigureAwait(false);
        using var cmd = c.CreateCommand();
        // a score that was answered 201 is on the disk
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync().ConfigureAwait(false);
        WriteGate?.Dispose();
    }
}

internal static class DbExtensions
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    public static DbCommand With(this DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return cmd;
    }
}
