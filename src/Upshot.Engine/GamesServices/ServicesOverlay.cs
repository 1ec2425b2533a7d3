using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The games-services clients' panels, drawn above the game: a dimmed screen, a rounded panel in
/// the light or dark of the screen under it, labels and buttons. The overlay owns the keys while it is up.
/// </summary>
internal sealed class ServicesOverlay
{
    public const int OverlayOrder = 9000;

    // the overlays' colours on a dark screen and on a light one
    private static readonly Color PanelDark = new(0.13f, 0.15f, 0.2f, 1f), PanelLight = new(1f, 1f, 1f, 1f);
    internal static readonly Color TextDark = Color.White, TextLight = new(0.15f, 0.16f, 0.23f, 1f);
    internal static readonly Color QuietDark = new(0.35f, 0.37f, 0.42f, 1f), QuietLight = new(0.90f, 0.91f, 0.94f, 1f);
    private static readonly Color GoDark = new(0.2f, 0.62f, 0.38f, 1f);
    private static readonly Color YouDark = new(1f, 0.85f, 0.35f, 1f), YouLight = new(0.80f, 0.50f, 0.02f, 1f);

    public SceneObject Root { get; }
    public RectTransform Panel { get; }
    public InputLayer Layer { get; }
    private readonly LightOrDark look;

    public ServicesOverlay(string name, Vector2 panelSize, Action back)
    {
        Root = SceneObject.NewUI(name);
        SceneObject.DontDestroyOnLoad(Root);
        Root.AddComponent<Canvas>().sortingOrder = OverlayOrder;
        // above the game, the overlay owns the keys: the back key answers it and leaves the game as it was
        Layer = Root.AddComponent<InputLayer>();
        Layer.onBack = back;
        look = Root.AddComponent<LightOrDark>();
        var dim = SceneObject.NewUI("Dim", Root.transform);
        dim.Rect.Stretch();
        dim.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var panel = SceneObject.NewUI("Panel", Root.transform);
        panel.Rect.sizeDelta = panelSize;
        var image = panel.AddComponent<Image>();
        Rounded(image, PanelDark);
        look.Add(image, PanelDark, PanelLight);
        UiMotion.Open(Root, panel.transform);
        Panel = panel.Rect;
    }

    public void Close()
    {
        // gone for touches and keys at once; its picture leaves with the dialogs' motion
        if (Root) UiMotion.Close(Root, destroy: true);
    }

    public static void Rounded(Image image, Color color)
    {
        image.color = color;
        if (LocalGamesServices.PanelSprite == null) return;
        image.sprite = LocalGamesServices.PanelSprite;
        image.type = ImageType.Sliced;
    }

    public void Themed(Graphic g, Color dark, Color light) => look.Add(g, dark, light);

    public Text Label(Transform parent, string text, Vector2 pos, Vector2 size, float fontSize, bool bold, TextAnchor align = TextAnchor.MiddleCenter,
        bool onPanel = true, bool you = false)
    {
        var o = SceneObject.NewUI("Text", parent);
        o.Rect.anchoredPosition = pos;
        o.Rect.sizeDelta = size;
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
    public Button ActionButton(Transform parent, string label, Vector2 pos, bool go, Action onClick, float width = 340f)
    {
        var o = SceneObject.NewUI(label, parent);
        o.Rect.anchoredPosition = pos;
        o.Rect.sizeDelta = new Vector2(width, 120f);
        var face = o.AddComponent<Image>();
        Rounded(face, go ? GoDark : QuietDark);
        if (!go) look.Add(face, QuietDark, QuietLight);
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(o.transform, label, Vector2.Zero, new Vector2(width, 120f), 48f, true, onPanel: !go);
        return b;
    }
}
