using Microsoft.Data.Sqlite;

namespace Upshot.Engine;

/// <summary>
/// The desktop preference store: one SQLite file, one committed write per set, read through an
/// in-memory copy of every value that each write goes through. The file is opened in WAL mode
/// with synchronous=FULL, so a set that has returned survives a killed process and a power cut.
/// The store assumes it is the only writer of its table while it is open (it reads its copy,
/// not the file); another process may open the file once this one has closed it.
///
/// Failing writes (disk full, file gone read-only) never throw: the value stays readable for
/// this run, one warning says so, and every value that missed the disk is written again with
/// the next write that gets through.
///
/// Other engine components may keep tables of their own in the same file through
/// <see cref="Connection"/>, holding <see cref="SyncRoot"/> while they use it.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private readonly PreferenceValues cache;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert, delete, deleteAll, begin, commit, rollback;
    private readonly SqliteParameter upsertKey, upsertKind, upsertInt, upsertText, deleteKey;

    // Keys whose value on disk differs from the cache because a write failed.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool unsavedDeleteAll;
    // Set from a failed write until the next write that succeeds: one warning per episode.
    private bool failing;
    private bool disposed;

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be used and this run keeps its values in memory only.</summary>
    public bool IsPersistent { get; }

    /// <summary>The open connection, for components that keep their own tables in the same file.</summary>
    public SqliteConnection Connection => connection;

    /// <summary>Hold this lock while using <see cref="Connection"/>; every store operation holds it.</summary>
    public object SyncRoot { get; } = new();

    internal int UnsavedCount { get { lock (SyncRoot) return unsaved.Count + (unsavedDeleteAll ? 1 : 0); } }

    private SqlitePreferenceStore(string path, SqliteConnection connection, PreferenceValues cache, bool persistent)
    {
        Path = path;
        this.connection = connection;
        this.cache = cache;
        IsPersistent = persistent;

        upsert = Prepare("INSERT INTO " + Table + " (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) "
                         + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertText = upsert.Parameters.Add("$text", SqliteType.Text);
        delete = Prepare("DELETE FROM " + Table + " WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteAll = Prepare("DELETE FROM " + Table);
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        upsert.Prepare();
        delete.Prepare();
        deleteAll.Prepare();
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public int GetInt(string key, int defaultValue = 0) { lock (SyncRoot) return cache.GetInt(key, defaultValue); }

    public string GetString(string key, string defaultValue = "") { lock (SyncRoot) return cache.GetString(key, defaultValue); }

    public bool HasKey(string key) { lock (SyncRoot) return cache.Has(key); }

    public void SetInt(string key, int value) => Write(key, PreferenceValue.OfInt(value));

    public void SetString(string key, string value) => Write(key, PreferenceValue.OfString(value));

    private void Write(string key, PreferenceValue value)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            cache.Set(key, value);
            if (HasUnsaved) { unsaved.Add(key); FlushUnsaved(key, null); return; }
            try
            {
                BindUpsert(key, value);
                upsert.ExecuteNonQuery();
                failing = false;
            }
            catch (SqliteException e)
            {
                unsaved.Add(key);
                WriteFailed(Describe(key), e);
            }
        }
    }

    public void DeleteKey(string key)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            cache.Remove(key);
            if (HasUnsaved) { unsaved.Add(key); FlushUnsaved(key, null); return; }
            try
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                failing = false;
            }
            catch (SqliteException e)
            {
                unsaved.Add(key);
                WriteFailed(Describe(key), e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            cache.Clear();
            unsaved.Clear();
            unsavedDeleteAll = true;
            FlushUnsaved(null, "clear the store");
        }
    }

    private bool HasUnsaved => unsaved.Count > 0 || unsavedDeleteAll;

    private void BindUpsert(string key, PreferenceValue value)
    {
        upsertKey.Value = key;
        upsertKind.Value = (long)value.Kind;
        if (value.Kind == PreferenceKind.Int)
        {
            upsertInt.Value = (long)value.Int;
            upsertText.Value = DBNull.Value;
        }
        else
        {
            upsertInt.Value = DBNull.Value;
            upsertText.Value = value.Text;
        }
    }

    /// <summary>
    /// Writes every value that missed the disk, and the one just set, in one transaction: after
    /// a failure the disk catches up with the cache as soon as a write gets through again.
    /// </summary>
    private void FlushUnsaved(string key, string action)
    {
        int count = unsaved.Count;
        bool recovering = failing;
        try
        {
            begin.ExecuteNonQuery();
            if (unsavedDeleteAll) deleteAll.ExecuteNonQuery();
            foreach (var pending in unsaved)
            {
                if (cache.TryGet(pending, out var value))
                {
                    BindUpsert(pending, value);
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = pending;
                    delete.ExecuteNonQuery();
                }
            }
            commit.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            try { rollback.ExecuteNonQuery(); }
            catch (SqliteException) { /* SQLite may have rolled back by itself */ }
            WriteFailed(action ?? Describe(key), e);
            return;
        }
        unsaved.Clear();
        unsavedDeleteAll = false;
        failing = false;
        if (recovering)
            Log.Info("Preference store writes to " + Path + " work again; " + count
                     + (count == 1 ? " value" : " values") + " kept in memory since the failure were written");
    }

    private static string Describe(string key) => "write \"" + key + "\"";

    private void WriteFailed(string action, SqliteException e)
    {
        if (failing) return;
        failing = true;
        Log.Warning("Preference store could not " + action + " to " + Path + " (" + Plain(e.Message)
                    + "); values are kept for this run and written again with the next write");
    }

    private void ThrowIfDisposed()
    {
        if (disposed) throw new ObjectDisposedException(nameof(SqlitePreferenceStore));
    }

    /// <summary>Closes the file; values still held back by a failing disk get one last try.</summary>
    public void Dispose()
    {
        lock (SyncRoot)
        {
            if (disposed) return;
            if (HasUnsaved)
            {
                FlushUnsaved(null, "write the values held back");
                if (HasUnsaved)
                    Log.Warning("Preference store closed with " + UnsavedCount + " changes that never reached " + Path);
            }
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            begin.Dispose();
            commit.Dispose();
            rollback.Dispose();
            connection.Dispose();
        }
    }
}
