using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// A games-services client that lives on this machine: the local user is the operating-system
/// user, sign-in is a question asked in the game window, scores go into a local table, and the
/// leaderboard is an overlay listing the ten best scores with their dates.
/// </summary>
public sealed class LocalGamesServices : IGamesServices
{
    public const string SignInQuestion = "Sign in to save your scores on the leaderboard?";
    public const int ShownScores = 10;

    /// <summary>A rounded nine-slice picture for the overlays' panels and buttons; plain rectangles without one.</summary>
    public static Sprite? PanelSprite { get; set; }

    private readonly ILeaderboardStore store;
    private readonly string userName;
    private bool active;
    private bool authenticated;
    private SceneObject? overlay;
    private Action<bool>? pendingSignIn;

    public LocalGamesServices(ILeaderboardStore store, string userName)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.userName = string.IsNullOrWhiteSpace(userName) ? "player" : userName;
    }

    /// <summary>The operating-system user name, trimmed to something fit to show.</summary>
    public static string LocalUserName()
    {
        string? n;
        try { n = Environment.UserName; } catch { n = null; }
        if (string.IsNullOrWhiteSpace(n)) return "player";
        var clean = new string(n.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length == 0 ? "player" : clean.Length > 24 ? clean[..24] : clean;
    }

    public string UserName => userName;
    public bool IsActive => active;
    public bool IsAuthenticated => authenticated;
    /// <summary>The prompt or the leaderboard is on screen.</summary>
    public bool IsShowing => overlay;
    internal SceneObject? Overlay => overlay;
    internal ILeaderboardStore Board => store;

    public void Activate()
    {
        active = true;
        if (store.SignedInUser == userName) authenticated = true;
    }

    public void Authenticate(Action<bool> callback)
    {
        if (authenticated) { Deliver(callback, true); return; }
        if (!active || Runtime.Current == null) { Deliver(callback, false); return; }
        if (pendingSignIn != null)
        {
            // a second request while the question is open waits for the same answer
            pendingSignIn += callback;
            return;
        }
        pendingSignIn = callback ?? (_ => { });
        ShowPrompt();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        bool ok = authenticated && store.Add(leaderboardId ?? "", userName, score, DateTime.Now);
        Deliver(callback, ok);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (!authenticated || Runtime.Current == null) return;
        ShowBoard(store.Top(leaderboardId ?? "", ShownScores));
    }

    public void SignOut()
    {
        authenticated = false;
        store.SignedInUser = null;
    }

    /// <summary>The player's answer to the sign-in question (the overlay's buttons call it).</summary>
    public void AnswerSignIn(bool accept)
    {
        var cb = pendingSignIn;
        pendingSignIn = null;
        CloseOverlay();
        if (accept)
        {
            authenticated = true;
            store.SignedInUser = userName;
        }
        Deliver(cb, accept);
    }

    public void CloseOverlay()
    {
        if (overlay) view?.Close();
        overlay = null;
    }

    private static void Deliver(Action<bool>? cb, bool ok)
    {
        if (cb == null) return;
        try { cb(ok); }
        catch (Exception e) { Runtime.ReportException(e, "games-services callback"); }
    }

    // ----- the overlays, drawn above the game -----

    private ServicesOverlay? view;

    private RectTransform NewOverlay(string name, Vector2 panelSize, Action back)
    {
        CloseOverlay();
        view = new ServicesOverlay(name, panelSize, back);
        overlay = view.Root;
        return view.Panel;
    }

    private Text Label(Transform parent, string text, Vector2 pos, Vector2 size, float fontSize, bool bold, TextAnchor align = TextAnchor.MiddleCenter,
        bool onPanel = true, bool you = false) => View.Label(parent, text, pos, size, fontSize, bold, align, onPanel, you);

    private Button ActionButton(Transform parent, string label, Vector2 pos, bool go, Action onClick) => View.ActionButton(parent, label, pos, go, onClick);

    // the prompt's and the board's pieces are made only once their overlay is up
    private ServicesOverlay View => view ?? throw new InvalidOperationException("no games-services overlay is up");

    private void ShowPrompt()
    {
        var panel = NewOverlay("SignInPrompt", new Vector2(900f, 560f), () => AnswerSignIn(false));
        Label(panel, SignInQuestion.Replace(" on the", "\non the"), new Vector2(0f, 90f), new Vector2(820f, 260f), 54f, true);
        Label(panel, $"as {userName}", new Vector2(0f, -30f), new Vector2(820f, 60f), 40f, false);
        ActionButton(panel, "Not now", new Vector2(-200f, -170f), false, () => AnswerSignIn(false));
        ActionButton(panel, "Sign in", new Vector2(200f, -170f), true, () => AnswerSignIn(true));
    }

    private const float NameWidth = 340f;

    private void ShowBoard(IReadOnlyList<LeaderboardEntry> top)
    {
        float rowH = 84f;
        float height = 360f + Math.Max(top.Count, 1) * rowH;
        var panel = NewOverlay("Leaderboard", new Vector2(960f, height), CloseOverlay);
        float y = height * 0.5f - 90f;
        Label(panel, "Leaderboard", new Vector2(0f, y), new Vector2(900f, 100f), 72f, true);
        y -= 120f;
        if (top.Count == 0) Label(panel, "No scores yet", new Vector2(0f, y), new Vector2(900f, rowH), 44f, false);
        for (int i = 0; i < top.Count; i++)
        {
            var e = top[i];
            bool you = e.User == userName;
            Label(panel, $"{i + 1}.", new Vector2(-400f, y), new Vector2(90f, rowH), 44f, true, TextAnchor.MiddleLeft, you: you);
            // a long name is cut to its column rather than run into the score
            Label(panel, TextMetrics.Fit(e.User, NameWidth, 44f, false), new Vector2(-180f, y), new Vector2(NameWidth, rowH), 44f, false, TextAnchor.MiddleLeft, you: you);
            Label(panel, e.Score.ToString(), new Vector2(110f, y), new Vector2(220f, rowH), 44f, true, TextAnchor.MiddleRight, you: you);
            Label(panel, e.At == default ? "" : e.At.ToLocalTime().ToString("yyyy-MM-dd"), new Vector2(340f, y), new Vector2(220f, rowH), 36f, false, TextAnchor.MiddleRight, you: you);
            y -= rowH;
        }
        ActionButton(panel, "Close", new Vector2(0f, -height * 0.5f + 100f), false, CloseOverlay);
    }
}
