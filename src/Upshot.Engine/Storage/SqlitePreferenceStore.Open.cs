using Microsoft.Data.Sqlite;

namespace Upshot.Engine;

public sealed partial class SqlitePreferenceStore
{
    internal const string Table = "prefs";

    // SQLite's primary result codes that mean the file itself is bad, not the circumstances.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    /// <summary>
    /// Opens (creating folder and file when missing) the store at <paramref name="path"/> and
    /// reads every value. Never throws for the file's sake: a damaged file is moved aside and a
    /// fresh one started; a file that cannot be used at all leaves a store that keeps this run's
    /// values in memory (<see cref="IsPersistent"/> false). Either way one warning says so.
    /// </summary>
    public static SqlitePreferenceStore Open(string path) => Open(path, static () => DateTime.Now);

    /// <summary>As <see cref="Open(string)"/>, with the clock that names a damaged file.</summary>
    internal static SqlitePreferenceStore Open(string path, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = System.IO.Path.GetFullPath(path);
        // A link to the database is followed, so its size, header and companions are the real file's.
        // One that leads out of its folder leads to a file that is not the game's to move aside.
        string? foreignLink = null;
        if (FileCheck.IsLink(full))
        {
            if (FileCheck.LeadsOutOf(full, System.IO.Path.GetDirectoryName(full)!)) foreignLink = full;
            full = FileCheck.RealPath(full) ?? full;
        }
        var cache = new PreferenceValues();
        if (FileCheck.KindOf(full) is FileKind.Other or FileKind.Directory)
        {
            Log.Warning("Preference database " + LogText.Echo(full) + " is not a regular file; this run keeps its values in memory only");
            return InMemory(full, cache);
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preference database folder for " + full + " could not be created (" + Plain(e.Message) + "); this run keeps its values in memory only");
            return InMemory(full, cache);
        }

        SqliteConnection connection;
        try
        {
            // Checked before SQLite sees the file: closing a connection on a file that is not a
            // database still deletes its write-ahead log, which must be kept with it.
            string? notADatabase = CheckHeader(full);
            if (notADatabase != null) return StartAfresh(full, cache, notADatabase, clock, foreignLink);
            connection = OpenFile(full, cache);
        }
        catch (Exception e) when (IsDamage(e))
        {
            return StartAfresh(full, cache, Reason(e), clock, foreignLink);
        }
        catch (SqliteException e)
        {
            cache.Clear();
            // a full disk, or a folder that takes no writes: the file is tried again as the game goes on
            if (File.Exists(full) && TryReadOnly(full, cache))
            {
                Log.Warning("Preference database " + full + " cannot be written (" + Plain(e.Message) + "); the game starts with its "
                            + cache.Count + (cache.Count == 1 ? " value" : " values") + " but nothing will be saved until it can be (tried again as the game goes on)");
                return InMemory(full, cache, retry: true);
            }
            cache.Clear();
            Log.Warning("Preference database " + full + " could not be opened (" + Plain(e.Message) + "); this run keeps its values in memory until it can be (tried again as the game goes on)");
            return InMemory(full, cache, retry: true);
        }
        Log.Info("Preference store " + full + " opened with " + cache.Count + (cache.Count == 1 ? " value" : " values"));
        return new SqlitePreferenceStore(full, connection, cache, persistent: true);
    }

