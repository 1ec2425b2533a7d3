namespace Upshot.Shell;

/// <summary>Whether the games-services client has been activated in this run.</summary>
public static class PlayModeState
{
    public static bool authenticated;
}

/// <summary>Identifiers of the games-services client, which are account settings.</summary>
public static class GPGSIds
{
    public const string LeaderboardKey = "leaderboard_top_players";
    public const string DefaultLeaderboard = "upshot_top_players";

    public static string leaderboard_top_players => Upshot.Engine.Config.Get(LeaderboardKey, DefaultLeaderboard);
}
