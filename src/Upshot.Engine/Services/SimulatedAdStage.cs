using System.Numerics;

namespace Upshot.Engine;

/// <summary>Something the stage's clock steps once a frame in real time.</summary>
internal interface IAdTickable
{
    void Tick(float unscaledSeconds);
}

/// <summary>Steps a simulated service in real time, so a game paused at time scale 0 does not freeze its ads.</summary>
internal sealed class AdClock : Behaviour
{
    internal IAdTickable? service;

    protected override void Update() => service?.Tick(Time.unscaledDeltaTime);
}

/// <summary>
/// Where a simulated service draws: two canvases above everything the game draws (banners
/// below full-screen ads), on objects that survive scene loads. They are made on first use in the
/// running engine, and again when a test starts a fresh one.
/// </summary>
internal sealed class AdStage
{
    public const int BannerOrder = 10000;
    public const int ScreenOrder = 10010;

    private readonly string name;
    private readonly IAdTickable owner;
    private Runtime? runtime;
    private SceneObject? bannerRoot;
    private SceneObject? screenRoot;

    public AdStage(string name, IAdTickable owner)
    {
        this.name = name;
        this.owner = owner;
    }

    /// <summary>The banners' canvas, or null outside a running engine.</summary>
    public RectTransform? BannerLayer => Ensure() ? bannerRoot.Rect : null;

    /// <summary>The full-screen ads' canvas, or null outside a running engine.</summary>
    public RectTransform? ScreenLayer => Ensure() ? screenRoot.Rect : null;

    /// <summary>Makes the canvases (and the clock) if this engine has none yet; false without an engine.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(bannerRoot), nameof(screenRoot))]
    public bool Ensure()
    {
        var rt = Runtime.Current;
        if (rt == null) return false;
        if (!ReferenceEquals(runtime, rt))
        {
            // objects of an engine that has ended go with it; this one gets its own
            runtime = rt;
            bannerRoot = screenRoot = null;
        }
        if (!bannerRoot)
        {
            bannerRoot = MakeRoot(name + " Banners", BannerOrder);
            bannerRoot.AddComponent<AdClock>().service = owner;
        }
        if (!screenRoot) screenRoot = MakeRoot(name + " Screen", ScreenOrder);
        return true;
    }

    private static SceneObject MakeRoot(string objectName, int order)
    {
        var root = SceneObject.NewUI(objectName);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = order;
        return root;
    }
}

/// <summary>Delayed calls in real time, stepped by the owning service.</summary>
internal sealed class AdTimers
{
    private struct Entry
    {
        public double due;
        public Action action;
    }

    private readonly List<Entry> entries = new(8);
    private double now;

    public int Count => entries.Count;

    public void After(float seconds, Action action) => entries.Add(new Entry { due = now + Math.Max(seconds, 0f), action = action });

    public void Tick(float seconds)
    {
        now += seconds;
        int i = 0;
        while (i < entries.Count)
        {
            var e = entries[i];
            if (e.due > now + 1e-6) { i++; continue; }
            entries.RemoveAt(i);
            try { e.action(); }
            catch (Exception ex) { Runtime.ReportException(ex, "simulated ad service"); }
        }
    }
}

/// <summary>The look of the simulated adverts' frames, which the art a program supplies matches: plain panels and labels.</summary>
public static class AdArt
{
    public static readonly Color Night = new(0.06f, 0.07f, 0.11f, 1f);
    public static readonly Color Strip = new(0.11f, 0.12f, 0.18f, 1f);
    public static readonly Color StripAlt = new(0.16f, 0.10f, 0.20f, 1f);
    public static readonly Color Gold = new(0.96f, 0.71f, 0.25f, 1f);
    public static readonly Color Mint = new(0.24f, 0.70f, 0.44f, 1f);
    public static readonly Color Mist = new(0.72f, 0.75f, 0.85f, 1f);
    public static readonly Color Slate = new(0.30f, 0.32f, 0.40f, 1f);
    public static readonly Color Ink = new(0.10f, 0.10f, 0.12f, 1f);
    public static readonly Color LightStrip = new(0.995f, 0.995f, 1f, 1f);
    public static readonly Color Hairline = new(0.10f, 0.10f, 0.12f, 0.14f);

