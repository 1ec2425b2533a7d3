/*
 * Builds the profile dialog's object tree in code and runs the toast that announces unlocked
 * achievements. Build lays out the card and calls BuildPlot and BuildBadges for its middle
 * sections; all three store widgets in the fields and arrays of one MenuProfileCtrl, which also
 * receives the button presses. The sections hang at fixed offsets from the card's top edge, so
 * none makes room for another that grows. BuildToast makes a separate tree whose AchievementToast
 * queues texts from the Achievements.Unlocked event and shows them from Update.
 */
using System.Numerics;
using Upshot.Assets;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Profile;
using static Upshot.Assets.Shapes;
using static Upshot.Scenes.DialogWidgets;

namespace Upshot.Scenes;

/// <summary>The profile's scene data (the dialog, its button's picture) and the achievements' toast.</summary>
public static class ProfileLayout
{
    /// <summary>
    /// Anchor at the middle of the parent's top edge: offsets measured from it run downwards as
    /// negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// The button row is centred at -1545 and 120 tall, so it ends at -1605, 35 units above the
    /// card's foot. Moving a section means checking these offsets by hand.
    /// </summary>
    public const float CardHeight = 1640f;
    public const float PlotWidth = 820f, PlotHeight = 250f;
    /// <summary>
    /// The column formula in BuildBadges subtracts 1 to centre the grid, which works for three
    /// columns only; four would give -1, 0, 1, 2 and lean to the right.
    /// </summary>
    public const int BadgeColumns = 3;

    /// <summary>
    /// Created on first use and then shared by every reader of Person; the pixels are handed to the
    /// texture as a function.
    /// </summary>
    private static readonly Lazy<Sprite> person = new(() => new Sprite("Person", new Texture("Person", GameSprites.IconPixels, GameSprites.IconPixels,
        () => DrawPerson(GameSprites.IconPixels).pixels), GameSprites.PixelsPerUnit));

    /// <summary>A head and shoulders: the profile's button.</summary>
    public static Sprite Person => person.Value;

    private static Texture DrawPerson(int size)
    {
        var r = Raster.White(size, size, size);
        // Coordinates are fractions of the picture, with y growing downwards: the small circle is
        // the head, and the box cuts the large low circle down to the shoulders.
        r.Fill(Union(Circle(0.5f, 0.32f, 0.17f), Intersect(Circle(0.5f, 0.95f, 0.36f), Box(0.5f, 0.74f, 0.4f, 0.14f))), Color.White);
        return r.ToTexture("Person");
    }

    /// <summary>
    /// Does nothing when there is no menu, or when the menu has no profile dialog.
    /// </summary>
    public static void OpenProfile()
    {
        var menu = MenuCtrl.Instance;
        if (menu != null && menu.menuProfile != null) menu.menuProfile.Show();
    }

