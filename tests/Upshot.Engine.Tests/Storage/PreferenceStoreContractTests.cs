/*
 * Holds stores of preferences to one set of promises: an abstract xunit class carries the checks,
 * and a sealed subclass for each implementation fills Store in its constructor and decides what
 * Reopen does. xunit builds a new instance for each test case, so every InlineData row starts with
 * a store of its own. Checks write through Store and read back through the result of Reopen.
 * Reopen may replace Store and dispose the old instance, so a reference taken before a call to it
 * must not be used after it.
 */
namespace Upshot.Engine.Tests.Storage;

/// <summary>
/// What every preference store promises. Each check reads back through <see cref="Reopen"/>,
/// which for the SQLite store is a new instance on the same file.
/// </summary>
public abstract class PreferenceStoreContractTests : IDisposable
{
    protected IPreferenceStore Store { get; set; }

    protected abstract IPreferenceStore Reopen();

    /// <summary>
    /// Closes whichever instance Store holds at the end of the test. The cast to IDisposable lets a
    /// store that has nothing to release pass through untouched.
    /// </summary>
    public virtual void Dispose() => (Store as IDisposable)?.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntRoundTrips(int value)
    {
        Store.SetInt("Setting_KeyCoin", value);
        // The default 12345 is none of the tested values, so a lost value cannot pass for a round
        // trip.
        Assert.Equal(value, Store.GetInt("Setting_KeyCoin", 12345));
        Assert.Equal(value, Reopen().GetInt("Setting_KeyCoin", 12345));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("plain")]
    [InlineData("{\"rows\":[[2,4,8],[16,32,64]],\"score\":1024}")]
    [InlineData("Grüße, żółć, Ελληνικά, русский, 日本語, 한국어, עברית, العربية")]
    [InlineData("emoji 🎮🧩👍🏽 and a flag 🇳🇱")]
    [InlineData("e\u0301 combining, \u200B zero width, \t tab, \r\n newlines")]
    [InlineData("nul \0 inside")]
    public void StringRoundTrips(string value)
    {
        // The rows catch different kinds of loss: the combining accent would change under Unicode
        // normalisation, the tab and line breaks under trimming or newline conversion, and the NUL
        // row would be cut short by code that treats NUL as the end of a string.
        Store.SetString("Setting_KeySavedGameData", value);
        Assert.Equal(value, Store.GetString("Setting_KeySavedGameData", "default"));
        Assert.Equal(value, Reopen().GetString("Setting_KeySavedGameData", "default"));
    }

    [Fact]
    public void LongStringRoundTrips()
    {
        // 25 characters repeated 20000 times make 500,000 characters but 520,000 bytes in UTF-8,
        // because ü takes two bytes. A mix-up of the two lengths would therefore cut the value.
        string value = string.Concat(Enumerable.Repeat("{\"b\":[2,4,8,16],\"c\":\"ü\"},", 20000));
        Store.SetString("big", value);
        Assert.Equal(value, Reopen().GetString("big"));
    }

