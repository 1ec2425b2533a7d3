/*
 * Supplies the storage and the in-memory host that server tests run on. A Backend boils its
 * storage down to one setting, Key and Value, which goes either to ServerFactory here or to a
 * separate server process. Whoever creates the backend disposes it, after the server that uses it,
 * because disposal deletes the data; ServerFactory leaves it alone.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Upshot.Server.Tests;

/// <summary>Where a test's server keeps its data: a fresh SQLite folder, or a fresh database on the PostgreSQL that .ci/run starts.</summary>
public abstract class Backend : IAsyncDisposable
{
    /// <summary>
    /// The variable holds a connection string whose user must be allowed to create and drop
    /// databases.
    /// </summary>
    public const string PostgresVariable = "UPSHOT_TEST_POSTGRES";

    public abstract string Key { get; }
    public abstract string Value { get; }
    public abstract ValueTask DisposeAsync();

    public static Backend Sqlite() => new SqliteBackend();

    /// <summary>A new empty database; skips the test, saying why, when no PostgreSQL is given.</summary>
    public static async Task<Backend> PostgresAsync()
    {
        string? admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrWhiteSpace(admin), $"{PostgresVariable} is not set: no PostgreSQL to test against (.ci/run starts one)");
        // Nine characters of prefix and sixteen hex digits make 25 lower-case characters, which
        // PostgreSQL takes unquoted and uncut.
        string name = "upshot_t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // the name is made here, never taken from outside, and identifiers cannot be parameters
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new PostgresBackend(admin!, name);
    }

    private sealed class SqliteBackend : Backend
    {
        /// <summary>
        /// Only the path is chosen here; the folder is not created.
        /// </summary>
        private readonly string dir = Path.Combine(Path.GetTempPath(), "upshot-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        public override string Key => "Upshot:DataDir";
        public override string Value => dir;

        public override ValueTask DisposeAsync()
        {
            // Pooled connections keep the database file open, which can stop the folder from being
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that is missing or still in use must not fail a test that has passed.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return ValueTask.CompletedTask;
        }
    }

    private sealed class PostgresBackend(string admin, string name) : Backend
    {
        public override string Key => "Upshot:Postgres";
        public override string Value => new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();

        public override async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            // Connects to the admin database, since PostgreSQL cannot drop the one a session is
            // connected to. FORCE ends sessions that other processes still hold.
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>The server's own start-up in memory, on a backend, with every log line kept (at every level) for the tests to read.</summary>
public sealed class ServerFactory(Backend backend, Dictionary<string, string>? extra = null) : WebApplicationFactory<Program>
{
    /// <summary>
    /// A concurrent queue, because the server logs from many threads while a test reads.
    /// </summary>
    public ConcurrentQueue<string> Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder b)
    {
        b.UseSetting(backend.Key, backend.Value);
        b.UseSetting("Upshot:RateLimit:AddressPerMinute", "100000");
        b.UseSetting("Upshot:RateLimit:TokenPerMinute", "100000");
        b.UseSetting("Upshot:RateLimit:SignupsPerHour", "100000");
        // Applied last, so a test's own value replaces a limit set above.
        if (extra != null) foreach (var kv in extra) b.UseSetting(kv.Key, kv.Value);
        b.ConfigureLogging(l =>
        {
            l.AddProvider(new Capture(Logs));
            // The filters name Capture, so the levels of other log providers stay as they are.
            l.AddFilter<Capture>(null, LogLevel.Trace);
            l.AddFilter<Capture>("Microsoft", LogLevel.Trace);
            l.AddFilter<Capture>("Microsoft.AspNetCore", LogLevel.Trace);
        });
    }

    private sealed class Capture(ConcurrentQueue<string> sink) : ILoggerProvider, ILogger
    {
        /// <summary>
        /// One logger serves all categories, so the kept lines do not say which category wrote
        /// them.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            sink.Enqueue("scope: " + state);
            return null;
        }
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Message, state and exception are all kept, so a search of Logs also finds a value that
        /// appears in only one of them.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Enqueue(formatter(state, exception) + " " + state + " " + exception);
    }
}
