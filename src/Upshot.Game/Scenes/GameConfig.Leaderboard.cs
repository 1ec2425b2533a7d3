/*
 * Adds the leaderboard's default identifier to the table built by Defaults.
 */
using Upshot.Shell;

namespace Upshot.Scenes;

public static partial class GameConfig
{
    static partial void AddLeaderboardDefaults(Dictionary<string, string> d) => d[GPGSIds.LeaderboardKey] = GPGSIds.DefaultLeaderboard;
}
