using Upshot.Engine;

namespace Upshot.Dialogs;

/// <summary>
/// Rate-the-game bookkeeping: the rate action and how often the rate dialog was shown.
/// The rating address is a setting of the configuration file, so a publisher can point it at
/// the game's page without a new build.
/// </summary>
public static class SocialUtil
{
    public const string KeyRated = "SocialUtil_KeyRated";
    public const string KeyNeverRate = "SocialUtil_KeyNeverRate";
    public const string KeyRateDialogDisplayNum = "SocialUtil_KeyRateDialogDisplayNum";

    /// <summary>Configuration key of the rating address.</summary>
    public const string SettingRateUrl = "Rate_Url";
    /// <summary>The game's page, used until the configuration file names another.</summary>
    public const string DefaultRateUrl = "https://upshot.example/rate";

    /// <summary>
    /// Opens the rating address and records that the player was sent to rate. The record is kept
    /// even when the address cannot be opened, so the player is not asked again for it; the
    /// answer tells whether the address was handed to the system.
    /// </summary>
    public static bool Rate()
    {
        string address = Config.Get(SettingRateUrl);
        if (string.IsNullOrEmpty(address)) address = DefaultRateUrl;
        bool opened = Application.OpenURL(address);
        if (!opened) Log.Warning("Rate: the rating address was not opened");
        Prefs.SetInt(KeyRated, 1);
        return opened;
    }

    public static void NeverRate() => Prefs.SetInt(KeyNeverRate, 1);

    public static bool IsNeverRate() => Prefs.GetInt(KeyNeverRate, 0) == 1;

    public static bool IsRated() => Prefs.GetInt(KeyRated, 0) == 1;

    public static int GetRateDialogDisplayNum() => Prefs.GetInt(KeyRateDialogDisplayNum, 0);

    public static void IncreaseRateDialogDisplayNum() => Prefs.SetInt(KeyRateDialogDisplayNum, GetRateDialogDisplayNum() + 1);

    /// <summary>Every third showing offers the way out.</summary>
    public static bool ShouldDisplayNeverRateBtn() => GetRateDialogDisplayNum() % 3 == 0;
}
