using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;

namespace Upshot.Engine;

/// <summary>
/// The games-services client of an online leaderboard server. Sign-in asks the player's name once
/// and makes an account whose token the outbox keeps; every finished game's record waits in the
/// outbox until the server has taken it (a refusal for good drops it, a failure keeps it for
/// later), so a score is never lost and, the server counting a game once, never counted twice.
/// The network is used only from worker tasks; what comes back reaches the game through a
/// <see cref="MainThreadQueue"/> drained once a frame, so no frame waits for the server.
/// </summary>
public sealed class HttpGamesServices : IGamesServices, IDisposable
{
    /// <summary>The key of config.json that names the server.</summary>
    public const string SettingServer = "leaderboard_server";
    public const string NamePrompt = "Your name on the leaderboard";
    public const string NameLimits = "1 to 24 characters, seen by every player";
    public const string OfflineText = "offline";
    public const string NotOnBoardText = "No game of yours on this board yet";
    public const int ShownTop = 10, ShownAround = 5;
    public static readonly string[] Tabs = { "Today", "This week", "All time" };

    /// <summary>A failed send tries again after this, doubling to <see cref="RetryMax"/>.</summary>
    public static readonly TimeSpan RetryFirst = TimeSpan.FromSeconds(5), RetryMax = TimeSpan.FromMinutes(5);

    private readonly LeaderboardApi api;
    private readonly IScoreOutbox outbox;
    private readonly MainThreadQueue mainThread = new();
    private readonly object flushGate = new();
    private readonly Func<DateTimeOffset> clock;
    private OnlineAccount? account;
    private bool active, authenticated;
    private Task flushing = Task.CompletedTask;
    private bool flushAgain;
    private TimeSpan retryDelay = RetryFirst;
    private Timer? retry;
    private SceneObject? pump;

    public HttpGamesServices(Uri server, IScoreOutbox outbox, HttpMessageHandler? handler = null, Func<DateTimeOffset>? clock = null)
    {
        api = new LeaderboardApi(server, handler);
        this.outbox = outbox ?? throw new ArgumentNullException(nameof(outbox));
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public Uri Server => api.Server;
    private string ServerKey => api.Server.ToString();
    public bool IsAuthenticated => authenticated;
    public bool IsActive => active;
    public string? PlayerName => account?.Name;
    public long PlayerId => account?.PlayerId ?? 0;
    public int Waiting => outbox.WaitingCount;
    /// <summary>The sending of waiting records under way (a finished task when none is).</summary>
    public Task Flushing { get { lock (flushGate) return flushing; } }
    /// <summary>The name prompt or the board is on screen.</summary>
    public bool IsShowing => view != null && view.Root;

    public void Activate()
    {
        active = true;
        account = outbox.Account(ServerKey);
        authenticated = account is { SignedIn: true };
        EnsurePump();
        Flush();
    }

    public void Authenticate(Action<bool> callback)
    {
        account ??= outbox.Account(ServerKey);
        if (account != null)
        {
            // the name was asked once; signing in again needs no question
            if (!account.SignedIn) outbox.SaveAccount(account = account with { SignedIn = true });
            authenticated = true;
            Deliver(callback, true);
            Flush();
            return;
        }
        if (!active || Runtime.Current == null) { Deliver(callback, false); return; }
        if (pendingSignIn != null) { pendingSignIn += callback; return; }
        pendingSignIn = callback ?? (_ => { });
        ShowNamePrompt();
    }

    /// <summary>The server takes proven games only; a bare score is kept as this machine's best, for when the server cannot be reached.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (score > outbox.LocalBest) outbox.LocalBest = score;
        Deliver(callback, authenticated);
        if (authenticated) Flush();
    }

    /// <summary>A finished game's record: kept at once, then sent when the player has an account and the server answers.</summary>
    public void SubmitRecord(byte[] record)
    {
        if (record == null || record.Length == 0) return;
        outbox.Enqueue(Convert.ToHexString(SHA256.HashData(record)), record);
        Flush();
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (!authenticated || Runtime.Current == null) return;
        ShowBoard(0);
    }

    public void SignOut()
    {
        authenticated = false;
        if (account != null) outbox.SaveAccount(account = account with { SignedIn = false });
    }

