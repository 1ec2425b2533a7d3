using System.Collections;
using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>The game's wrapper around the games-services client: sign-in, score submission and the leaderboard.</summary>
public sealed class GPGDemo : Behaviour
{
    public const string KeyInstalled = "INSTALLED";
    private const string KeyRecord = "Setting_KeyRecord";

    public int installedPlayService;
    public static GPGDemo Instance;

    private static readonly WaitSeconds WaitAutoSignIn = new(0.5f);
    // The leaderboard can be asked for from the pause dialog, where game time stands still, so its
    // waits count real time.
    private static readonly WaitSeconds WaitActivation = new(1.5f, unscaled: true);
    private static readonly WaitSeconds WaitSettle = new(1.0f, unscaled: true);
    private bool signInAnswered;

    private static IGamesServices Client => GamesServices.Current;

    protected override void Awake()
    {
        if (AppSingleton.Claim(ref Instance, this)) LocalGamesServices.PanelSprite = Upshot.Assets.GameSprites.Panel;
    }

    protected override void Start()
    {
        installedPlayService = Prefs.GetInt(KeyInstalled, 0);
        if (installedPlayService == 1 && !PlayModeState.authenticated) StartRoutine(AutoSignIn());
    }

    private IEnumerator AutoSignIn()
    {
        yield return WaitAutoSignIn;
        InitPlayServices();
        PlayModeState.authenticated = true;
    }

    public void InitPlayServices() => Client.Activate();

    public void LogIn()
    {
        signInAnswered = false;
        Client.Authenticate(OnSignIn);
    }

    private void OnSignIn(bool success)
    {
        signInAnswered = true;
        if (success)
        {
            Log.Info("Login Sucess");
            if (installedPlayService == 0)
            {
                installedPlayService = 1;
                Prefs.SetInt(KeyInstalled, 1);
            }
        }
        else Log.Info("Login failed");
    }

    public void OnAddScoreToLeaderBoard(int score)
    {
        if (!Client.IsAuthenticated) return;
        Client.ReportScore(score, GPGSIds.leaderboard_top_players, ok => Log.Info(ok ? "Update Score Success" : "Update Score Fail"));
    }

    public void ShowLeaderBoard() => OnShowLeaderBoard(Prefs.GetInt(KeyRecord, 0));

    public void OnShowLeaderBoard(int score) => StartRoutine(LeaderBoard(score));

    private IEnumerator LeaderBoard(int score)
    {
        if (!PlayModeState.authenticated)
        {
            InitPlayServices();
            yield return WaitActivation;
        }
        if (Client.IsAuthenticated) yield return WaitSettle;
        else
        {
            LogIn();
            // the player answers the sign-in question in their own time; a fixed wait would
            // drop a sign-in that took longer than it
            while (!signInAnswered) yield return null;
            yield return WaitSettle;
        }
        OnAddScoreToLeaderBoard(score);
        if (Client.IsAuthenticated) Client.ShowLeaderboard(GPGSIds.leaderboard_top_players);
    }

    public void OnLogOut() => Client.SignOut();
}
