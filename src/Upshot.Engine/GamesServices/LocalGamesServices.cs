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
    public static Sprite PanelSprite { get; set; }

    private readonly ILeaderboardStore store;
    private readonly string userName;
    private bool active;
    private bool authenticated;
    private SceneObject overlay;
    private Action<bool> pendingSignIn;

    public LocalGamesServices(ILeaderboardStore store, string userName)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.userName = string.IsNullOrWhiteSpace(userName) ? "player" : userName;
    }

    /// <summary>The operating-system user name, trimmed to something fit to show.</summary>
    public static string LocalUserName()
    {
        string n;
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
    internal SceneObject Overlay => overlay;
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
        if (overlay)
        {
            // gone for touches and keys at once; its picture leaves with the dialogs' motion
            UiMotion.Close(overlay, destroy: true);
        }
        overlay = null;
    }

    private static void Deliver(Action<bool> cb, bool ok)
    {
        if (cb == null) return;
        try { cb(ok); }
        catch (Exception e) { Runtime.ReportException(e, "games-services callback"); }
    }

    // ----- the overlays, drawn above the game -----

    private const int OverlayOrder = 9000;

    // the overlays' colours on a dark screen and on a light one
    private static readonly Color PanelDark = new(0.13f, 0.15f, 0.2f, 1f), PanelLight = new(1f, 1f, 1f, 1f);
    private static readonly Color TextDark = Color.White, TextLight = new(0.15f, 0.16f, 0.23f, 1f);
    private static readonly Color QuietDark = new(0.35f, 0.37f, 0.42f, 1f), QuietLight = new(0.90f, 0.91f, 0.94f, 1f);
    private static readonly Color GoDark = new(0.2f, 0.62f, 0.38f, 1f);
    private static readonly Color YouDark = new(1f, 0.85f, 0.35f, 1f), YouLight = new(0.80f, 0.50f, 0.02f, 1f);

    private LightOrDark look;

    private RectTransform NewOverlay(string name, Vector2 panelSize, Action back)
    {
        CloseOverlay();
        overlay = SceneObject.NewUI(name);
        SceneObject.DontDestroyOnLoad(overlay);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = OverlayOrder;
        // above the game, the overlay owns the keys: the back key answers it and leaves the game as it was
        overlay.AddComponent<InputLayer>().onBack = back;
        look = overlay.AddComponent<LightOrDark>();
        var dim = SceneObject.NewUI("Dim", overlay.transform);
        dim.rectTransform.Stretch();
        dim.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var panel = SceneObject.NewUI("Panel", overlay.transform);
        panel.rectTransform.sizeDelta = panelSize;
        var image = panel.AddComponent<Image>();
        Rounded(image, PanelDark);
        look.Add(image, PanelDark, PanelLight);
        UiMotion.Open(overlay, panel.transform);
        return panel.rectTransform;
    }

    private static void Rounded(Image image, Color color)
    {
        image.color = color;
        if (PanelSprite == null) return;
        image.sprite = PanelSprite;
        image.type = ImageType.Sliced;
    }

    private Text Label(Transform parent, string text, Vector2 pos, Vector2 size, float fontSize, bool bold, TextAnchor align = TextAnchor.MiddleCenter,
        bool onPanel = true, bool you = false)
    {
        var o = SceneObject.NewUI("Text", parent);
        o.rectTransform.anchoredPosition = pos;
        o.rectTransform.sizeDelta = size;
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.bold = bold;
        t.alignment = align;
        t.color = you ? YouDark : TextDark;
        if (you) look.Add(t, YouDark, YouLight);
        else if (onPanel) look.Add(t, TextDark, TextLight);
        return t;
    }

    /// <summary>A button: the way on in green, white on both kinds of screen; the others quiet, in the panel's tones.</summary>
    private Button ActionButton(Transform parent, string label, Vector2 pos, bool go, Action onClick)
    {
        var o = SceneObject.NewUI(label, parent);
        o.rectTransform.anchoredPosition = pos;
        o.rectTransform.sizeDelta = new Vector2(340f, 120f);
        var face = o.AddComponent<Image>();
        Rounded(face, go ? GoDark : QuietDark);
        if (!go) look.Add(face, QuietDark, QuietLight);
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(o.transform, label, Vector2.Zero, new Vector2(340f, 120f), 48f, true, onPanel: !go);
        return b;
    }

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
