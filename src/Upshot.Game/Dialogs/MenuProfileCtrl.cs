using System.Globalization;
using System.Numerics;
using Upshot.Engine;
using Upshot.Profile;
using Upshot.Records;

namespace Upshot.Dialogs;

/// <summary>
/// The player's own story, opened over the pause dialog or the game-over dialog, which stay open
/// under it: the statistics, the last <see cref="PlayerStats.PlotCount"/> scores as bars (the best
/// in gold; hovering or focusing a bar tells its score and day), the achievements (locked ones
/// greyed, saying what they need), and the last and the best game to watch in the replay viewer.
/// It keeps its own colours whatever the theme, as the pause does. The back key closes it.
/// </summary>
public sealed class MenuProfileCtrl : MenuBaseCtrl
{
    /// <summary>The statistics' values, in the order of <see cref="StatCaptions"/>.</summary>
    public Text[] statValues = Array.Empty<Text>();
    /// <summary>The plot, one control the pointer and the focus find; its bars, one a game, oldest on the left.</summary>
    public SceneObject plot;
    public Image[] bars = Array.Empty<Image>();
    public float plotHeight;
    public Text axisTop, axisMiddle, pointInfo;
    public Image bestLine;
    public Text bestLineLabel;
    public Image[] badgeFaces = Array.Empty<Image>();
    public Text[] badgeTitles = Array.Empty<Text>();
    public Text[] badgeNeeds = Array.Empty<Text>();
    public SceneObject watchLastBtn, watchBestBtn;
    public Text noReplays;

    public static readonly string[] StatCaptions =
    {
        "GAMES", "BEST", "AVERAGE (20)", "MEDIAN (20)", "HIGHEST BLOCK", "LONGEST CHAIN",
        "COINS IN ALL", "CONTINUES", "TIME PLAYED", "DAILY GAMES", "BEST DAY", "ACHIEVEMENTS",
    };

    public const string PointHint = "Point at a bar to see its game";
    public const string NoGamesText = "Your games will show here";
    public const string NoReplaysText = "Finished games can be watched here";

    public static readonly Color BarColor = Color.FromHex("#5B8DEF");
    public static readonly Color BarPicked = Color.FromHex("#262A3B");
    public static readonly Color BestColor = Color.FromHex("#FFB020");
    public static readonly Color BadgeOn = Color.FromHex("#FFF3D6");
    public static readonly Color BadgeOff = Color.FromHex("#F1F2F6");
    public static readonly Color InkOn = Color.FromHex("#262A3B");
    public static readonly Color InkOff = Color.FromHex("#A3A8B8");

    private readonly List<PlayedGame> shown = new(PlayerStats.PlotCount);
    private int firstShown;
    private int pointed = -2;
    private int bestShown = -1;
    private string lastPath, bestPath;

    public void Show()
    {
        UiMotion.Open(sceneObject);
        MenuSettingsCtrl.PlayOpen();
    }

    public void OnClickClose() => sceneObject.SetActive(false);

    protected override void OnEnable() => Refresh();

    /// <summary>Draws everything from the store and the records kept.</summary>
    public void Refresh()
    {
        var history = PlayerStats.History();
        var (average, median) = PlayerStats.Recent(history);
        var inv = CultureInfo.InvariantCulture;
        string[] values =
        {
            PlayerStats.Games.ToString("N0", inv), PlayerStats.Best.ToString("N0", inv),
            history.Count == 0 ? "–" : average.ToString("N0", inv), history.Count == 0 ? "–" : median.ToString("N0", inv),
            PlayerStats.HighestBlock == 0 ? "–" : PlayerStats.HighestBlock.ToString("N0", inv),
            PlayerStats.LongestChain.ToString(inv), PlayerStats.Coins.ToString("N0", inv), PlayerStats.Continues.ToString("N0", inv),
            PlayerStats.DurationText(PlayerStats.Seconds), PlayerStats.Dailies.ToString("N0", inv),
            PlayerStats.BestDayDate.Length == 0 ? "–" : PlayerStats.BestDay.ToString("N0", inv),
            Achievements.UnlockedCount.ToString(inv) + " / " + Achievements.All.Count.ToString(inv),
        };
        for (int i = 0; i < statValues.Length && i < values.Length; i++) statValues[i].text = values[i];

        DrawPlot(history);
        DrawBadges();
        FindReplays();
    }

