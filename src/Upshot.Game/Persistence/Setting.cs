using Upshot.Engine;

namespace Upshot.Persistence;

/// <summary>
/// The game's progress and choices in the preference store. Nothing is cached: every call reads
/// or writes the store at once, so two callers never disagree and nothing needs flushing.
/// </summary>
public static class Setting
{
    public const int CoinByRewardedAds = 25;
    public const int ThemePrice = 1000;
    public const int ThemePosNotFound = -1;
    /// <summary>Declared for the rate dialog's schedule; no operation here reads it.</summary>
    public const int PlayCountToRate = 10;
    /// <summary>A fresh install starts in this theme, although it does not own it.</summary>
    public const int DefaultThemeId = 3;

    private const string KeyRecord = "Setting_KeyRecord";
    private const string KeyPlayCount = "Setting_KeyPlayCount";
    private const string KeyCoin = "Setting_KeyCoin";
    private const string KeyThemeId = "Setting_KeyThemeId";
    /// <summary>The key of the current theme, for the one check whether a store ever chose one.</summary>
    public const string KeyThemeIdName = KeyThemeId;
    private const string KeyBoughtThemeIdPrefix = "Setting_KeyBoughtThemeId";
    private const string KeyThemePosPrefix = "Setting_KeyThemePosPrefix";
    public const string KeySavedGameData = "Setting_KeySavedGameData";
    public const string KeyRulesState = "Setting_KeyRulesState";
    /// <summary>1 once the first game's how-to was dismissed; it is shown until then.</summary>
    public const string KeyHowToShown = "Setting_KeyHowToShown";

    public static int GetRecord() => Prefs.GetInt(KeyRecord, 0);
    public static void SetRecord(int val) => Prefs.SetInt(KeyRecord, val);

    public static int GetPlayCount() => Prefs.GetInt(KeyPlayCount, 0);
    public static void SetPlayCount(int value) => Prefs.SetInt(KeyPlayCount, value);
    public static void IncreasePlayCount() => SetPlayCount(CappedSum(GetPlayCount(), 1));

    /// <summary>From the second battle on: the first battle after installing shows no ads.</summary>
    public static bool IsEnoughPlayToShowAds() => GetPlayCount() > 1;

    public static int GetCoin() => Prefs.GetInt(KeyCoin, 0);
    public static void SetCoin(int value) => Prefs.SetInt(KeyCoin, value);
    public static void IncreaseCoin(int val) => SetCoin(CappedSum(val, GetCoin()));

    /// <summary>A count that reached the largest integer stays there rather than wrap to a negative one.</summary>
    private static int CappedSum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int GetThemeId() => Prefs.GetInt(KeyThemeId, DefaultThemeId);
    public static void SetThemeId(int value) => Prefs.SetInt(KeyThemeId, value);

    /// <summary>Theme 0 belongs to every player; it has no key of its own.</summary>
    public static bool IsBoughtThemeId(int themeId)
        => themeId == 0 || Prefs.GetInt(GetBoughtThemeIdKey(themeId), 0) > 0;

    public static void SetBoughtThemeId(int themeId, bool didBought)
        => Prefs.SetInt(GetBoughtThemeIdKey(themeId), didBought ? 1 : 0);

    public static int GetThemePos(int id) => Prefs.GetInt(GetThemePosKey(id), ThemePosNotFound);
    public static void SetThemePos(int id, int pos) => Prefs.SetInt(GetThemePosKey(id), pos);

    /// <summary>The saved game's JSON text; null when none was ever written, empty once it was emptied.</summary>
    public static string GetSavedGameData() => Prefs.GetString(KeySavedGameData, null);
    public static void SetSavedGameData(string s) => Prefs.SetString(KeySavedGameData, s ?? "");

    /// <summary>What the saved game's document does not hold of the rules (the generator, the coin window, the tick, the tallies); empty with no saved game.</summary>
    public static string GetRulesState() => Prefs.GetString(KeyRulesState, null);
    public static void SetRulesState(string s) => Prefs.SetString(KeyRulesState, s ?? "");

    private static string GetBoughtThemeIdKey(int themeId)
        => KeyBoughtThemeIdPrefix + "_" + themeId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string GetThemePosKey(int themeId)
        => KeyThemePosPrefix + "_" + themeId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool HasSeenHowTo() => Prefs.GetInt(KeyHowToShown, 0) > 0;

    public static void SetSeenHowTo() => Prefs.SetInt(KeyHowToShown, 1);
}
