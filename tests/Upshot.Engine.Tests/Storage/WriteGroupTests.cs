/*
 * Checks when grouped writes become visible on disk, using OnDisk as an outside observer that
 * opens its own connection for every look. The usual path is to begin a group, set values, call
 * WaitForWriter so the background writer has had its chance, and then compare the disk with what
 * the store answers from memory. Without that wait, a missing value could simply mean the writer
 * had not run yet. Groups are opened directly, through GroupOn, or through Prefs.Together on an
 * installed store.
 */
using Microsoft.Data.Sqlite;

namespace Upshot.Engine.Tests.Storage;

/// <summary>Groups of writes on a real file, read back by a second connection that sees only what was committed.</summary>
[Collection(InstalledServices.Name)]
public sealed class WriteGroupTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string file;

    public WriteGroupTests() => file = folder.Combine("data", SqlitePreferenceStore.DefaultFileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Gives one entry per key in the order asked, parted by spaces. A key with no row, or with no
    /// integer in it, shows as "-", so "1 - -" means only the first of three keys is on disk.
    /// </summary>
    private string OnDisk(params string[] keys)
    {
        using var reader = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var read = reader.CreateCommand();
        read.CommandText = "SELECT int_value FROM " + SqlitePreferenceStore.Table + " WHERE key = $key";
        var key = read.Parameters.Add("$key", SqliteType.Text);
        var values = new List<string>();
        foreach (var k in keys)
        {
            key.Value = k;
            values.Add(read.ExecuteScalar() is long v ? v.ToString() : "-");
        }
        return string.Join(" ", values);
    }

    [Fact]
    public void Nested_and_overlapping_groups_reach_the_disk_when_the_last_one_ends_and_a_set_outside_does_not_wait()
    {
        using var store = SqlitePreferenceStore.Open(file);
        store.SetInt("before", 1);
        // Commits the 1 before the group opens, so the later look can tell the old value from the
        // held one.
        store.WaitForWriter();
        store.BeginGroup();
        store.SetInt("coins", 500);
        store.BeginGroup();
        store.SetInt("theme", 1);
        // set before the group began and again inside it: its new value waits with the group
        store.SetInt("before", 2);
        store.EndGroup();
        store.WaitForWriter();
        // Only the inner group has ended, so all three sets made since the outer one began are
        // still held, including the new value of "before".
        Assert.Equal("1 - -", OnDisk("before", "coins", "theme"));
        Assert.Equal(500, store.GetInt("coins"));
        store.EndGroup();
        store.WaitForWriter();
        Assert.Equal("2 500 1", OnDisk("before", "coins", "theme"));

        // an end with no group open changes nothing
        store.EndGroup();
        store.SetInt("after", 3);
        store.WaitForWriter();
        // Had the surplus end upset the count of open groups, this ungrouped set could have been
        // held back.
        Assert.Equal("3", OnDisk("after"));
    }

    [Fact]
    public void A_flush_writes_what_an_open_group_holds_at_once_and_the_group_goes_on_holding_what_follows()
    {
        using var store = SqlitePreferenceStore.Open(file);
        using (var together = new GroupOn(store))
        {
            store.SetInt("coin", 11);
            store.SetString("saved", "pending");
            store.Flush();
            Assert.Equal("11", OnDisk("coin"));
            store.SetInt("record", 64);
            store.WaitForWriter();
            // The flush emptied the group without ending it, so a set made after it waits again
            // until the using block closes.
            Assert.Equal("-", OnDisk("record"));
        }
        store.WaitForWriter();
        Assert.Equal("64", OnDisk("record"));
    }

    [Fact]
    public void Closing_writes_a_group_left_open_and_a_halted_store_writes_nothing_more()
    {
        using (var store = SqlitePreferenceStore.Open(file))
        {
            // Left without an EndGroup on purpose: closing the store has to write what the group
            // still holds.
            store.BeginGroup();
            store.SetInt("coins", 7);
        }
        Assert.Equal("7", OnDisk("coins"));

        using (var store = SqlitePreferenceStore.Open(file))
        {
            store.SetInt("coins", 8);
            store.WaitForWriter();
            store.Halt();
            store.SetInt("coins", 9);
            // After Halt neither this flush nor the close may write, so the 9 lives only in memory
            // and the file keeps the 8.
            store.Flush();
            Assert.Equal(9, store.GetInt("coins"));
        }
        Assert.Equal("8", OnDisk("coins"));
    }

    [Fact]
    public void Prefs_together_groups_the_installed_store_and_a_memory_store_simply_writes()
    {
        using (var store = SqlitePreferenceStore.Open(file))
        using (Installation.Install(store))
        {
            using (Prefs.Together())
            {
                Prefs.SetInt("a", 1);
                store.WaitForWriter();
                Assert.Equal("-", OnDisk("a"));
            }
            store.WaitForWriter();
            Assert.Equal("1", OnDisk("a"));
        }

        // This store has nothing to hold back, so Together must work on it as a plain
        // pass-through.
        var memory = new MemoryPreferenceStore();
        using (Installation.Install(memory))
        {
            using (Prefs.Together()) Prefs.SetInt("a", 2);
            Assert.Equal(2, memory.GetInt("a"));
        }
    }

    /// <summary>
    /// Ties a group to a using block: the constructor begins it and Dispose ends it. A default
    /// value skips the constructor and has no store to end the group on.
    /// </summary>
    private readonly struct GroupOn : IDisposable
    {
        private readonly SqlitePreferenceStore store;
        public GroupOn(SqlitePreferenceStore store) { this.store = store; store.BeginGroup(); }
        public void Dispose() => store.EndGroup();
    }
}
