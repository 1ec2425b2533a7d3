/*
 * Checks the SQLite preference store against a real file: what reaches the disk and when, what a
 * reopen loads, and what happens when the database refuses a write. xUnit builds a new instance
 * for each test, so the constructor picks a path in a fresh TempFolder and Dispose removes it.
 * Tests set values, flush or close the store, then look at the outcome through a second store, a
 * separate read-only connection or the store's own connection. The store's own connection is used
 * only while SyncRoot is held. A Log.Capture has to be in place before the step whose warnings it
 * counts.
 */
using Microsoft.Data.Sqlite;

namespace Upshot.Engine.Tests.Storage;

/// <summary>
/// Classes that carry the same collection name are not run in parallel by xUnit.
/// </summary>
[Collection(InstalledServices.Name)]
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The "data" and "upshot" folders do not exist yet, because TempFolder creates only its root
    /// and Combine only joins names. Opening the store has to create them.
    /// </summary>
    private readonly string file;

    public SqlitePreferenceStoreTests() => file = folder.Combine("data", "upshot", SqlitePreferenceStore.DefaultFileName);

    public void Dispose() => folder.Dispose();

    private static void Execute(SqlitePreferenceStore store, string sql)
    {
        lock (store.SyncRoot)
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public void OpenCreatesTheFolderAndTheFileInWalMode()
    {
        using var cap = new Log.Capture();
        using var store = SqlitePreferenceStore.Open(file);
        Assert.True(store.IsPersistent);
        Assert.Equal(file, store.Path);
        Assert.True(File.Exists(file));
        Assert.Empty(cap.Warnings);
        lock (store.SyncRoot)
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", command.ExecuteScalar());
            // Unlike the WAL mode, which is kept in the file, this setting belongs to the
            // connection, so only the store's own connection can show it.
            command.CommandText = "PRAGMA synchronous";
            Assert.Equal(2L, command.ExecuteScalar()); // FULL
        }
    }

    [Fact]
    public void AValueIsOnDiskOnceFlushedWithoutAClose()
    {
        // A second connection sees only what was committed.
        using var writer = SqlitePreferenceStore.Open(file);
        writer.SetInt("Setting_KeyRecord", 2048);
        writer.SetString("Setting_KeySavedGameData", "{\"score\":2048}");
        writer.Flush();
        // Opened while the writer is still open, so a value held back until close would be missing
        // here.
        using var reader = SqlitePreferenceStore.Open(file);
        Assert.Equal(2048, reader.GetInt("Setting_KeyRecord"));
        Assert.Equal("{\"score\":2048}", reader.GetString("Setting_KeySavedGameData"));
    }

    [Fact]
    public void WritesBehindTheSetsNeverPutALaterSetOnDiskWithoutAnEarlierOne()
    {
        // "first" is always set before "second" to the same number, with no flush in between;
        // whatever the disk holds at any moment must be the state after some set: second is
        // first or one behind it, never ahead.
        const int Sets = 3000;
        using var store = SqlitePreferenceStore.Open(file);
        store.SetInt("first", 0);
        store.SetInt("second", 0);
        store.Flush();
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the folder is deleted.
        using var reader = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var read = reader.CreateCommand();
        read.CommandText = "SELECT key, int_value FROM " + SqlitePreferenceStore.Table + " WHERE key IN ('first', 'second')";

        var bad = new List<string>();
        int lastFirst = 0;
        for (int n = 1; n <= Sets; n++)
        {
            store.SetInt("first", n);
            store.SetInt("second", n);
            // Reading at every tenth set gives 300 samples while leaving the writer runs of sets
            // to gather.
            if (n % 10 != 0) continue;
            long first = 0, second = 0;
            using (var rows = read.ExecuteReader())
                while (rows.Read())
                    if (rows.GetString(0) == "first") first = rows.GetInt64(1); else second = rows.GetInt64(1);
            // One SELECT sees one committed state. First 41 with second 40 is the state between
            // two sets and passes; first 40 with second 41 means the later set overtook the
            // earlier one, and first 42 with second 40 means a set of second was left out.
            if (second > first || first > second + 1) bad.Add($"first {first}, second {second}");
            // Commits must also move forward in time: a smaller number than in the previous sample
            // would mean an older value overwrote a newer one.
            if (first < lastFirst) bad.Add($"first went back from {lastFirst} to {first}");
            lastFirst = (int)first;
        }
        store.Flush();
        Assert.Empty(bad);
        lock (store.SyncRoot)
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = "SELECT int_value FROM " + SqlitePreferenceStore.Table + " WHERE key = 'second'";
            // SQLite integers come back as a boxed long, so the int constant is cast before
            // comparing.
            Assert.Equal((long)Sets, command.ExecuteScalar());
        }
    }

    [Fact]
    public void SetsCloseBehindACommitReachTheDiskWithNoFlush()
    {
        // The writer has just committed (the flush), so these sets come within its spacing and are
        // gathered for its next commit, which nothing but the writer itself asks for.
        using var store = SqlitePreferenceStore.Open(file);
        store.SetInt("turn", 0);
        store.Flush();
        for (int n = 1; n <= 50; n++)
        {
            store.SetInt("turn", n);
            store.SetString("board", "after turn " + n);
        }
        using var reader = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var read = reader.CreateCommand();
        read.CommandText = "SELECT text_value FROM " + SqlitePreferenceStore.Table + " WHERE key = 'board'";
        // a generous bound, only so that a writer that never wakes fails the test instead of hanging it
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (read.ExecuteScalar() as string != "after turn 50" && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // Read again after the loop, so a timeout shows up as a failed comparison with the last
        // board that was on disk.
        Assert.Equal("after turn 50", read.ExecuteScalar());
        // set before the last board, so in the same commit or an earlier one
        read.CommandText = "SELECT int_value FROM " + SqlitePreferenceStore.Table + " WHERE key = 'turn'";
        Assert.Equal(50L, (long)read.ExecuteScalar());
    }

    [Fact]
    public void ValuesSurviveAReopenAndCloseLeavesNoWriteAheadLog()
    {
        using (var store = SqlitePreferenceStore.Open(file))
        {
            store.SetInt("Setting_KeyCoin", 999);
            // The same key set twice before the close: the later value has to win, which the
            // reopen checks.
            store.SetInt("Setting_KeyCoin", 1000);
            store.SetString("AdCtrl_KeyLastShowInterstitialTimeTicks", "638700000000000000");
        }
        // SQLite removes the -wal file when the last connection to the database closes cleanly, so
        // a leftover would point to a connection still open.
        Assert.False(File.Exists(file + "-wal"));
        using var again = SqlitePreferenceStore.Open(file);
        Assert.Equal(1000, again.GetInt("Setting_KeyCoin"));
        // The default "0" differs from the stored text, so a lost entry cannot pass as a match.
        Assert.Equal("638700000000000000", again.GetString("AdCtrl_KeyLastShowInterstitialTimeTicks", "0"));
    }

    [Fact]
    public void AnotherComponentKeepsItsTableInTheSameFile()
    {
        using (var store = SqlitePreferenceStore.Open(file))
        {
            Execute(store, "CREATE TABLE IF NOT EXISTS scores (board TEXT, score INTEGER)");
            Execute(store, "INSERT INTO scores VALUES ('best', 4096)");
            store.SetInt("INSTALLED", 1);
            // Clears the preferences but must leave the foreign table in the same file alone; the
            // reopened store shows both halves.
            store.DeleteAll();
        }
        using var again = SqlitePreferenceStore.Open(file);
        Assert.False(again.HasKey("INSTALLED"));
        lock (again.SyncRoot)
        {
            using var command = again.Connection.CreateCommand();
            command.CommandText = "SELECT score FROM scores WHERE board = 'best'";
            Assert.Equal(4096L, command.ExecuteScalar());
        }
    }

    [Fact]
    public void AFailingWriteWarnsOnceKeepsTheValueAndCatchesUpLater()
    {
        using var cap = new Log.Capture();
        using (var store = SqlitePreferenceStore.Open(file))
        {
            store.SetInt("before", 1);
            store.SetInt("gone", 1);
            store.Flush();
            Execute(store, "PRAGMA query_only = 1"); // every write now fails as on a read-only disk

            // flushed one by one, so the first failing commit holds the coin alone
            store.SetInt("Setting_KeyCoin", 5);
            store.Flush();
            store.SetString("Setting_KeySavedGameData", "{}");
            store.Flush();
            store.DeleteKey("gone");
            store.Flush();
            store.SetInt("Setting_KeyCoin", 6);
            store.Flush();

            // Reads answer with the latest set or delete even though none of them could be
            // committed.
            Assert.Equal(6, store.GetInt("Setting_KeyCoin"));
            Assert.Equal("{}", store.GetString("Setting_KeySavedGameData"));
            Assert.False(store.HasKey("gone"));
            // Four flushes have failed by now, yet only the first is reported, which is why the
            // warning names the coin and no other key.
            string warning = Assert.Single(cap.Warnings);
            Assert.Contains("\"Setting_KeyCoin\"", warning);
            Assert.Contains(file, warning);
            Assert.Contains("readonly", warning);
            // Counts keys, not sets: the coin (set twice), the saved game and the deleted "gone".
            // A delete that has not reached the disk counts too.
            Assert.Equal(3, store.UnsavedCount);

            Execute(store, "PRAGMA query_only = 0");
            store.SetInt("after", 2);
            store.Flush();
            Assert.Equal(0, store.UnsavedCount);
            // The three keys left over plus "after" make the four values written by the first
            // commit that succeeds.
            Assert.Contains(cap.Infos, l => l.Contains("work again") && l.Contains("4 values"));
        }
        Assert.Single(cap.Warnings);
        using var again = SqlitePreferenceStore.Open(file);
        Assert.Equal(1, again.GetInt("before"));
        Assert.Equal(6, again.GetInt("Setting_KeyCoin"));
        // With null as the default, a missing entry would give null and fail the comparison.
        Assert.Equal("{}", again.GetString("Setting_KeySavedGameData", null));
        Assert.Equal(2, again.GetInt("after"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void AFullDiskKeepsTheValueForTheRunAndSaysSoOnClose()
    {
        using var cap = new Log.Capture();
        using (var store = SqlitePreferenceStore.Open(file))
        {
            store.SetInt("Setting_KeyRecord", 512);
            store.Flush();
            // The file's present size in pages becomes its limit below. The earlier flush matters:
            // it puts the record in the file before the size is measured.
            long pages;
            lock (store.SyncRoot)
            {
                using var command = store.Connection.CreateCommand();
                command.CommandText = "PRAGMA page_count";
                pages = (long)command.ExecuteScalar();
            }
            Execute(store, "PRAGMA max_page_count = " + pages); // the file may not grow: a full disk

            // Long enough to need new pages, which the limit refuses, so SQLite reports the
            // database as full.
            string big = new('x', 64 * 1024);
            store.SetString("Setting_KeySavedGameData", big);
            store.Flush();
            Assert.Equal(big, store.GetString("Setting_KeySavedGameData"));
            string warning = Assert.Single(cap.Warnings);
            Assert.Contains("\"Setting_KeySavedGameData\"", warning);
            Assert.Contains("full", warning);
            // The warning names the key but must not carry the stored value.
            Assert.DoesNotContain("xxxx", warning);
        }
        // One warning came from the failed write and the second from the close, which tried to
        // save the value a last time and had to give it up.
        Assert.Equal(2, cap.Warnings.Count());
        Assert.Contains("never reached " + file, cap.Warnings.Last());
        // The page limit belonged to the closed connection, so this store opens the file without
        // it and finds only what was committed earlier.
        using var again = SqlitePreferenceStore.Open(file);
        Assert.Equal(512, again.GetInt("Setting_KeyRecord"));
        Assert.False(again.HasKey("Setting_KeySavedGameData"));
    }

    [Fact]
    public void EntriesThisVersionCannotReadAreSkippedWithOneWarning()
    {
        using (var store = SqlitePreferenceStore.Open(file))
        {
            store.SetInt("good", 1);
            // Three rows the store cannot turn into a value: an unknown kind, a number of 2 to the
            // power 40 that does not fit an int, and text where an integer belongs.
            Execute(store, "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ('future', 9, NULL, 'x')");
            Execute(store, "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ('wide', 1, 1099511627776, NULL)");
            Execute(store, "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ('textual', 1, 'abc', NULL)");
        }
        // Started only after the first store has closed, so the single warning counted below comes
        // from loading the file again.
        using var cap = new Log.Capture();
        using var again = SqlitePreferenceStore.Open(file);
        Assert.Equal(1, again.GetInt("good"));
        Assert.False(again.HasKey("future"));
        Assert.Equal(-1, again.GetInt("wide", -1));
        Assert.Equal(-1, again.GetInt("textual", -1));
        // The three bad rows share one warning, and the good row beside them still loads.
        Assert.Contains("ignored 3 entries", Assert.Single(cap.Warnings));
        Assert.True(again.IsPersistent);
    }

    [Fact]
    public void AStoreUsedAfterDisposeRefusesWrites()
    {
        var store = SqlitePreferenceStore.Open(file);
        store.SetInt("a", 1);
        store.Dispose();
        // A second dispose has to be harmless.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        // Reads still work after the close, and the refused set has left the old value in place.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public async Task TwoStartsRacingOnAFreshFileBothGetTheFile()
    {
        // the program's folder lock keeps a second copy out; the table is made safely all the same
        using var cap = new Log.Capture();
        // Each round uses a new folder, because the race to create the file and table exists only
        // while neither is there.
        for (int round = 0; round < 10; round++)
        {
            string path = folder.Combine("race" + round, SqlitePreferenceStore.DefaultFileName);
            // Holds both tasks until the other has arrived, so the two opens begin as close
            // together as possible.
            using var go = new Barrier(2);
            // ToArray runs the lazy Select at once, which starts both tasks; each needs the other
            // to get past the barrier.
            var opened = new[] { 0, 1 }.Select(_ => Task.Run(() => { go.SignalAndWait(); return SqlitePreferenceStore.Open(path); })).ToArray();
            foreach (var store in await Task.WhenAll(opened))
            {
                Assert.True(store.IsPersistent);
                store.Dispose();
            }
        }
        Assert.Empty(cap.Warnings);
    }
}
