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
    /// <summary>
    /// A placeholder that stands until the publisher writes the game's page into the
    /// configuration file; it leads nowhere, so it is never handed to a browser.
    /// </summary>
    public const string DefaultRateUrl = "https://upshot.example/rate";

    /// <summary>What the player is told when the rating page cannot be opened.</summary>
    public const string RateUnavailableText = "The rating page could not be opened";

    /// <summary>
    /// Opens the rating address and records that the player was sent to rate. Only a page that
    /// was handed to the system counts: with the placeholder address, an address that is not a
    /// web page, or no opener, nothing is recorded and the answer is false.
    /// </summary>
    public static bool Rate()
    {
        string address = Config.Get(SettingRateUrl);
        if (string.IsNullOrEmpty(address)) address = DefaultRateUrl;
        bool opened = address != DefaultRateUrl && Application.OpenURL(address);
        if (!opened)
        {
            Log.Warning("Rate: the rating address was not opened");
            return false;
        }
        Prefs.SetInt(KeyRated, 1);
        return true;
    }

    public static void NeverRate() => Prefs.SetInt(KeyNeverRate, 1);

    public static bool IsNeverRate() => Prefs.GetInt(KeyNeverRate, 0) == 1;

    public static bool IsRated() => Prefs.GetInt(KeyRated, 0) == 1;

    public static int GetRateDialogDisplayNum() => Prefs.GetInt(KeyRateDialogDisplayNum, 0);

    public static void IncreaseRateDialogDisplayNum() => Prefs.SetInt(KeyRateDialogDisplayNum, GetRateDialogDisplayNum() + 1);

    /// <summary>Every third showing offers the way out.</summary>
    public static bool ShouldDisplayNeverRateBtn() => GetRateDialogDisplayNum() % 3 == 0;
}