    /// <summary>
    /// The controller is added before the widgets because the buttons take its methods as handlers
    /// and the sections fill its fields.
    /// </summary>
    public static MenuProfileCtrl Build(Transform parent)
    {
        var root = Stretched(parent, "MenuProfile");
        var ctrl = root.AddComponent<MenuProfileCtrl>();
        Backdrop(root.transform, "Dim", Dim);
        var card = Card(root.transform, "Card", new Vector2(0f, 30f), new Vector2(1000f, CardHeight)).transform;
        Label(card, "Title", "PROFILE", new Vector2(0f, -80f), new Vector2(800f, 110f), 76f, Ink, true, TextAnchor.MiddleCenter, Top);

        // the statistics: three columns of caption over value
        var captions = MenuProfileCtrl.StatCaptions;
        // Values share their index with StatCaptions, so both must keep the same order.
        ctrl.statValues = new Text[captions.Length];
        const float colStep = 310f, rowStep = 100f, statsTop = -175f;
        for (int i = 0; i < captions.Length; i++)
        {
            // Index 4 gives column 0 and row 1: x = 0, y = -275. Four rows (twelve captions) fit
            // above the plot's caption at -560; a fifth would run into it.
            float x = (i % 3 - 1) * colStep, y = statsTop - i / 3 * rowStep;
            Label(card, "Stat" + i + "Caption", captions[i], new Vector2(x, y + 24f), new Vector2(300f, 40f), 28f, InkMuted, true, TextAnchor.MiddleCenter, Top);
            ctrl.statValues[i] = Label(card, "Stat" + i + "Value", "0", new Vector2(x, y - 26f), new Vector2(300f, 56f), 46f, Ink, true, TextAnchor.MiddleCenter, Top);
        }

        BuildPlot(card, ctrl, -560f);
        BuildBadges(card, ctrl, -975f);

        ctrl.watchLastBtn = Button(card, "WatchLastBtn", ButtonLook.Neutral, GameSprites.Play, "LAST GAME", new Vector2(-320f, -1545f), new Vector2(310f, 120f),
            ctrl.OnClickWatchLast, Top, 36f).root;
        ctrl.watchBestBtn = Button(card, "WatchBestBtn", ButtonLook.Neutral, GameSprites.Crown, "BEST GAME", new Vector2(0f, -1545f), new Vector2(310f, 120f),
            ctrl.OnClickWatchBest, Top, 36f).root;
        // Spans x from -470 to 150, the same room as the two replay buttons, so it would overlap
        // them if shown together.
        ctrl.noReplays = Label(card, "NoReplays", MenuProfileCtrl.NoReplaysText, new Vector2(-160f, -1545f), new Vector2(620f, 100f), 32f, InkMuted,
            false, TextAnchor.MiddleCenter, Top);
        Button(card, "DoneBtn", ButtonLook.Primary, null, "DONE", new Vector2(320f, -1545f), new Vector2(310f, 120f), ctrl.OnClickClose, Top, 50f);
        return ctrl;
    }

