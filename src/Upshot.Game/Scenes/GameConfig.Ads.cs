using Upshot.Services;

namespace Upshot.Scenes;

public static partial class GameConfig
{
    /// <summary>
    /// Test accounts that no ad network knows, in test mode: a fresh install shows only house
    /// adverts until the publisher writes real identifiers into the file.
    /// </summary>
    static partial void AddAdDefaults(Dictionary<string, string> d)
    {
        d[AdCtrl.SettingAppId] = "test-app-upshot-0000";
        d[AdCtrl.SettingBannerId] = "test-banner-upshot-0000";
        d[AdCtrl.SettingInterstitialId] = "test-interstitial-upshot-0000";
        d[AdCtrl.SettingRewardId] = "test-reward-upshot-0000";
        d[VidoraAdDemo.SettingGameId] = "test-game-upshot-0000";
        d[VidoraAdDemo.SettingTestMode] = "true";
    }
}
