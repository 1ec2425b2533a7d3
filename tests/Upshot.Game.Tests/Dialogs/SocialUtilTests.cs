/*
 * Checks which addresses SocialUtil.Rate hands to the system's opener and when the game then
 * counts as rated. Configure writes an address to a configuration file in a temporary folder and
 * loads it over the game's defaults; Rate then reads the setting. The opened addresses and
 * warnings are recorded by the headless host and the log capture.
 */
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Scenes;

namespace Upshot.Game.Tests.Dialogs;

[Collection(InstalledServices.Name)]
public class SocialUtilTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and battle scene.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "upshot-rate-" + Guid.NewGuid().ToString("N"));
    private readonly DialogsFixture f = new(losing: false);

    public SocialUtilTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Has to run before Rate. Building the file through JsonObject escapes any character of the
    /// address, so the setting arrives as given.
    /// </summary>
    private void Configure(string address)
    {
        string file = Path.Combine(folder, ConfigFile.DefaultFileName);
        var json = new System.Text.Json.Nodes.JsonObject { [SocialUtil.SettingRateUrl] = address };
        File.WriteAllText(file, json.ToJsonString());
        f.Fixture.UseSettings(ConfigFile.Load(file, GameConfig.Defaults));
    }

    [Fact]
    public void The_default_address_is_a_placeholder_never_handed_to_a_browser_nor_counted_as_rated()
    {
        Assert.Equal(SocialUtil.DefaultRateUrl, GameConfig.Defaults[SocialUtil.SettingRateUrl]);
        Assert.StartsWith("https://", SocialUtil.DefaultRateUrl);
        Assert.False(SocialUtil.Rate());
        Assert.Empty(f.Host.backend.AddressesOpened);
        Assert.False(SocialUtil.IsRated());
    }

    /// <summary>
    /// Only http and https pass. Other schemes, an address with a space and text with no scheme are
    /// refused with a warning, and leave the game unrated.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/upshot?ref=game&x=1", true)]
    [InlineData("http://example.org/upshot", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("; rm -rf ~", false)]
    public void Rate_opens_only_a_web_address_and_counts_as_rated_only_when_it_did(string address, bool opened)
    {
        Configure(address);
        Assert.Equal(opened, SocialUtil.Rate());
        Assert.Equal(opened ? 1 : 0, f.Host.backend.AddressesOpened.Count);
        Assert.Equal(opened, SocialUtil.IsRated());
        if (!opened) Assert.Contains(f.Capture.Warnings, w => w.StartsWith("OpenURL refused"));
    }

    [Fact]
    public void A_failing_opener_leaves_the_game_unrated()
    {
        // The address is a valid one, so the false result can come only from the opener.
        Configure("https://example.org/upshot");
        f.Host.backend.OpenerWorks = false;
        Assert.False(SocialUtil.Rate());
        Assert.False(SocialUtil.IsRated());
    }

    [Fact]
    public void An_empty_setting_falls_back_to_the_placeholder()
    {
        Configure("");
        Assert.False(SocialUtil.Rate());
        Assert.Empty(f.Host.backend.AddressesOpened);
    }

    public void Dispose()
    {
        // The scene goes first, then the folder. An IOException while deleting is swallowed, so a
        // file still in use does not fail the test.
        f.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
