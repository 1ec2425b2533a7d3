using Upshot.Shell;

namespace Upshot.Scenes;

public static partial class GameConfig
{
    static partial void AddLeaderboardDefaults(Dictionary<string, string> d)
    {
        d[GPGSIds.LeaderboardKey] = GPGSIds.DefaultLeaderboard;
        // empty: the leaderboard on this machine; an address: the online server's (https, or http to this machine)
        d[Upshot.Engine.HttpGamesServices.SettingServer] = "";
    }
}