    private void DrawPlot(List<PlayedGame> history)
    {
        shown.Clear();
        firstShown = Math.Max(0, history.Count - PlayerStats.PlotCount);
        for (int i = firstShown; i < history.Count; i++) shown.Add(history[i]);
        int top = 0;
        bestShown = -1;
        // the later of two equal bests is marked
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].Score >= top) { top = shown[i].Score; bestShown = i; }
        int scale = NiceCeiling(top);
        axisTop.text = scale.ToString("N0", CultureInfo.InvariantCulture);
        axisMiddle.text = (scale / 2).ToString("N0", CultureInfo.InvariantCulture);
        // the bars stand right-aligned: the latest game is always at the right edge
        int offset = bars.Length - shown.Count;
        for (int i = 0; i < bars.Length; i++)
        {
            int g = i - offset;
            bool has = g >= 0;
            bars[i].sceneObject.SetActive(has);
            if (!has) continue;
            float h = scale <= 0 ? 0f : shown[g].Score / (float)scale * plotHeight;
            var rt = bars[i].rectTransform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, MathF.Max(4f, h));
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, MathF.Max(4f, h) * 0.5f - plotHeight * 0.5f);
            bars[i].color = g == bestShown ? BestColor : BarColor;
        }
        bool any = shown.Count > 0 && top > 0;
        bestLine.sceneObject.SetActive(any);
        if (any)
        {
            float y = top / (float)scale * plotHeight - plotHeight * 0.5f;
            bestLine.rectTransform.anchoredPosition = new Vector2(bestLine.rectTransform.anchoredPosition.X, y);
            bestLineLabel.text = "BEST " + top.ToString("N0", CultureInfo.InvariantCulture);
        }
        pointed = -2;
        ShowPoint(-1);
    }

    private static readonly int[] RoundTenths = { 10, 20, 25, 50, 100 };

    /// <summary>A round top for the axis: 1, 2, 2.5 or 5 times a power of ten, at least the highest score.</summary>
    public static int NiceCeiling(int value)
    {
        if (value <= 10) return 10;
        long step = 1;
        while (step * 10 <= value) step *= 10;
        foreach (int m in RoundTenths)
            if (step * m / 10 >= value) return (int)Math.Min(int.MaxValue, step * m / 10);
        return int.MaxValue;
    }

    private void DrawBadges()
    {
        var all = Achievements.All;
        for (int i = 0; i < badgeFaces.Length && i < all.Count; i++)
        {
            bool on = all[i].IsUnlocked;
            badgeFaces[i].color = on ? BadgeOn : BadgeOff;
            badgeTitles[i].color = on ? InkOn : InkOff;
            badgeNeeds[i].color = on ? InkOn : InkOff;
        }
    }

    private void FindReplays()
    {
        lastPath = bestPath = null;
        var book = RecordBook.Current;
        if (book != null)
        {
            var files = book.Files();
            if (files.Count > 0) lastPath = files[^1];
            int best = -1;
            foreach (var f in files)
            {
                int score = RecordBook.ScoreOf(f);
                // the later of two equal scores: the one the player remembers
                if (score >= best) { best = score; bestPath = f; }
            }
        }
        if (watchLastBtn != null) watchLastBtn.SetActive(lastPath != null);
        if (watchBestBtn != null) watchBestBtn.SetActive(bestPath != null);
        if (noReplays != null) noReplays.sceneObject.SetActive(lastPath == null);
    }

    public void OnClickWatchLast() => InGameReplay.Watch(lastPath);
    public void OnClickWatchBest() => InGameReplay.Watch(bestPath);

    /// <summary>A press on the plot (Enter, a pad's A, a click) steps to the game before the one shown, from the latest round again.</summary>
    public void OnClickPlot()
    {
        if (shown.Count == 0) return;
        int offset = bars.Length - shown.Count;
        int column = pointed < offset ? bars.Length - 1 : pointed - 1;
        ShowPoint(column < offset ? bars.Length - 1 : column);
        pointedByInput = true;
    }

    protected override void Update()
    {
        if (plot == null) return;
        if (ReferenceEquals(EventSystem.Hovered, plot))
        {
            // the bar under the pointer, from where it stands across the plot
            var rt = plot.rectTransform;
            var r = rt.rect;
            float left = rt.TransformPoint(new Vector3(r.X, 0f, 0f)).X, right = rt.TransformPoint(new Vector3(r.X + r.Z, 0f, 0f)).X;
            float at = right > left ? (Input.mousePosition.X - left) / (right - left) : -1f;
            int column = at is >= 0f and < 1f ? (int)(at * bars.Length) : -1;
            if (column != pointed) ShowPoint(column);
            pointedByInput = true;
        }
        else if (ReferenceEquals(EventSystem.FocusShown, plot))
        {
            // the focus come to the plot shows the latest game; presses step back from there
            if (!pointedByInput) OnClickPlot();
        }
        else if (pointedByInput)
        {
            ShowPoint(-1);
            pointedByInput = false;
        }
    }

    private bool pointedByInput;

    /// <summary>Shows the game of a column (the gallery's look at a pointed bar); -1 shows the hint.</summary>
    public void ShowPoint(int column)
    {
        if (column == pointed) return;
        int offset = bars.Length - shown.Count;
        if (pointed >= 0 && pointed < bars.Length && pointed - offset >= 0)
            bars[pointed].color = pointed - offset == bestShown ? BestColor : BarColor;
        pointed = column;
        int g = column - offset;
        if (column < 0 || g < 0 || g >= shown.Count)
        {
            pointInfo.text = shown.Count == 0 ? NoGamesText : PointHint;
            pointInfo.color = InkOff;
            return;
        }
        if (g != bestShown) bars[column].color = BarPicked;
        var game = shown[g];
        pointInfo.text = PointText(game, firstShown + g + 1);
        pointInfo.color = InkOn;
    }

    /// <summary>"Game 12 · 3 Jan 2027 · 4,096".</summary>
    public static string PointText(in PlayedGame game, int number)
    {
        var inv = CultureInfo.InvariantCulture;
        return "Game " + number.ToString("N0", inv) + " · " + game.At.ToLocalTime().ToString("d MMM yyyy", inv) + " · " + game.Score.ToString("N0", inv);
    }
}
