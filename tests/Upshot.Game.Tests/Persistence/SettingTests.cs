/*
 * Checks Setting, the typed front to the stored preferences, against the raw keys and values
 * beneath it. xUnit creates the class anew for each test case, so the constructor installs an
 * empty in-memory store and Dispose takes it out again. Tests go through Setting on one side and
 * through the store on the other, which pins both the key names and the defaults. Setting is
 * static and uses whatever store is installed, hence the shared collection that keeps these tests
 * from running in parallel.
 */
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Persistence;

/// <summary>Each test starts from a fresh install: an empty store.</summary>
[Collection(InstalledServices.Name)]
public sealed class SettingTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();
    private readonly Installation installed;

    /// <summary>
    /// The store field is initialised before this runs, so Setting and the assertions look at the
    /// same object.
    /// </summary>
    public SettingTests() => installed = GameRoot.InMemory(store);

    public void Dispose() => installed.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        // The first three default to 0, but the theme defaults to 3.
        Assert.Equal((0, 0, 0, 3), (Setting.GetRecord(), Setting.GetPlayCount(), Setting.GetCoin(), Setting.GetThemeId()));
        Assert.Null(Setting.GetSavedGameData());
        Assert.True(Setting.IsBoughtThemeId(0));
        // Theme 3 is among these: being the default choice does not make a theme bought.
        for (int id = 1; id <= 7; id++) Assert.False(Setting.IsBoughtThemeId(id));
        Assert.Equal(Setting.ThemePosNotFound, Setting.GetThemePos(4));
        Assert.False(Setting.IsEnoughPlayToShowAds());
        // Reading must not write its defaults back, so the store is still empty.
        Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Each row holds a label, the write, the key it should reach and the value expected there. The
    /// writes are delegates, so they run inside the test, once its store is installed.
    /// </summary>
    public static TheoryData<string, Action, string, int> Writes => new()
    {
        { "record", () => Setting.SetRecord(4096), "Setting_KeyRecord", 4096 },
        { "play count", () => Setting.SetPlayCount(7), "Setting_KeyPlayCount", 7 },
        { "coins", () => Setting.SetCoin(-5), "Setting_KeyCoin", -5 },
        { "theme", () => Setting.SetThemeId(6), "Setting_KeyThemeId", 6 },
        { "bought", () => Setting.SetBoughtThemeId(5, true), "Setting_KeyBoughtThemeId_5", 1 },
        { "not bought", () => Setting.SetBoughtThemeId(2, false), "Setting_KeyBoughtThemeId_2", 0 },
        { "bought, negative id", () => Setting.SetBoughtThemeId(-1, true), "Setting_KeyBoughtThemeId_-1", 1 },
        { "shop slot", () => Setting.SetThemePos(5, 2), "Setting_KeyThemePosPrefix_5", 2 },
        { "shop slot, negative id", () => Setting.SetThemePos(-1, 0), "Setting_KeyThemePosPrefix_-1", 0 },
    };

    [Theory]
    [MemberData(nameof(Writes), DisableDiscoveryEnumeration = true)]
    public void Every_write_lands_under_its_key_at_once(string _, Action write, string key, int value)
    {
        write();
        // No row expects int.MinValue, so a missing key cannot pass. This matters for the rows
        // that write 0, which must be stored and not skipped.
        Assert.Equal(value, store.GetInt(key, int.MinValue));
        Assert.Equal(1, store.Count);
    }

    /// <summary>
    /// The values differ from the defaults, so theme 0 here cannot be mistaken for the default 3.
    /// </summary>
    public static TheoryData<string, int, Func<int>> Reads => new()
    {
        { "Setting_KeyRecord", 12, Setting.GetRecord },
        { "Setting_KeyPlayCount", 3, Setting.GetPlayCount },
        { "Setting_KeyCoin", -40, Setting.GetCoin },
        { "Setting_KeyThemeId", 0, Setting.GetThemeId },
        { "Setting_KeyThemePosPrefix_4", 1, () => Setting.GetThemePos(4) },
    };

    [Theory]
    [MemberData(nameof(Reads), DisableDiscoveryEnumeration = true)]
    public void Every_read_sees_the_store_as_it_is_now(string key, int value, Func<int> read)
    {
        // The first read gives a cache the chance to form. The store is then changed behind
        // Setting's back, and a remembered value would fail.
        read();
        store.SetInt(key, value);
        Assert.Equal(value, read());
    }

    [Fact]
    public void Play_count_makes_ads_eligible_from_the_second_battle()
    {
        Setting.IncreasePlayCount();
        Assert.False(Setting.IsEnoughPlayToShowAds());
        Setting.IncreasePlayCount();
        Assert.True(Setting.IsEnoughPlayToShowAds());
        Assert.Equal(2, Setting.GetPlayCount());
    }

    /// <summary>
    /// The third case fixes ThemePrice at 1000, since 1000 minus the price gives 0. The last shows
    /// that a negative balance is added to as it is: -3 + 1 = -2.
    /// </summary>
    [Theory]
    [InlineData(999, 1, 1000)]
    [InlineData(0, Setting.CoinByRewardedAds, 25)]
    [InlineData(1000, -Setting.ThemePrice, 0)]
    [InlineData(-3, 1, -2)]
    public void IncreaseCoin_adds_to_the_stored_balance(int stored, int add, int expected)
    {
        Setting.SetCoin(stored);
        Setting.IncreaseCoin(add);
        Assert.Equal(expected, Setting.GetCoin());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 7, true)]
    [InlineData(2, -1, false)]
    public void Ownership_is_a_stored_value_above_zero_except_for_theme_zero(int id, int stored, bool owned)
    {
        // Written straight to the store, because SetBoughtThemeId takes only a bool and could not
        // produce 7 or -1.
        store.SetInt("Setting_KeyBoughtThemeId_" + id, stored);
        Assert.Equal(owned, Setting.IsBoughtThemeId(id));
    }

    [Fact]
    public void The_saved_game_is_none_before_the_first_save_and_empty_once_emptied()
    {
        // Null is kept for "never saved". Once something has been written, the key stays and the
        // stored text comes back, so callers have to tell the two apart.
        Assert.Null(Setting.GetSavedGameData());
        Setting.SetSavedGameData("{\"score\":8}");
        Assert.Equal("{\"score\":8}", Setting.GetSavedGameData());
        Setting.SetSavedGameData("");
        Assert.Equal("", Setting.GetSavedGameData());
        Assert.True(store.HasKey("Setting_KeySavedGameData"));
    }

    [Fact]
    public void A_saved_game_stored_as_a_number_reads_as_none()
    {
        // A value of the wrong type under the key is treated as no saved game; it neither throws
        // nor comes back as the text "5".
        store.SetInt("Setting_KeySavedGameData", 5);
        Assert.Null(Setting.GetSavedGameData());
    }
}
