/*
 * Checks how DataFolders.Resolve chooses the data, config and state folders from an optional data
 * dir, a variable lookup and a home path. The lookup is passed in as a function and the home as a
 * string, so the results do not depend on the machine's environment.
 */
using Upshot.Desktop;

namespace Upshot.Game.Tests.Desktop;

public class DataFoldersTests
{
    private const string Home = "/home/player";

    public static TheoryData<string, string, string, string, string> Environments => new()
    {
        // XDG_DATA_HOME, XDG_CONFIG_HOME, XDG_STATE_HOME → expected data, state
        { null, null, null, "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
        { "/srv/data", "/srv/config", "/srv/state", "/srv/data/upshot", "/srv/state/upshot" },
        { "", "", "", "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
        { "relative/data", null, "state", "/home/player/.local/share/upshot", "/home/player/.local/state/upshot" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void FollowTheXdgVariablesAndIgnoreEmptyOrRelativeOnes(string data, string config, string state, string expectData, string expectState)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state };

        var f = DataFolders.Resolve(null, k => env.GetValueOrDefault(k), Home);

        Assert.Equal(expectData, f.Data);
        Assert.Equal(expectState, f.State);
        // The rows hold either no config value or /srv/config, so these two outcomes cover the
        // table.
        Assert.Equal(string.IsNullOrEmpty(config) ? "/home/player/.config/upshot" : "/srv/config/upshot", f.Config);
    }

    [Fact]
    public void ADataDirHoldsAllThreeWhateverTheEnvironmentSays()
    {
        // The lookup answers every name with an absolute path, which would show in the results if
        // a variable took precedence over the data dir.
        var f = DataFolders.Resolve("/tmp/run", _ => "/elsewhere", Home);

        Assert.Equal(("/tmp/run/data", "/tmp/run/config", "/tmp/run/state"), (f.Data, f.Config, f.State));
        Assert.Equal("/tmp/run/data/screenshots", f.Screenshots);
    }

    /// <summary>
    /// With no base path at all the answer is null, not a path relative to the working directory.
    /// </summary>
    [Fact]
    public void WithNoHomeAndNoVariablesThereIsNowhereToGo()
        => Assert.Null(DataFolders.Resolve(null, _ => null, ""));
}