    [Fact]
    public void NullStringIsStoredAsEmpty()
    {
        Store.SetString("s", null);
        Assert.True(Reopen().HasKey("s"));
        // Store is read after Reopen has run, so for SQLite this value also comes from the
        // reopened file.
        Assert.Equal("", Store.GetString("s", "default"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        Assert.Equal(0, Store.GetInt("Setting_KeyRecord"));
        Assert.Equal(3, Store.GetInt("Setting_KeyThemeId", 3));
        Assert.Equal(-1, Store.GetInt("Setting_KeyThemePosPrefix_4", -1));
        Assert.Equal("", Store.GetString("Setting_KeySavedGameData"));
        Assert.Equal("0", Store.GetString("AdCtrl_KeyLastShowInterstitialTimeTicks", "0"));
        // An explicit null default comes back as null and is not turned into an empty string.
        Assert.Null(Store.GetString("Setting_KeySavedGameData", null));
        // The same key was read at the top of the test, so this also shows that reading a missing
        // key does not create it.
        Assert.False(Store.HasKey("Setting_KeyRecord"));
    }

    [Fact]
    public void AKindMismatchGivesTheDefault()
    {
        Store.SetString("text", "42");
        Store.SetInt("number", 42);
        var store = Reopen();
        // The text "42" is not parsed into a number, nor is the number turned into text below.
        // HasKey disregards the kind, and the mismatched reads leave both values intact.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal("d", store.GetString("number", "d"));
        Assert.True(store.HasKey("text"));
        Assert.True(store.HasKey("number"));
        Assert.Equal("42", store.GetString("text"));
        Assert.Equal(42, store.GetInt("number"));
    }

    [Fact]
    public void ASetReplacesTheValueAndItsKind()
    {
        Store.SetString("k", "first");
        Store.SetInt("k", 5);
        var store = Reopen();
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("gone", store.GetString("k", "gone"));
        // The second half replaces in the other direction, a number by a string. The write goes to
        // the instance Reopen returned, because the earlier one may already be disposed.
        store.SetString("k", "second");
        store = Reopen();
        Assert.Equal("second", store.GetString("k"));
        Assert.Equal(-9, store.GetInt("k", -9));
    }

    [Fact]
    public void KeysAreExact()
    {
        // If keys were compared without regard to case, the second write would replace the first
        // and "Key" would read 2; if they were trimmed, "key " would replace "key" and it would
        // read 3.
        Store.SetInt("Key", 1);
        Store.SetInt("key", 2);
        Store.SetInt("key ", 3);
        Store.SetInt("", 4);
        Store.SetInt("ключ", 5);
        var store = Reopen();
        Assert.Equal(1, store.GetInt("Key"));
        Assert.Equal(2, store.GetInt("key"));
        Assert.Equal(3, store.GetInt("key "));
        Assert.Equal(4, store.GetInt(""));
        Assert.Equal(5, store.GetInt("ключ"));
        Assert.False(store.HasKey("KEY"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        Store.DeleteKey("never-there");
        var store = Reopen();
        Assert.False(store.HasKey("a"));
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.Equal("two", store.GetString("b"));
    }

    [Fact]
    public void DeleteAllRemovesEverything()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.DeleteAll();
        var store = Reopen();
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        // A store that has been emptied must still accept and keep new values, which would fail if
        // clearing had removed the storage itself.
        store.SetInt("a", 3);
        Assert.Equal(3, Reopen().GetInt("a"));
    }

    [Theory]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("Robert'); DROP TABLE prefs;--")]
    [InlineData("\" OR \"1\"=\"1")]
    [InlineData("' OR '1'='1")]
    [InlineData("$key")]
    [InlineData("@key ?1 :key ?")]
    [InlineData("\\'; SELECT * FROM sqlite_schema; /*")]
    public void SqlLookingKeysAndValuesRoundTripVerbatim(string text)
    {
        Store.SetString(text, text);
        // The suffixed key begins with the whole of text, so a delete that matched by prefix or
        // pattern would take it along and fail the last check.
        Store.SetInt(text + "#", 17);
        // A bystander value: if any of the texts ran as SQL and dropped or emptied the table, it
        // would be gone.
        Store.SetString("plain", "still here");
        var store = Reopen();
        Assert.Equal(text, store.GetString(text));
        Assert.Equal(17, store.GetInt(text + "#"));
        Assert.Equal("still here", store.GetString("plain"));
        store.DeleteKey(text);
        store = Reopen();
        Assert.False(store.HasKey(text));
        Assert.True(store.HasKey(text + "#"));
    }

    [Fact]
    public void ANullKeyIsAProgrammingError()
    {
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null, 1));
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null));
        Assert.Throws<ArgumentNullException>(() => Store.HasKey(null));
    }

    [Fact]
    public void WritesFromSeveralThreadsAllLand()
    {
        const int threads = 4, perThread = 50;
        // Each pass writes keys of its own, for example t = 2 and i = 7 store 2007 under "t2_7".
        // Parallel.For returns only when all passes are done, so Reopen cannot dispose the store
        // under a running write. The default -1 below is never written, so it exposes a lost one.
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < perThread; i++) Store.SetInt("t" + t + "_" + i, t * 1000 + i);
        });
        var store = Reopen();
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Equal(t * 1000 + i, store.GetInt("t" + t + "_" + i, -1));
    }
}

[RunsInParallel("a store of its own in a folder of its own, never installed")]
public sealed class MemoryPreferenceStoreContractTests : PreferenceStoreContractTests
{
    public MemoryPreferenceStoreContractTests() => Store = new MemoryPreferenceStore();

    /// <summary>
    /// Hands back the same object, so for this store the checks cover behaviour within one instance
    /// and not survival across a restart.
    /// </summary>
    protected override IPreferenceStore Reopen() => Store;
}

[RunsInParallel("a store of its own in a folder of its own, never installed")]
public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContractTests
{
    private readonly TempFolder folder = new();
    private readonly string file;

    public SqlitePreferenceStoreContractTests()
    {
        file = folder.Combine(SqlitePreferenceStore.DefaultFileName);
        Store = SqlitePreferenceStore.Open(file);
    }

    /// <summary>
    /// Disposes the current store before opening the file again, so the values read next have to
    /// come from disk. The new instance goes into Store, which lets the next Reopen and the final
    /// Dispose act on the live one.
    /// </summary>
    protected override IPreferenceStore Reopen()
    {
        ((SqlitePreferenceStore)Store).Dispose();
        Store = SqlitePreferenceStore.Open(file);
        // Open can fall back to a store in memory when the file is unusable; this stops a test
        // from going on with such a store.
        Assert.True(((SqlitePreferenceStore)Store).IsPersistent);
        return Store;
    }

    public override void Dispose()
    {
        // The store closes before its folder is disposed, since Windows refuses to delete a file
        // that is still open.
        base.Dispose();
        folder.Dispose();
    }
}
