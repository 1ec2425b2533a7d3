using Upshot.Dialogs;

namespace Upshot.Scenes;

public static partial class GameConfig
{
    /// <summary>The rate button's address, until the publisher writes the game's real page into the file.</summary>
    static partial void AddSocialDefaults(Dictionary<string, string> d) => d[SocialUtil.SettingRateUrl] = SocialUtil.DefaultRateUrl;
}
