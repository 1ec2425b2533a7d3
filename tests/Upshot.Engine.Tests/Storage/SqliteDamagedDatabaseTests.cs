/*
 * Checks how SqlitePreferenceStore.Open treats a file it cannot use as its database. Most tests
 * plant a damaged or unsuitable file, then let AssertMovedAsideAndFresh open it and verify the
 * warning, the preserved bytes and the working replacement. Others cover files that must be left
 * in place and paths that cannot be opened, where the store works in memory. Log.Capture has to be
 * created before the store, because the warning is written while Open runs.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Upshot.Engine.Tests.Storage;

/// <summary>
/// xunit does not run the classes of one collection in parallel with each other, so this class
/// never overlaps another member of the collection.
/// </summary>
[Collection(InstalledServices.Name)]
public sealed class SqliteDamagedDatabaseTests : IDisposable
{
    private const string Name = "preferences.db";
    private readonly TempFolder folder = new();
    private readonly string file;
    private readonly string aside;

    public SqliteDamagedDatabaseTests()
    {
        file = folder.Combine(Name);
        // The name a moved file is expected to get: the full path, then ".damaged-", then the
        // stamp that belongs to the fixed time passed in Open.
        aside = file + ".damaged-" + TempFolder.Stamp;
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Passes a fixed clock, so the name of the moved file is known before the store opens. With
    /// the real time the expected path could not be worked out in advance.
    /// </summary>
    private SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(file, () => TempFolder.At);

    /// <summary>A real store file of several pages holding "coins" = 1000 and many strings.</summary>
    private byte[] WriteRealDatabase()
    {
        // The store must be closed before the file is read, since SQLite may hold recent changes
        // in a write-ahead log while a connection is open.
        using (var store = Open())
        {
            store.SetInt("coins", 1000);
            // 200 strings of 300 characters come to 60,000 characters, enough to spread over many
            // pages. The tests that halve the file or overwrite its second page depend on that
            // size.
            for (int i = 0; i < 200; i++) store.SetString("row" + i, new string('r', 300));
        }
        return File.ReadAllBytes(file);
    }

    /// <summary>Opens the damaged file, checks the one warning, the fresh start and that the fresh file keeps values.</summary>
    private void AssertMovedAsideAndFresh(byte[] damagedBytes, string reasonPart)
    {
        using (var cap = new Log.Capture())
        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            // Gives 0 even where the damaged file held 1000, so nothing is salvaged from it.
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal(3, store.GetInt("Setting_KeyThemeId", 3));
            Assert.False(store.HasKey("row0"));
            string warning = Assert.Single(cap.Warnings);
            Assert.Contains(file + " was damaged", warning);
            Assert.Contains("moved it aside to " + aside + " and started a fresh one", warning);
            Assert.Contains(reasonPart, warning);
            store.SetInt("coins", 7);
        }
        // Compared byte for byte: the moved file must be exactly what was found, with no attempt
        // at repair.
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        // A second opening must find the replacement healthy and read the 7 from disk.
        using var again = Open();
        Assert.Equal(7, again.GetInt("coins"));
    }

    [Fact]
    public void GarbageBytesAreMovedAsideAndAFreshStoreBegins()
    {
        byte[] garbage = new byte[5000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(file, garbage);
        AssertMovedAsideAndFresh(garbage, "file is not a database");
        // Exactly two names may remain, so closing the store must leave no log or shared memory
        // file behind.
        Assert.Equal(new[] { Name, Name + ".damaged-" + TempFolder.Stamp }, folder.Names());
    }

    [Fact]
    public void TextThatIsNotADatabaseIsMovedAside()
    {
        // The text is 107 bytes, just over SQLite's 100-byte header, so it is refused for its
        // content and not for being too short.
        byte[] text = Encoding.UTF8.GetBytes("{\"this\": \"is a JSON file that someone saved under the name of the database, long enough to fill a header\"}\n");
        File.WriteAllBytes(file, text);
        AssertMovedAsideAndFresh(text, "not a database");
    }

    [Fact]
    public void ATruncatedDatabaseIsMovedAside()
    {
        byte[] whole = WriteRealDatabase();
        // The first half keeps the header, so the file still looks like a database and the damage
        // lies in the missing pages. That is why the expected reason is "malformed" and not "not a
        // database".
        byte[] half = whole[..(whole.Length / 2)];
        File.WriteAllBytes(file, half);
        AssertMovedAsideAndFresh(half, "malformed");
    }

    [Fact]
    public void ADatabaseCutInsideItsHeaderIsMovedAside()
    {
        byte[] whole = WriteRealDatabase();
        // 60 bytes include SQLite's 16-byte signature but end inside the 100-byte header, a case
        // with a reason text of its own.
        byte[] stub = whole[..60];
        File.WriteAllBytes(file, stub);
        AssertMovedAsideAndFresh(stub, "shorter than a database header");
    }

    [Fact]
    public void ADatabaseWithOverwrittenPagesIsMovedAside()
    {
        byte[] bytes = WriteRealDatabase();
        // Overwrites offsets 4104 to 4495, 392 bytes in all. The first page stays whole, so the
        // header gives no sign of the damage.
        for (int i = 4096 + 8; i < 4096 + 400; i++) bytes[i] = 0xA5; // the header of page 2 and beyond
        File.WriteAllBytes(file, bytes);
        AssertMovedAsideAndFresh(bytes, "");
    }

    [Fact]
    public void ItsWriteAheadLogAndSharedMemoryFilesMoveAlong()
    {
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("not a database, but long enough to have a header of one......................................"));
        File.WriteAllBytes(file + "-wal", new byte[] { 1, 2, 3 });
        File.WriteAllBytes(file + "-shm", new byte[] { 4, 5, 6 });
        using (var cap = new Log.Capture())
        using (var store = Open())
        {
            Assert.Single(cap.Warnings);
            // Writing to the fresh store must not disturb the old side files, which are compared
            // after it has closed.
            store.SetInt("fresh", 1);
        }
        // The suffix comes after the stamp because SQLite finds a log by adding "-wal" to the name
        // of the database; the moved files thus still belong together.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside + "-wal"));
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(aside + "-shm"));
        Assert.Equal(new[] { Name, Name + ".damaged-" + TempFolder.Stamp, Name + ".damaged-" + TempFolder.Stamp + "-shm",
                             Name + ".damaged-" + TempFolder.Stamp + "-wal" }, folder.Names());
    }

    [Fact]
    public void AnEmptyFileBesideAWriteAheadLogIsKeptWithIt()
    {
        // SQLite would delete the log of an empty database; it may hold the only copy of the values.
        File.WriteAllBytes(file, Array.Empty<byte>());
        // The log is what makes the difference: an empty file on its own is accepted in place, as
        // AnEmptyFileOrAForeignDatabaseIsNotDamage shows.
        File.WriteAllBytes(file + "-wal", new byte[] { 9, 9, 9 });
        AssertMovedAsideAndFresh(Array.Empty<byte>(), "empty database file beside a write-ahead log");
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void AnEarlierDamagedFileOfTheSameSecondIsKeptAndACounterAdded()
    {
        // Occupies the name that the fixed clock will produce, so the move has to choose another
        // one instead of overwriting this file.
        File.WriteAllText(aside, "the first damaged file");
        File.WriteAllText(file, "a second damaged file, long enough to be taken for a database header.............................");
        // The warning must name the path really used, counter included, or a user could not find
        // the file.
        using (var cap = new Log.Capture())
        using (Open())
            Assert.Contains("moved it aside to " + aside + "-1 and", Assert.Single(cap.Warnings));
        Assert.Equal("the first damaged file", File.ReadAllText(aside));
        Assert.StartsWith("a second damaged file", File.ReadAllText(aside + "-1"));
    }

    [Fact]
    public void APreferenceTableOfTheWrongShapeIsMovedAside()
    {
        // Without pooling, disposing the connection really closes the file; a pooled connection
        // could keep it open and hinder the move.
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // This is a sound SQLite file, so only a check of the columns of prefs can reject it.
            command.CommandText = "CREATE TABLE prefs (name TEXT, value BLOB); INSERT INTO prefs VALUES ('coins', x'00')";
            command.ExecuteNonQuery();
        }
        byte[] bytes = File.ReadAllBytes(file);
        AssertMovedAsideAndFresh(bytes, "wrong schema");
    }

    [Fact]
    public void AViewInThePlaceOfThePreferenceTableIsMovedAside()
    {
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The view offers the column names of a proper table and would answer reads with coins
            // = 5, yet it cannot take plain inserts. The shared check expects 0, so the row must
            // not be used.
            command.CommandText = "CREATE VIEW prefs AS SELECT 'coins' AS key, 1 AS kind, 5 AS int_value, NULL AS text_value";
            command.ExecuteNonQuery();
        }
        AssertMovedAsideAndFresh(File.ReadAllBytes(file), "is a view");
    }

    [Fact]
    public void AnEmptyFileOrAForeignDatabaseIsNotDamage()
    {
        // SQLite takes a zero-length file for a new database, so the store can begin in it without
        // a warning.
        File.WriteAllBytes(file, Array.Empty<byte>());
        using (var cap = new Log.Capture())
        using (var store = Open())
        {
            Assert.Empty(cap.Warnings);
            store.SetInt("coins", 3);
        }
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Adds a table that is not the store's own to the same file. The next opening must
            // tolerate it and still read the 3 saved before.
            command.CommandText = "CREATE TABLE scores (score INTEGER); INSERT INTO scores VALUES (64)";
            command.ExecuteNonQuery();
        }
        using (var cap = new Log.Capture())
        using (var store = Open())
        {
            Assert.Empty(cap.Warnings);
            Assert.Equal(3, store.GetInt("coins"));
        }
        Assert.Equal(new[] { Name }, folder.Names());
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndTheRunKeepsValuesInMemory()
    {
        Directory.CreateDirectory(file); // a folder where the file should be: nothing to move aside, nothing to open
        using var cap = new Log.Capture();
        using (var store = Open())
        {
            Assert.False(store.IsPersistent);
            string warning = Assert.Single(cap.Warnings);
            Assert.Contains(file + " is not a regular file", warning);
            Assert.Contains("in memory only", warning);
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
            // The fallback must also offer a usable Connection, here for creating a table
            // directly, with SyncRoot held while the command runs.
            lock (store.SyncRoot)
            {
                using var command = store.Connection.CreateCommand();
                command.CommandText = "CREATE TABLE scores (score INTEGER)";
                command.ExecuteNonQuery();
            }
        }
        // Still one warning after the writes: the fallback is reported on opening and not again
        // for each value.
        Assert.Single(cap.Warnings);
        Assert.True(Directory.Exists(file));
        Assert.Equal(new[] { Name }, folder.Names());
    }

    [Fact]
    public void AFolderThatCannotBeMadeLeavesAStoreInMemory()
    {
        File.WriteAllText(folder.Combine("blocker"), "a file where the data folder should be");
        using var cap = new Log.Capture();
        // A regular file stands where a parent folder is needed, so creating the folder fails
        // whatever rights the test runs with. The real clock will do, as nothing is moved aside.
        using var store = SqlitePreferenceStore.Open(folder.Combine("blocker", "upshot", Name));
        Assert.False(store.IsPersistent);
        Assert.Contains("could not be created", Assert.Single(cap.Warnings));
        store.SetString("s", "kept for the run");
        Assert.Equal("kept for the run", store.GetString("s"));
    }
}
