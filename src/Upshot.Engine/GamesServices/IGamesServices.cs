namespace Upshot.Engine;

/// <summary>
/// The games-services client as the game uses it: activation, sign-in of the local user, score
/// submission, the leaderboard screen and sign-out. Callbacks arrive on the main thread.
/// </summary>
public interface IGamesServices
{
    /// <summary>Makes this client the active social platform; a remembered sign-in is restored.</summary>
    void Activate();

    /// <summary>Asks the local user to sign in; the callback receives whether it succeeded.</summary>
    void Authenticate(Action<bool> callback);

    bool IsAuthenticated { get; }

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    void ShowLeaderboard(string leaderboardId);

    void SignOut();
}

/// <summary>The client of this run, as <see cref="Installation.Current"/> holds it; the host installs one before the first scene.</summary>
public static class GamesServices
{
    public static IGamesServices Current => Installation.Current.Games;
}
