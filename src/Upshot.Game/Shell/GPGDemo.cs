using System.Collections;
using System.Numerics;
using Upshot.Engine;
using Upshot.Scenes;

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

    /// <summary>Said while a leaderboard press waits for the client, before its question or board shows.</summary>
    public const string WaitingText = "Connecting\u2026";

    private Routine request;
    private int requestScore;
    private SceneObject waiting;

    /// <summary>The leaderboard press under way: waiting for the client, asking, or about to show the board.</summary>
    public bool IsRequestPending => request != null && !request.IsDone;

    public void OnShowLeaderBoard(int score)
    {
        // one press at a time: a second would stack a second question or board on the first
        if (IsRequestPending) return;
        requestScore = score;
        request = StartRoutine(LeaderBoard(score));
    }

    private IEnumerator LeaderBoard(int score)
    {
        // Until the question or the board shows, the press holds the game where it stands: the
        // waiting note takes the keys, and its back key drops the press, so nothing pops up
        // later over a game that has moved on.
        Waiting(true);
        if (!PlayModeState.authenticated)
        {
            InitPlayServices();
            yield return WaitActivation;
        }
        if (Client.IsAuthenticated) yield return WaitSettle;
        else
        {
            Waiting(false);
            LogIn();
            // the player answers the sign-in question in their own time; a fixed wait would
            // drop a sign-in that took longer than it
            while (!signInAnswered) yield return null;
            // declined: nothing is sent or shown, so nothing holds the game any longer
            if (!Client.IsAuthenticated) yield break;
            Waiting(true);
            yield return WaitSettle;
        }
        Waiting(false);
        OnAddScoreToLeaderBoard(score);
        if (Client.IsAuthenticated) Client.ShowLeaderboard(GPGSIds.leaderboard_top_players);
    }

    /// <summary>The back key before the question or the board came: nothing more shows; a signed-in player's score still goes in.</summary>
    private void CancelRequest()
    {
        if (request != null) StopRoutine(request);
        request = null;
        Waiting(false);
        OnAddScoreToLeaderBoard(requestScore);
    }

    private void Waiting(bool on)
    {
        if (!on)
        {
            if (waiting) waiting.SetActive(false);
            return;
        }
        if (!waiting) waiting = BuildWaiting();
        waiting.SetActive(true);
    }

    /// <summary>A note near the bottom, above the dialogs and under the client's own overlays; it draws nothing that takes the pointer.</summary>
    private SceneObject BuildWaiting()
    {
        var root = SceneObject.NewUI("LeaderboardWaiting");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = WaitingOrder;
        root.AddComponent<InputLayer>().onBack = CancelRequest;
        var pill = DialogWidgets.Pill(root.transform, "Note", new Color(0.08f, 0.09f, 0.14f, 0.92f), new Vector2(0f, 300f), new Vector2(600f, 110f), new Vector2(0.5f, 0f));
        DialogWidgets.Label(pill.transform, "Text", WaitingText, Vector2.Zero, new Vector2(560f, 110f), 42f, Color.White, true);
        return root;
    }

    /// <summary>Above every dialog, below the games-services overlays (9000) and the adverts.</summary>
    private const int WaitingOrder = 8990;

    public void OnLogOut() => Client.SignOut();
}