    /// <summary>A rectangle placed by one anchor point (which is also its pivot) and an offset from it.</summary>
    public static RectTransform Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = o.Rect;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, bool takesTouches)
    {
        var o = SceneObject.NewUI(name, parent);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = takesTouches;
        return img;
    }

    public static Text Label(Transform parent, string text, float fontSize, bool bold, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = SceneObject.NewUI("Label", parent);
        o.Rect.Stretch();
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.bold = bold;
        t.color = color;
        t.alignment = align;
        return t;
    }

    internal static Button Button(Transform parent, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Panel(parent, label + " Button", color, true);
        Place(img.sceneObject, anchor, position, size);
        var b = img.sceneObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(img.transform, label, size.Y * 0.42f, true, Color.White);
        return b;
    }

    /// <summary>The small "Ad" mark every advert carries, with "Test ad" in test mode; placed by one corner.</summary>
    internal static void Tag(Transform parent, bool test, Vector2 corner, Vector2 position, float height)
    {
        var img = Panel(parent, "Ad Tag", Gold, false);
        Place(img.sceneObject, corner, position, new Vector2(height * (test ? 3.4f : 1.7f), height));
        Label(img.transform, test ? "Test ad" : "Ad", height * 0.68f, true, Ink);
    }

    /// <summary>A banner strip: the advert's picture, title, line and call to action.</summary>
    internal static SceneObject Banner(Transform layer, string name, Vector2 size, bool top, Color background, HouseBanner advert, bool test)
    {
        var bg = Panel(layer, name, background, true);
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        Place(bg.sceneObject, anchor, Vector2.Zero, size);
        var t = bg.transform;
        float h = size.Y;
        advert.Icon?.Invoke(t, new Vector2(0f, 0.5f), new Vector2(h * 0.2f, 0f), h * 0.74f);
        var titleBox = SceneObject.NewUI("Title", t);
        Place(titleBox, new Vector2(0f, 0.5f), new Vector2(h * 1.12f, h * 0.17f), new Vector2(size.X * 0.6f, h * 0.4f));
        var titleText = Label(titleBox.transform, advert.Title, h * 0.32f, true, Color.White, TextAnchor.MiddleLeft);
        var lineBox = SceneObject.NewUI("Line", t);
        Place(lineBox, new Vector2(0f, 0.5f), new Vector2(h * 1.12f, -h * 0.2f), new Vector2(size.X * 0.6f, h * 0.34f));
        var lineText = Label(lineBox.transform, advert.Line, h * 0.21f, false, Mist, TextAnchor.MiddleLeft);
        // a hairline along the edge that faces the game, seen only on light screens
        var rule = Panel(t, "Rule", Color.Clear, false);
        Place(rule.sceneObject, new Vector2(0.5f, top ? 0f : 1f), Vector2.Zero, new Vector2(size.X, MathF.Max(2f, h * 0.02f)));
        // dark on a dark game, a white strip with ink text and a hairline on a light one
        var look = bg.sceneObject.AddComponent<LightOrDark>();
        look.Add(bg, background, LightStrip);
        look.Add(titleText, Color.White, Ink);
        look.Add(lineText, Mist, Slate);
        look.Add(rule, Color.Clear, Hairline);
        var cta = Panel(t, "Call To Action", Mint, false);
        Place(cta.sceneObject, new Vector2(1f, 0.5f), new Vector2(-h * 0.2f, 0f), new Vector2(h * 1.15f, h * 0.52f));
        Label(cta.transform, advert.Action, h * 0.26f, true, Color.White);
        // top right, where the call to action leaves room
        Tag(t, test, new Vector2(1f, 1f), Vector2.Zero, h * 0.2f);
        return bg.sceneObject;
    }
}
