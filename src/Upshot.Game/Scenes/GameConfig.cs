namespace Upshot.Scenes;

/// <summary>
/// Defaults of the configuration file (service accounts, addresses). Each subsystem that keeps a
/// setting there adds its own keys in its own part of this class.
/// </summary>
public static partial class GameConfig
{
    public static IReadOnlyDictionary<string, string> Defaults
    {
        get
        {
            var d = new Dictionary<string, string>();
            AddAdDefaults(d);
            AddSocialDefaults(d);
            AddLeaderboardDefaults(d);
            return d;
        }
    }

    static partial void AddAdDefaults(Dictionary<string, string> d);
    static partial void AddSocialDefaults(Dictionary<string, string> d);
    static partial void AddLeaderboardDefaults(Dictionary<string, string> d);
}