    private static void BuildPlot(Transform card, MenuProfileCtrl ctrl, float top)
    {
        Label(card, "PlotCaption", "LAST " + PlayerStats.PlotCount + " GAMES", new Vector2(0f, top), new Vector2(800f, 50f), 32f, InkMuted, true, TextAnchor.MiddleCenter, Top);
        // With top at -560 the plot is centred at -735: 50 units for the caption, then half of the
        // 250 height.
        float centreY = top - 50f - PlotHeight * 0.5f;
        // Shifted 40 to the right because the axis numbers reach 130 units beyond the plot's left
        // edge, which puts their outer side at the card's own edge, -500.
        var plot = Node(card, "Plot", new Vector2(40f, centreY), new Vector2(PlotWidth, PlotHeight), Top);
        var p = plot.transform;
        // the axes: the score up the left, the games along the foot
        Picture(p, "AxisY", GameSprites.Square, InkMuted, new Vector2(-PlotWidth * 0.5f - 4f, 0f), new Vector2(3f, PlotHeight + 8f)).preserveAspect = false;
        Picture(p, "AxisX", GameSprites.Square, InkMuted, new Vector2(0f, -PlotHeight * 0.5f - 2f), new Vector2(PlotWidth + 8f, 3f)).preserveAspect = false;
        Picture(p, "GridMid", GameSprites.Square, new Color(0.15f, 0.16f, 0.23f, 0.08f), Vector2.Zero, new Vector2(PlotWidth, 2f)).preserveAspect = false;
        ctrl.axisTop = Label(p, "AxisTop", "10", new Vector2(-PlotWidth * 0.5f - 70f, PlotHeight * 0.5f), new Vector2(120f, 36f), 26f, InkMuted, true, TextAnchor.MiddleRight);
        ctrl.axisMiddle = Label(p, "AxisMiddle", "5", new Vector2(-PlotWidth * 0.5f - 70f, 0f), new Vector2(120f, 36f), 26f, InkMuted, true, TextAnchor.MiddleRight);
        Label(p, "AxisZero", "0", new Vector2(-PlotWidth * 0.5f - 70f, -PlotHeight * 0.5f), new Vector2(120f, 36f), 26f, InkMuted, true, TextAnchor.MiddleRight);
        Label(p, "AxisOld", "EARLIER", new Vector2(-PlotWidth * 0.5f + 110f, -PlotHeight * 0.5f - 28f), new Vector2(200f, 36f), 24f, InkMuted, true, TextAnchor.MiddleLeft);
        Label(p, "AxisNew", "LATEST", new Vector2(PlotWidth * 0.5f - 110f, -PlotHeight * 0.5f - 28f), new Vector2(200f, 36f), 24f, InkMuted, true, TextAnchor.MiddleRight);

        int n = PlayerStats.PlotCount;
        float step = PlotWidth / n;
        ctrl.plotHeight = PlotHeight;
        ctrl.bars = new Image[n];
        // the plot is one control: the pointer picks the bar under it, a press (a key, a pad, a click) steps to the game before
        var hit = plot.AddComponent<Image>();
        hit.sprite = GameSprites.Square;
        // Invisible, but still a raycast target, so the gaps between bars and the space above them
        // take the pointer too.
        hit.color = Color.Clear;
        hit.raycastTarget = true;
        plot.AddComponent<Button>().onClick.AddListener(ctrl.OnClickPlot);
        ctrl.plot = plot;
        for (int i = 0; i < n; i++)
        {
            // Centre of slot i, counted from the plot's left edge: bar 0 sits half a step in, and
            // the last bar half a step before the right edge.
            float x = -PlotWidth * 0.5f + step * (i + 0.5f);
            var bar = Picture(p, "Bar" + i, GameSprites.Square, MenuProfileCtrl.BarColor, new Vector2(x, -PlotHeight * 0.5f + 2f), new Vector2(step - 4f, 4f));
            // The sprite is square; without this the bar could not stretch to its own width and
            // height.
            bar.preserveAspect = false;
            ctrl.bars[i] = bar;
        }
        // the best of the plotted games, a gold line across with its score
        ctrl.bestLine = Picture(p, "BestLine", GameSprites.Square, MenuProfileCtrl.BestColor, Vector2.Zero, new Vector2(PlotWidth, 3f));
        ctrl.bestLine.preserveAspect = false;
        // A child of the line, so it follows when the line is moved.
        ctrl.bestLineLabel = Label(ctrl.bestLine.transform, "Label", "BEST", new Vector2(-PlotWidth * 0.5f + 110f, 20f), new Vector2(220f, 34f), 24f,
            Color.FromHex("#B07400"), true, TextAnchor.MiddleLeft);
        ctrl.pointInfo = Label(card, "PointInfo", MenuProfileCtrl.PointHint, new Vector2(0f, centreY - PlotHeight * 0.5f - 62f), new Vector2(920f, 50f), 34f,
            InkMuted, true, TextAnchor.MiddleCenter, Top);
    }

    private static void BuildBadges(Transform card, MenuProfileCtrl ctrl, float top)
    {
        Label(card, "BadgesCaption", "ACHIEVEMENTS", new Vector2(0f, top), new Vector2(800f, 50f), 32f, InkMuted, true, TextAnchor.MiddleCenter, Top);
        var all = Achievements.All;
        ctrl.badgeFaces = new Image[all.Count];
        ctrl.badgeTitles = new Text[all.Count];
        ctrl.badgeNeeds = new Text[all.Count];
        const float w = 300f, h = 82f, stepX = 310f, stepY = 90f;
        for (int i = 0; i < all.Count; i++)
        {
            // Index 4 lands at x = 0, y = -1137. Five rows (fifteen badges) end at -1448, above
            // the buttons; a sixth would overlap them.
            float x = (i % BadgeColumns - 1) * stepX, y = top - 72f - i / BadgeColumns * stepY;
            var face = Pill(card, "Badge" + i, MenuProfileCtrl.BadgeOff, new Vector2(x, y), new Vector2(w, h), Top);
            ctrl.badgeFaces[i] = face;
            ctrl.badgeTitles[i] = Label(face.transform, "Title", all[i].Title, new Vector2(0f, 16f), new Vector2(w - 20f, 36f), 28f, Ink, true);
            ctrl.badgeNeeds[i] = Label(face.transform, "Need", all[i].Need, new Vector2(0f, -20f), new Vector2(w - 16f, 30f), 21f, InkMuted);
        }
    }

