using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Upshot.Engine;

/// <summary>
/// The desktop preference store: one SQLite file, read through an in-memory copy of every value.
/// A set changes the copy at once and is written behind, off the caller's thread: a writer
/// thread commits what has changed since its last commit in one transaction, in WAL mode with
/// synchronous=FULL. The disk therefore always holds the values as they stood after some set,
/// never a later set without an earlier one, and nothing waits for the disk on the frame.
/// <see cref="Flush"/> waits until every set so far is committed (the engine calls it when the
/// application goes to the background); closing the store flushes too. A set survives a killed
/// process or a power cut once it is flushed, and otherwise once the writer's next commit is
/// done: at once when the writer was idle for <see cref="CommitSpacing"/>, else at most that
/// long after the commit before it. The store assumes it is the only writer of its table while it is open (it
/// reads its copy, not the file); another process may open the file once this one has closed it.
///
/// Failing writes (disk full, file gone read-only) never throw: the value stays readable for
/// this run, one warning says so, and every value that missed the disk is written again with
/// the next write that gets through.
///
/// Writes that belong together (a purchase: the coins and the theme; a turn: the coin collected,
/// the best score and the saved game) are made between <see cref="BeginGroup"/> and
/// <see cref="EndGroup"/>: every set made while a group is open is held back from the writer
/// until the last open group ends, and then goes to disk in one transaction with the rest. A
/// process killed at any moment therefore leaves all of them or none. <see cref="Flush"/> and
/// closing write what an open group holds so far, in one transaction too: the engine flushes on
/// its way to the background, after the game has written its saved game, where what it holds is whole.
///
/// Other engine components may keep tables of their own in the same file through
/// <see cref="Connection"/>, holding <see cref="SyncRoot"/> while they use it.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private readonly PreferenceValues cache;
    private readonly SqliteConnection connection;
    private SqliteCommand upsert, delete, deleteAll, begin, commit, rollback;
    private SqliteParameter upsertKey, upsertKind, upsertInt, upsertText, deleteKey;

    // Guards the cache and what is still to write; SyncRoot guards the connection. Never taken
    // the other way round, so a set never waits for the disk.
    private readonly object values = new();
    // Keys whose value on disk differs from the cache: not written yet, or a write failed.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool unsavedDeleteAll;
    // Sets made while a group is open, kept from the writer until the last group ends.
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private bool heldDeleteAll;
    private int groups;
    // a test's stand-in for a killed process: nothing more reaches the file
    private bool halted;
    // Set from a failed write until the next write that succeeds: one warning per episode.
    private bool failing;
    private bool disposed;
    private readonly Thread writer;
    // the writer has been asked to write; it is writing a batch; commits tried so far; closing
    private bool wake, inFlight, stopping;
    private long attempts;
    // callers waiting in Flush: the writer then commits at once, without its spacing
    private int flushers;
    // the writer waits for something to write (not for its spacing to be up)
    private bool writerIdle;

    /// <summary>
    /// The least time from the start of one commit to the start of the next, unless a flush is
    /// waiting. Sets that come closer together than this (a game played flat out, with no window)
    /// are gathered into one commit instead of an fsync each; sets further apart (every turn in the
    /// window, at least half a second apart) are committed as soon as they are made, as before.
    /// </summary>
    public static readonly TimeSpan CommitSpacing = TimeSpan.FromMilliseconds(50);

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be used and this run keeps its values in memory only.</summary>
    public bool IsPersistent { get; private set; }

    // the file a store that started in memory tries again (a full disk at the start), until it opens
    private string? reopenPath;
    private readonly Stopwatch reopenClock = new();

    /// <summary>The open connection, for components that keep their own tables in the same file.</summary>
    public SqliteConnection Connection => connection;

    /// <summary>Hold this lock while using <see cref="Connection"/>; every store operation holds it.</summary>
    public object SyncRoot { get; } = new();

    internal int UnsavedCount { get { lock (values) return unsaved.Count + held.Count + (unsavedDeleteAll || heldDeleteAll ? 1 : 0); } }

    private SqlitePreferenceStore(string path, SqliteConnection connection, PreferenceValues cache, bool persistent)
    {
        Path = path;
        this.connection = connection;
        this.cache = cache;
        IsPersistent = persistent;
        PrepareCommands();
        writer = new Thread(WriteBehind) { IsBackground = true, Name = "Upshot preference writer" };
        writer.Start();
    }

    /// <summary>The store's statements, prepared on the connection as it is now (again after it moved onto the file).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(upsert), nameof(delete), nameof(deleteAll), nameof(begin), nameof(commit), nameof(rollback),
        nameof(upsertKey), nameof(upsertKind), nameof(upsertInt), nameof(upsertText), nameof(deleteKey))]
    private void PrepareCommands()
    {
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

    private void DisposeCommands()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public int GetInt(string key, int defaultValue = 0) { lock (values) return cache.GetInt(key, defaultValue); }

    public string GetString(string key, string defaultValue = "") { lock (values) return cache.GetString(key, defaultValue); }

    public bool HasKey(string key) { lock (values) return cache.Has(key); }

    public void SetInt(string key, int value) => Write(key, PreferenceValue.OfInt(value));

    public void SetString(string key, string value) => Write(key, PreferenceValue.OfString(value));

    private void Write(string key, PreferenceValue value)
    {
        lock (values)
        {
            ThrowIfDisposed();
            cache.Set(key, value);
            Changed(key);
        }
        AfterSet?.Invoke(key);
    }

    /// <summary>A key whose value in the cache is now newer than on disk: to the writer, or held with an open group.</summary>
    private void Changed(string key)
    {
        if (halted) return;
        if (groups > 0)
        {
            // an earlier set of the key not yet written goes with the group, or the group's value would reach the disk early
            unsaved.Remove(key);
            held.Add(key);
            return;
        }
        unsaved.Add(key);
        WakeWriter();
    }

    public void DeleteKey(string key)
    {
        lock (values)
        {
            ThrowIfDisposed();
            cache.Remove(key);
            Changed(key);
        }
        AfterSet?.Invoke(key);
    }

    public void DeleteAll()
    {
        lock (values)
        {
            ThrowIfDisposed();
            cache.Clear();
            unsaved.Clear();
            held.Clear();
            if (halted) return;
            if (groups > 0) heldDeleteAll = true;
            else
            {
                unsavedDeleteAll = true;
                WakeWriter();
            }
        }
    }

    /// <summary>
    /// Opens a group of writes that reach the disk together: sets made from now until the
    /// matching <see cref="EndGroup"/> (and the last of any groups opened meanwhile) are
    /// committed in one transaction. Every call must be matched by one <see cref="EndGroup"/>.
    /// </summary>
    public void BeginGroup()
    {
        lock (values)
        {
            ThrowIfDisposed();
            groups++;
        }
    }

    /// <summary>Ends a group; when it was the last one open, what the groups held goes to the writer as one batch.</summary>
    public void EndGroup()
    {
        lock (values)
        {
            if (groups == 0) return;
            if (--groups > 0) return;
            if (Release()) WakeWriter();
        }
    }

    /// <summary>What the open groups hold joins what is to write, all of it for the writer's next batch. True when there was any.</summary>
    private bool Release()
    {
        if (held.Count == 0 && !heldDeleteAll) return false;
        if (heldDeleteAll)
        {
            // the clear came after every set still waiting outside the group: it replaces them
            unsaved.Clear();
            unsavedDeleteAll = true;
        }
        unsaved.UnionWith(held);
        held.Clear();
        heldDeleteAll = false;
        return true;
    }

    /// <summary>Called after every set or delete with its key, outside the store's locks; for tests that stop a run at a chosen write.</summary>
    internal Action<string>? AfterSet { get; set; }

    /// <summary>Waits until the writer has written all it may write now (nothing an open group holds); for tests.</summary>
    internal void WaitForWriter()
    {
        lock (values)
        {
            flushers++;
            try
            {
                WakeWriter(urgent: true);
                while (!halted && !stopping && (HasUnsaved || inFlight)) Monitor.Wait(values);
            }
            finally { flushers--; }
        }
    }

    /// <summary>
    /// Stops the store as a killed process would stop: the writer ends without taking another
    /// batch, and nothing set from now on, or still unwritten, reaches the file. Reads still
    /// answer from memory. For tests.
    /// </summary>
    internal void Halt()
    {
        lock (values)
        {
            halted = true;
            unsaved.Clear();
            unsavedDeleteAll = false;
            held.Clear();
            heldDeleteAll = false;
            Monitor.PulseAll(values);
        }
        // a batch already taken is the write the kill came during: let it land or not, as the disk has it
        lock (values) while (inFlight) Monitor.Wait(values);
    }

    /// <summary>
    /// Waits until every set made so far is committed, or its commit has failed (the values then
    /// stay in memory and are tried again with the next write, as always). Never call it while
    /// holding <see cref="SyncRoot"/>: the writer needs it to commit.
    /// </summary>
    public void Flush()
    {
        lock (values)
        {
            if (disposed || stopping || halted) return;
            // what the open groups hold so far goes with it, in the same batch: the callers flush where the game is whole
            Release();
            // a batch already on its way holds none of what is pending now: that takes the next one
            long needed = attempts + (inFlight ? 2 : 1);
            flushers++;
            try
            {
                WakeWriter(urgent: true);
                while ((HasUnsaved || inFlight) && attempts < needed) Monitor.Wait(values);
            }
            finally { flushers--; }
        }
    }

    // A set wakes the writer only when it waits for work: while it waits out its spacing it looks
    // again by itself, and waking it at every set of a game played flat out costs more than the commits.
    private void WakeWriter(bool urgent = false)
    {
        wake = true;
        if (urgent || writerIdle) Monitor.PulseAll(values);
    }

    private readonly struct Pending
    {
        public readonly string key;
        public readonly PreferenceValue value;
        public readonly bool present;
        public Pending(string key, PreferenceValue value, bool present) { this.key = key; this.value = value; this.present = present; }
    }

    /// <summary>
    /// The writer thread: takes everything that changed since its last batch, as the cache holds
    /// it at that moment, and commits it in one transaction, so the disk moves from one state of
    /// the sets to a later one and never past a set it lacks.
    /// </summary>
    private void WriteBehind()
    {
        var batch = new List<Pending>();
        var sinceCommit = Stopwatch.StartNew();
        bool committedOnce = false;
        while (true)
        {
            bool clearFirst;
            lock (values)
            {
                while (!stopping && !halted && !(wake && HasUnsaved))
                {
                    writerIdle = true;
                    Monitor.Wait(values);
                    writerIdle = false;
                }
                // sets close behind the last commit wait for the spacing to be up, and go in one commit
                while (committedOnce && !stopping && !halted && flushers == 0)
                {
                    double left = (CommitSpacing - sinceCommit.Elapsed).TotalMilliseconds;
                    if (left <= 0) break;
                    // whole milliseconds, rounded up: a wait of less than one would not wait at all
                    Monitor.Wait(values, (int)Math.Ceiling(left));
                }
                // what is left, the closing store writes itself
                if (stopping || halted) return;
                wake = false;
                clearFirst = unsavedDeleteAll;
                batch.Clear();
                foreach (var key in unsaved)
                    batch.Add(cache.TryGet(key, out var v) ? new Pending(key, v, true) : new Pending(key, default, false));
                unsaved.Clear();
                unsavedDeleteAll = false;
                inFlight = true;
            }
            sinceCommit.Restart();
            committedOnce = true;

            SqliteException? error;
            bool recovering;
            lock (SyncRoot)
            {
                recovering = failing;
                if (TryReopen()) Reopened(batch, ref clearFirst);
                error = Commit(clearFirst, batch);
                if (error != null) WriteFailed(clearFirst ? "clear the store" : batch.Count == 1 ? Describe(batch[0].key) : "write " + batch.Count + " values", error);
                else failing = false;
            }
            // said before the waiting flushes go on, so a line that follows a flush comes after it
            if (error == null && recovering)
                Log.Info("Preference store writes to " + Path + " work again; " + batch.Count
                         + (batch.Count == 1 ? " value" : " values") + " kept in memory since the failure were written");

            lock (values)
            {
                if (error != null && !halted)
                {
                    // back into what is to write; a key set again meanwhile is there already, with its newer value in the cache
                    foreach (var p in batch) unsaved.Add(p.key);
                    if (clearFirst) unsavedDeleteAll = true;
                }
                inFlight = false;
                attempts++;
                Monitor.PulseAll(values);
            }
        }
    }

    /// <summary>One transaction: the store cleared when asked, then every pending key set or deleted. Null when it committed.</summary>
    private SqliteException? Commit(bool clearFirst, List<Pending> batch)
    {
        try
        {
            begin.ExecuteNonQuery();
            if (clearFirst) deleteAll.ExecuteNonQuery();
            foreach (var p in batch)
            {
                if (p.present)
                {
                    BindUpsert(p.key, p.value);
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = p.key;
                    delete.ExecuteNonQuery();
                }
            }
            commit.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException e)
        {
            try { rollback.ExecuteNonQuery(); }
            catch (SqliteException) { /* SQLite may have rolled back by itself */ }
            return e;
        }
    }

    private bool HasUnsaved => unsaved.Count > 0 || unsavedDeleteAll;

    /// <summary>
    /// The file opened at last holds what it held at the start: the batch becomes every value of
    /// the run, and a delete of every key the run removed, but what an open group holds, which
    /// stays held. Hold <see cref="SyncRoot"/>.
    /// </summary>
    private void Reopened(List<Pending> batch, ref bool clearFirst)
    {
        var onDisk = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key FROM " + Table;
            using var reader = command.ExecuteReader();
            while (reader.Read()) if (!reader.IsDBNull(0)) onDisk.Add(reader.GetString(0));
        }
        lock (values)
        {
            batch.Clear();
            clearFirst = false;
            foreach (var key in cache.Keys)
                if (!held.Contains(key) && cache.TryGet(key, out var v)) batch.Add(new Pending(key, v, true));
            foreach (var key in onDisk)
                if (!held.Contains(key) && !cache.Has(key)) batch.Add(new Pending(key, default, false));
        }
        Log.Info("Preference database " + Path + " can be written again; the " + batch.Count
                 + (batch.Count == 1 ? " value" : " values") + " of this run are written to it");
    }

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
        ObjectDisposedException.ThrowIf(disposed, this);
    }

    /// <summary>Closes the file once everything set is written; values held back by a failing disk get one last try.</summary>
    public void Dispose()
    {
        lock (values)
        {
            if (disposed || stopping) return;
            stopping = true;
            Monitor.PulseAll(values);
        }
        writer.Join();
        lock (SyncRoot)
        {
            List<Pending> batch;
            bool clearFirst;
            lock (values)
            {
                disposed = true;
                // closing ends every group: the game has gone to the background and saved on its way
                groups = 0;
                Release();
                clearFirst = unsavedDeleteAll;
                batch = new List<Pending>(unsaved.Count);
                foreach (var key in unsaved)
                    batch.Add(cache.TryGet(key, out var v) ? new Pending(key, v, true) : new Pending(key, default, false));
            }
            // a file that could not be written at the start gets one last try
            reopenClock.Reset();
            if (TryReopen()) Reopened(batch, ref clearFirst);
            if (clearFirst || batch.Count > 0)
            {
                var error = Commit(clearFirst, batch);
                if (error != null)
                {
                    WriteFailed("write the values held back", error);
                    Log.Warning("Preference store closed with " + (batch.Count + (clearFirst ? 1 : 0)) + " changes that never reached " + Path);
                }
                else
                {
                    lock (values)
                    {
                        unsaved.Clear();
                        unsavedDeleteAll = false;
                    }
                }
            }
            DisposeCommands();
            connection.Dispose();
        }
    }
}