    private static SqlitePreferenceStore StartAfresh(string full, PreferenceValues cache, string reason, Func<DateTime> clock, string? foreignLink)
    {
        if (foreignLink != null) return StartBesideForeign(foreignLink, full, cache, reason, clock);
        cache.Clear();
        string aside;
        try
        {
            aside = DamagedFile.MoveAside(full, clock(), Companions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preference database " + full + " is damaged (" + reason + ") and could not be moved aside ("
                        + Plain(e.Message) + "); this run keeps its values in memory only");
            return InMemory(full, cache);
        }
        try
        {
            var connection = OpenFile(full, cache);
            Log.Warning("Preference database " + full + " was damaged (" + reason + "); moved it aside to " + aside + " and started a fresh one");
            return new SqlitePreferenceStore(full, connection, cache, persistent: true);
        }
        catch (Exception e) when (e is SqliteException or DamagedDatabaseException)
        {
            Log.Warning("Preference database " + full + " was damaged (" + reason + ") and moved aside to " + aside
                        + ", but a fresh one could not be started (" + Plain(e.Message) + "); this run keeps its values in memory only");
            return InMemory(full, new PreferenceValues());
        }
    }

    /// <summary>
    /// The database's name is a link to a file out of the game's folder that is not a sound
    /// database: the file stays as it is, where it is; the link is moved aside in its place and a
    /// fresh database started under the game's own name.
    /// </summary>
    private static SqlitePreferenceStore StartBesideForeign(string link, string target, PreferenceValues cache, string reason, Func<DateTime> clock)
    {
        cache.Clear();
        string aside;
        try
        {
            aside = DamagedFile.MoveAside(link, clock(), Array.Empty<string>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preference database " + link + " leads to " + LogText.Echo(target) + ", which is not a sound database (" + reason
                        + "), and the link could not be moved aside (" + Plain(e.Message) + "); this run keeps its values in memory only");
            return InMemory(link, cache);
        }
        try
        {
            var connection = OpenFile(link, cache);
            Log.Warning("Preference database " + link + " led to " + LogText.Echo(target) + ", which is not a sound database (" + reason
                        + "); that file is left as it is, the link moved aside to " + aside + " and a fresh database started");
            return new SqlitePreferenceStore(link, connection, cache, persistent: true);
        }
        catch (Exception e) when (e is SqliteException or DamagedDatabaseException)
        {
            Log.Warning("Preference database " + link + " led to a damaged file, whose link was moved aside to " + aside
                        + ", but a fresh one could not be started (" + Plain(e.Message) + "); this run keeps its values in memory only");
            return InMemory(link, new PreferenceValues());
        }
    }

    /// <summary>A store on a private in-memory database, so that tables of other components still work for the run.</summary>
    private static SqlitePreferenceStore InMemory(string full, PreferenceValues cache, bool retry = false)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        EnsureSchema(connection);
        return new SqlitePreferenceStore(full, connection, cache, persistent: false) { reopenPath = retry ? full : null };
    }

    /// <summary>How often a file that could not be written at the start is tried again, at most.</summary>
    public static readonly TimeSpan ReopenSpacing = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A store that started in memory because its file could not be written (a full disk) tries the
    /// file again, at most once per <see cref="ReopenSpacing"/>: when it opens, the connection moves
    /// onto it and every value of the run is written in the next batch. Called by the writer, holding <see cref="SyncRoot"/>.
    /// </summary>
    private bool TryReopen()
    {
        if (reopenPath == null) return false;
        if (reopenClock.IsRunning && reopenClock.Elapsed < ReopenSpacing) return false;
        reopenClock.Restart();
        try
        {
            // tried on a connection of its own first: a half-made attempt must not take the store's
            using (OpenFile(reopenPath, new PreferenceValues())) { }
            DisposeCommands();
            connection.Close();
            connection.ConnectionString = FileConnectionString(reopenPath);
            connection.Open();
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            EnsureSchema(connection);
        }
        catch (Exception e) when (e is SqliteException or DamagedDatabaseException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (connection.State != System.Data.ConnectionState.Open || connection.DataSource != ":memory:")
            {
                connection.Close();
                connection.ConnectionString = "Data Source=:memory:";
                connection.Open();
                EnsureSchema(connection);
                PrepareCommands();
            }
            return false;
        }
        PrepareCommands();
        reopenPath = null;
        IsPersistent = true;
        return true;
    }

    private static SqliteConnection OpenFile(string full, PreferenceValues cache)
    {
        var connection = new SqliteConnection(FileConnectionString(full));
        try
        {
            connection.Open();
            // Only reads until the file is known to be sound, so that a damaged one is kept as found.
            CheckIntegrity(connection);
            bool hasTable = CheckSchema(connection);
            string? mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Info("Preference database " + full + " runs in journal mode " + mode + " (WAL is not available here)");
            Execute(connection, "PRAGMA synchronous = FULL");
            if (!hasTable) CreateTable(connection);
            Load(connection, cache, full);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string FileConnectionString(string full) => new SqliteConnectionStringBuilder
    {
        DataSource = full,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // A pooled connection would keep the file open after Dispose, and its WAL with it.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>
    /// Reads the values of a file that cannot be opened for writing (a read-only folder or disk).
    /// The file is taken as it stands: with no write access there is no write-ahead log to join.
    /// </summary>
    private static bool TryReadOnly(string full, PreferenceValues cache)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(full).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        try
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            CheckIntegrity(connection);
            if (!CheckSchema(connection)) return true;
            Load(connection, cache, full);
            return true;
        }
        catch (Exception e) when (e is SqliteException or DamagedDatabaseException)
        {
            return false;
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        string? first = reader.Read() ? reader.GetValue(0) as string : null;
        if (first == "ok") return;
        int problems = first == null ? 0 : 1;
        while (reader.Read()) problems++;
        throw new DamagedDatabaseException("integrity check: " + (first ?? "no answer").ReplaceLineEndings(" ") + (problems > 1 ? " and " + (problems - 1) + " more" : ""));
    }

    private static readonly byte[] HeaderMagic = "SQLite format 3\0"u8.ToArray();
    private const int HeaderSize = 100;

    /// <summary>Null when the file is missing or starts like a database; otherwise why it is not one.</summary>
    private static string? CheckHeader(string full)
    {
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        if (info.Length == 0)
        {
            // SQLite deletes the write-ahead log of an empty database file; one with content is a lost main file.
            var wal = new FileInfo(full + "-wal");
            return wal.Exists && wal.Length > 0 ? "empty database file beside a write-ahead log" : null;
        }
        if (info.Length < HeaderSize) return "file is shorter than a database header";
        var head = new byte[HeaderMagic.Length];
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // not a verdict on the content: SQLite will say what it is
        }
        return head.AsSpan().SequenceEqual(HeaderMagic) ? null : "file is not a database";
    }

    private static void EnsureSchema(SqliteConnection connection)
    {
        if (!CheckSchema(connection)) CreateTable(connection);
    }

    // "IF NOT EXISTS": another start may have made the table since it was looked for.
    private static void CreateTable(SqliteConnection connection)
        => Execute(connection, "CREATE TABLE IF NOT EXISTS " + Table + " (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, "
                               + "int_value INTEGER, text_value TEXT) WITHOUT ROWID");

    /// <summary>True when the preference table is there and readable by this version, false when it is missing.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        string? type;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type FROM sqlite_schema WHERE name = $name";
            command.Parameters.AddWithValue("$name", Table);
            type = command.ExecuteScalar() as string;
        }
        if (type == null) return false;
        if (type != "table") throw new DamagedDatabaseException("wrong schema: " + Table + " is a " + type);

        // Extra columns of a later version are tolerated; the four this version reads must be there.
        bool key = false, kind = false, intValue = false, textValue = false;
        int primaryKeyColumns = 0;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, pk FROM pragma_table_info($name)";
            command.Parameters.AddWithValue("$name", Table);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string name = reader.GetString(0);
                long pk = reader.GetInt64(1);
                if (pk > 0) primaryKeyColumns++;
                if (name == "key") key = pk == 1;
                else if (name == "kind") kind = true;
                else if (name == "int_value") intValue = true;
                else if (name == "text_value") textValue = true;
            }
        }
        if (!(key && kind && intValue && textValue && primaryKeyColumns == 1))
            throw new DamagedDatabaseException("wrong schema of table " + Table);
        return true;
    }

    private static void Load(SqliteConnection connection, PreferenceValues cache, string full)
    {
        int ignored = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM " + Table;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long)) { ignored++; continue; }
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            if (kind == (long)PreferenceKind.Int && !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long)
                && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
                cache.Set(key, PreferenceValue.OfInt((int)reader.GetInt64(2)));
            else if (kind == (long)PreferenceKind.String && !reader.IsDBNull(3) && reader.GetFieldType(3) == typeof(string))
                cache.Set(key, PreferenceValue.OfString(reader.GetString(3)));
            else
                ignored++;
        }
        if (ignored > 0)
            Log.Warning("Preference database " + full + ": ignored " + ignored + (ignored == 1 ? " entry" : " entries") + " that this version cannot read");
    }

    private static bool IsDamage(Exception e) => e is DamagedDatabaseException
        || e is SqliteException s && (s.SqliteErrorCode == SqliteCorrupt || s.SqliteErrorCode == SqliteNotADatabase);

    private static string Reason(Exception e) => Plain(e.Message);

    /// <summary>SQLite's messages end in a full stop, which reads badly inside a log line's parentheses.</summary>
    internal static string Plain(string message) => message.TrimEnd('.', ' ');

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class DamagedDatabaseException : Exception
    {
        public DamagedDatabaseException(string message) : base(message) { }
    }
}