    /// <summary>Runs what the network brought back; the pump calls it once a frame.</summary>
    public int Drain() => mainThread.Drain();

    // ----- sending the outbox -----

    /// <summary>Starts sending what waits, unless a send is under way (which then goes round once more).</summary>
    public void Flush()
    {
        var a = account;
        if (a == null || !authenticated) return;
        lock (flushGate)
        {
            if (sending) { flushAgain = true; return; }
            sending = true;
            flushAgain = false;
            flushing = Task.Run(() => SendAll(a.Token));
        }
    }

    private bool sending;
    /// <summary>Rounds of one send at most: a store that cannot forget what was sent must not spin on it.</summary>
    private const int MaxRounds = 64;

    private async Task SendAll(string token)
    {
        try { await SendRounds(token).ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Warning("Leaderboard: sending stopped (" + e.GetType().Name + "); the games wait for the next try");
            lock (flushGate)
            {
                sending = false;
                ScheduleRetry();
            }
        }
    }

    private async Task SendRounds(string token)
    {
        for (int round = 0; ; round++)
        {
            bool failed = false;
            foreach (var (key, body) in outbox.Waiting(16))
            {
                var answer = await api.SubmitAsync(token, body).ConfigureAwait(false);
                if (answer.Ok) outbox.Remove(key);
                else if (answer.Refused)
                {
                    // the server proved it false or could not read it: sending it again would be refused again
                    Log.Warning($"Leaderboard: a game was refused ({answer.Status}: {LogText.Echo(answer.Error)})");
                    outbox.Remove(key);
                }
                else if (answer.Status == 401)
                {
                    // the server forgot the player (its database was started afresh): the name is
                    // asked again at the next sign-in, and the games wait for that account
                    Log.Warning("Leaderboard: the server does not know this player any more; sign in again to send the waiting games");
                    outbox.ForgetAccount(ServerKey);
                    OnMain(() => { account = null; authenticated = false; });
                    lock (flushGate) sending = false;
                    return;
                }
                else { failed = true; break; }
            }
            lock (flushGate)
            {
                if (failed || round >= MaxRounds)
                {
                    ScheduleRetry();
                    sending = false;
                    return;
                }
                retryDelay = RetryFirst;
                if (!flushAgain && outbox.WaitingCount == 0)
                {
                    sending = false;
                    return;
                }
                flushAgain = false;
            }
        }
    }