    /// <summary>The toast of an achievement just unlocked: near the top, over the board's top rows, clear of the bullet and of every dialog's buttons; it takes no touch and no key.</summary>
    public static AchievementToast BuildToast(Transform parent)
    {
        var holder = Stretched(parent, "AchievementToast");
        var pill = Pill(holder.transform, "Pill", new Color(0.08f, 0.09f, 0.14f, 0.94f), new Vector2(0f, -250f), new Vector2(820f, 110f), Top);
        pill.raycastTarget = false;
        Picture(pill.transform, "Trophy", GameSprites.Trophy, Gold, new Vector2(-350f, 0f), new Vector2(70f, 70f)).raycastTarget = false;
        var text = Label(pill.transform, "Text", "", new Vector2(40f, 0f), new Vector2(700f, 110f), 40f, Color.White, true);
        var toast = holder.AddComponent<AchievementToast>();
        toast.text = text;
        toast.box = pill.sceneObject;
        // Only the pill is hidden. The holder stays active, because the toast's Update runs there
        // and must notice the next unlock.
        pill.sceneObject.SetActive(false);
        return toast;
    }
}

/// <summary>Shows each achievement as it unlocks, one after the other, for a moment each, in real time (a paused game too).</summary>
public sealed class AchievementToast : Behaviour
{
    public const float Seconds = 2.6f;
    public Text text;
    public SceneObject box;
    private readonly Queue<string> waiting = new();
    private float left;
    /// <summary>
    /// Kept in a field so that OnDestroy removes the very delegate that Awake added.
    /// </summary>
    private Action<Achievement> onUnlocked;
    private bool showing;

    public static string TextOf(Achievement a) => "UNLOCKED: " + a.Title;

    /// <summary>Puts the toast just under a header <paramref name="headerHeight"/> tall.</summary>
    public void PlaceBelow(float headerHeight)
    {
        var rt = box.rectTransform;
        // Half the pill's height plus a gap of 24: a header of 200 puts the 110-tall pill's centre
        // at -279.
        rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, -headerHeight - rt.sizeDelta.Y * 0.5f - 24f);
    }

    /// <summary>
    /// Touches neither text nor box, which BuildToast assigns only after adding the component.
    /// </summary>
    protected override void Awake()
    {
        onUnlocked = a => waiting.Enqueue(TextOf(a));
        Achievements.Unlocked += onUnlocked;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling into the destroyed toast.
    /// </summary>
    protected override void OnDestroy() => Achievements.Unlocked -= onUnlocked;

    /// <summary>Shows <paramref name="message"/> now (the gallery's look at it).</summary>
    public void ShowNow(string message)
    {
        // Drops the unlocks still waiting; they are not shown afterwards.
        waiting.Clear();
        Begin(message);
    }

    private void Begin(string message)
    {
        text.text = message;
        left = Seconds;
        showing = true;
        box.SetActive(true);
    }

    private void Hide()
    {
        showing = false;
        box.SetActive(false);
    }

    protected override void Update()
    {
        if (!showing)
        {
            // Returns after starting, so the new message is not charged for the current frame's
            // time.
            if (waiting.Count > 0) Begin(waiting.Dequeue());
            return;
        }
        left -= Time.unscaledDeltaTime;
        if (left <= 0f)
        {
            // The next message replaces the text while the pill stays visible; three unlocks at
            // once take about 7.8 seconds.
            if (waiting.Count > 0) Begin(waiting.Dequeue());
            else Hide();
        }
    }
}
