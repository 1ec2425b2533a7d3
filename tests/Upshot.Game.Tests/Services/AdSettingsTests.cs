/*
 * Checks that the default ad settings are test values and that settings loaded from a file reach
 * both ad controllers. The second test writes a temporary configuration file, loads it over
 * GameConfig.Defaults, boots an AdsFixture with it and reads the values back from the controller
 * instances.
 */
using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

[Collection(InstalledServices.Name)]
public class AdSettingsTests
{
    [Fact]
    public void The_defaults_hold_every_account_setting_as_a_test_account()
    {
        var d = GameConfig.Defaults;
        foreach (var key in new[] { "App_Id", "Id_Banner", "Id_Interstitial", "Id_Reward", "gameID" })
            Assert.Contains("test", d[key]);
        Assert.Equal("true", d["testMode"]);
    }

    [Fact]
    public void The_controllers_take_their_accounts_from_the_configuration_file_and_never_log_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "upshot-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "config.json");
            File.WriteAllText(file, """
                { "App_Id": "app-7f3a", "Id_Banner": "banner-7f3a", "Id_Interstitial": "inter-7f3a",
                  "Id_Reward": "reward-7f3a", "gameID": "game-7f3a", "testMode": false }
                """);
            // Capture starts before the fixture boots, so lines logged while the controllers start
            // are searched too.
            using var log = new Log.Capture();
            var services = new AdServiceSet(new SimulatedPrimaryAdSdk(true, AdsFixture.Fast()), new SimulatedSecondaryAdService(true, AdsFixture.Fast()));
            // With idsInScene false the scene writes no ids of its own, so the file's values are
            // not masked by the fixture's constants.
            using var ads = new AdsFixture(services, idsInScene: false, ConfigFile.Load(file, GameConfig.Defaults));
            ads.Settle();

            var ctrl = AdCtrl.Instance;
            Assert.Equal(("app-7f3a", "banner-7f3a", "inter-7f3a", "reward-7f3a"), (ctrl.App_Id, ctrl.Id_Banner, ctrl.Id_Interstitial, ctrl.Id_Reward));
            Assert.Equal("game-7f3a", VidoraAdDemo.Instance.gameID);
            Assert.False(VidoraAdDemo.Instance.testMode);
            Assert.True(ctrl.IsInterstitialLoaded());
            Assert.True(ctrl.IsRewardedVideoAvaiable());
            // Each of the five ids contains 7f3a, so one search covers them all.
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("7f3a"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