    private void ScheduleRetry()
    {
        var delay = retryDelay;
        retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, RetryMax.Ticks));
        retry?.Dispose();
        retry = new Timer(_ => Flush(), null, delay, Timeout.InfiniteTimeSpan);
    }

    // ----- main-thread delivery -----

    private void EnsurePump()
    {
        if (Runtime.Current == null || (pump && !pump.destroyed)) return;
        pump = new SceneObject("LeaderboardPump");
        SceneObject.DontDestroyOnLoad(pump);
        pump.AddComponent<Pump>().client = this;
    }

    private sealed class Pump : Behaviour
    {
        public HttpGamesServices? client;
        protected override void Update()
        {
            if (client != null && !client.mainThread.IsEmpty) client.mainThread.Drain();
        }
    }

    private void OnMain(Action work) => mainThread.Post(work);

    private static void Deliver(Action<bool>? cb, bool ok)
    {
        if (cb == null) return;
        try { cb(ok); }
        catch (Exception e) { Runtime.ReportException(e, "games-services callback"); }
    }

    // ----- the name prompt -----

    private Action<bool>? pendingSignIn;
    private ServicesOverlay? view;
    private TextField? field;
    private Text? status, counter;
    private bool joining;

    public void CloseOverlay()
    {
        view?.Close();
        view = null;
    }

    /// <summary>The player's answer to the name prompt: Join with the name typed, or Not now.</summary>
    public void AnswerSignIn(bool join)
    {
        if (!join)
        {
            var cb = pendingSignIn;
            pendingSignIn = null;
            joining = false;
            CloseOverlay();
            Deliver(cb, false);
            return;
        }
        // the prompt's field and its status line are made together
        if (joining || field == null || status == null) return;
        string name = field.Value.Trim();
        if (name.Length == 0) { status.text = "Type a name first"; return; }
        joining = true;
        status.text = "Joining\u2026";
        var prompt = view;
        _ = Task.Run(async () =>
        {
            var (answer, id, kept, token) = await api.JoinAsync(name).ConfigureAwait(false);
            // a server that names no one keeps the name as typed
            OnMain(() => Joined(prompt, answer, id, kept ?? name, token));
        });
    }

    private void Joined(ServicesOverlay? prompt, ApiAnswer answer, long id, string name, string? token)
    {
        joining = false;
        if (answer.Ok && token != null)
        {
            account = new OnlineAccount(ServerKey, id, name, token, true);
            outbox.SaveAccount(account);
            authenticated = true;
            Log.Info("Leaderboard: joined as player " + id);
            var cb = pendingSignIn;
            pendingSignIn = null;
            if (ReferenceEquals(prompt, view)) CloseOverlay();
            Deliver(cb, true);
            Flush();
            return;
        }
        if (!ReferenceEquals(prompt, view) || status == null) return;
        status.text = answer.Status == 400 && answer.Error != null ? Capital(answer.Error.Replace("name: ", ""))
            : answer.Status == 429 ? "Too many tries; wait a little"
            : "The leaderboard cannot be reached; try again later";
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private void ShowNamePrompt()
    {
        CloseOverlay();
        view = new ServicesOverlay("NamePrompt", new Vector2(920f, 700f), () => AnswerSignIn(false));
        view.Layer.onSubmit = () => AnswerSignIn(true);
        var panel = view.Panel;
        view.Label(panel, NamePrompt, new Vector2(0f, 250f), new Vector2(860f, 90f), 54f, true);
        view.Label(panel, NameLimits, new Vector2(0f, 175f), new Vector2(860f, 60f), 36f, false);
        var box = SceneObject.NewUI("NameField", panel);
        box.Rect.anchoredPosition = new Vector2(0f, 60f);
        box.Rect.sizeDelta = new Vector2(780f, 120f);
        var face = box.AddComponent<Image>();
        ServicesOverlay.Rounded(face, ServicesOverlay.QuietDark);
        view.Themed(face, ServicesOverlay.QuietDark, ServicesOverlay.QuietLight);
        var text = view.Label(box.transform, "", new Vector2(10f, 0f), new Vector2(720f, 120f), 52f, true, TextAnchor.MiddleLeft);
        field = box.AddComponent<TextField>();
        field.label = text;
        field.MaxLength = 24;
        field.placeholder = "Type your name";
        counter = view.Label(panel, "0 / 24", new Vector2(300f, -30f), new Vector2(200f, 50f), 34f, false, TextAnchor.MiddleRight);
        status = view.Label(panel, "", new Vector2(-90f, -30f), new Vector2(620f, 50f), 34f, false, TextAnchor.MiddleLeft);
        field.onChanged = _ => counter.text = field.Length.ToString(CultureInfo.InvariantCulture) + " / 24";
        view.ActionButton(panel, "Not now", new Vector2(-200f, -220f), false, () => AnswerSignIn(false));
        view.ActionButton(panel, "Join", new Vector2(200f, -220f), true, () => AnswerSignIn(true));
    }

    // ----- the board -----

    private int tab;
    private int boardRequest;
    private Text? boardState;
    private readonly List<SceneObject> rowObjects = new();

    /// <summary>The board id of a tab: today's challenge, this ISO week, all time (UTC).</summary>
    public static string BoardOf(int tab, DateTimeOffset now)
    {
        var d = now.UtcDateTime;
        return tab switch
        {
            0 => "day-" + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            1 => string.Create(CultureInfo.InvariantCulture, $"week-{ISOWeek.GetYear(d):D4}-W{ISOWeek.GetWeekOfYear(d):D2}"),
            _ => "all-time",
        };
    }

    public int Tab => tab;
    /// <summary>What the board says above its rows: loading, offline, empty, or nothing.</summary>
    public string? BoardState => boardState?.text;

    public void ShowTab(int which)
    {
        if (view == null || !view.Root || which < 0 || which >= Tabs.Length) return;
        ShowBoard(which);
    }

    private const float RowH = 64f, BoardW = 960f, BoardH = 1500f;

    private void ShowBoard(int which)
    {
        tab = which;
        CloseOverlay();
        view = new ServicesOverlay("Leaderboard", new Vector2(BoardW, BoardH), CloseOverlay);
        var panel = view.Panel;
        float y = BoardH * 0.5f - 80f;
        view.Label(panel, "Leaderboard", new Vector2(0f, y), new Vector2(900f, 90f), 68f, true);
        y -= 115f;
        for (int i = 0; i < Tabs.Length; i++)
        {
            int t = i;
            var b = view.ActionButton(panel, Tabs[i], new Vector2((i - 1) * 300f, y), i == which, () => ShowTab(t), 280f);
            if (i == which) view.Layer.firstFocus = b.sceneObject;
        }
        boardState = view.Label(panel, "Loading\u2026", new Vector2(0f, y - 110f), new Vector2(900f, 60f), 40f, false);
        view.ActionButton(panel, "Close", new Vector2(0f, -BoardH * 0.5f + 95f), false, CloseOverlay);
        rowObjects.Clear();
        int request = ++boardRequest;
        string board = BoardOf(which, clock());
        long me = PlayerId;
        var shown = view;
        _ = Task.Run(async () =>
        {
            var top = await api.BoardAsync(board, "?limit=" + ShownTop).ConfigureAwait(false);
            (ApiAnswer answer, List<BoardRow> rows) around = (top.answer, new List<BoardRow>());
            if (top.answer.Ok && me > 0 && !top.rows.Exists(r => r.Player == me))
                around = await api.BoardAsync(board, $"?around={me}&limit={ShownAround}").ConfigureAwait(false);
            OnMain(() => BoardArrived(shown, request, top.answer.Ok && around.answer.Ok, top.rows, around.rows));
        });
    }

    private void BoardArrived(ServicesOverlay shown, int request, bool ok, List<BoardRow> top, List<BoardRow> around)
    {
        // the board's state line is made with the board
        if (view == null || boardState == null || !ReferenceEquals(shown, view) || request != boardRequest || !view.Root) return;
        var panel = view.Panel;
        float y = BoardH * 0.5f - 80f - 115f - 110f;
        if (!ok)
        {
            boardState.text = OfflineText;
            long best = outbox.LocalBest;
            rowObjects.Add(view.Label(panel, best > 0 ? $"Your best on this machine: {best}" : "No score of yours yet", new Vector2(0f, y - 80f),
                new Vector2(900f, 60f), 44f, true, you: true).sceneObject);
            return;
        }
        boardState.text = top.Count == 0 ? "No scores yet. Be the first." : "";
        y -= 30f;
        long me = PlayerId;
        foreach (var r in top) { Row(view, panel, r, y, r.Player == me); y -= RowH; }
        bool onBoard = top.Exists(r => r.Player == me) || around.Count > 0;
        if (!onBoard && top.Count > 0)
        {
            rowObjects.Add(view.Label(panel, NotOnBoardText, new Vector2(0f, y - 20f), new Vector2(900f, RowH), 40f, true, you: true).sceneObject);
            return;
        }
        if (around.Count > 0)
        {
            rowObjects.Add(view.Label(panel, "\u2026", new Vector2(0f, y), new Vector2(900f, RowH * 0.7f), 40f, true).sceneObject);
            y -= RowH * 0.7f;
            foreach (var r in around) { Row(view, panel, r, y, r.Player == me); y -= RowH; }
        }
    }

    private const float NameWidth = 440f;

    private void Row(ServicesOverlay view, RectTransform panel, BoardRow r, float y, bool you)
    {
        rowObjects.Add(view.Label(panel, r.Rank.ToString(CultureInfo.InvariantCulture) + ".", new Vector2(-360f, y), new Vector2(130f, RowH), 40f, true, TextAnchor.MiddleRight, you: you).sceneObject);
        // a long name is cut to its column rather than run into the score
        rowObjects.Add(view.Label(panel, TextMetrics.Fit(r.Name, NameWidth, 40f, false), new Vector2(-40f, y), new Vector2(NameWidth, RowH), 40f, false, TextAnchor.MiddleLeft, you: you).sceneObject);
        rowObjects.Add(view.Label(panel, r.Score.ToString(CultureInfo.InvariantCulture), new Vector2(330f, y), new Vector2(220f, RowH), 40f, true, TextAnchor.MiddleRight, you: you).sceneObject);
    }

    public void Dispose()
    {
        retry?.Dispose();
        api.Dispose();
    }
}
