using Upshot.Animation;
using System.Numerics;
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Scenes;

/// <summary>How a dialog button looks: what it does for the player, not its colour.</summary>
public enum ButtonLook
{
    /// <summary>The action the dialog is for (play again, continue, OK).</summary>
    Primary,
    /// <summary>Something the player earns (the rewarded video).</summary>
    Reward,
    /// <summary>A secondary control (sound, rate, themes, cancel).</summary>
    Neutral,
    /// <summary>A choice that throws something away.</summary>
    Danger,
    /// <summary>A way out that should not draw the eye (no thanks, never).</summary>
    Quiet,
}

/// <summary>The parts of a built button, for the dialogs' fields.</summary>
public sealed class DialogButton
{
    public SceneObject root;
    public Image background;
    public Image icon;
    public Text label;
    public ZoomButtonCtrl button;

    public RectTransform rectTransform => root.rectTransform;
}

/// <summary>
/// Keeps a card (and its shadow) as tall as its content: shorter by <see cref="trim"/> while the
/// <see cref="optional"/> part at its foot is hidden, so no empty band is left where it was. The
/// card's content hangs from its top edge and the card stays centred where it was placed.
/// </summary>
public sealed class CardFit : Behaviour
{
    public RectTransform card;
    public RectTransform shadow;
    public SceneObject optional;
    public float fullHeight;
    public float trim;

    protected override void OnEnable() => Fit();
    protected override void Update() => Fit();

    private void Fit()
    {
        if (card == null || optional == null) return;
        float h = optional.activeSelf ? fullHeight : fullHeight - trim;
        if (card.sizeDelta.Y == h) return;
        card.sizeDelta = new Vector2(card.sizeDelta.X, h);
        if (shadow != null) shadow.sizeDelta = new Vector2(shadow.sizeDelta.X, h);
    }
}

/// <summary>
/// The shared pieces every dialog is built from: surfaces, texts and the one button builder.
/// Surfaces that carry text keep fixed colours so the text reads on every theme; the theme shows
/// in the backdrops, the crown, the cover and the countdown ring.
/// </summary>
public static class DialogWidgets
{
    // the same card and ink as the theme shop, so every dialog reads as one family
    public static readonly Color CardColor = Color.FromHex("#FFFFFF");
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.22f);
    public static readonly Color Ink = Color.FromHex("#262A3B");
    public static readonly Color InkMuted = Color.FromHex("#7D8399");
    public static readonly Color InkLight = Color.FromHex("#FFFFFF");
    public static readonly Color Dim = new(0.02f, 0.03f, 0.07f, 0.62f);
    public static readonly Color PrimaryColor = Color.FromHex("#22B468");
    public static readonly Color RewardColor = Color.FromHex("#FFB020");
    public static readonly Color NeutralColor = Color.FromHex("#F1F2F6");
    public static readonly Color DangerColor = Color.FromHex("#E5484D");
    public static readonly Color QuietColor = Color.FromHex("#F1F2F6");
    public static readonly Color Gold = Color.FromHex("#FFB020");
    public static readonly Color ButtonShadowColor = new(0f, 0f, 0f, 0.18f);
    public static readonly Vector2 ShadowOffset = new(0f, -12f);

    public const float TitleSize = 88f;
    public const float BodySize = 52f;
    public const float ButtonTextSize = 58f;
    public const float CaptionSize = 40f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An empty element of the given size, placed from the anchor point of its parent.</summary>
    public static SceneObject Node(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var o = SceneObject.NewUI(name, parent);
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor ?? Centre;
        rt.pivot = Centre;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>An empty element covering its whole parent.</summary>
    public static SceneObject Stretched(Transform parent, string name)
    {
        var o = SceneObject.NewUI(name, parent);
        o.rectTransform.Stretch();
        return o;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Color color, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var img = Node(parent, name, pos, size, anchor).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-screen surface that also keeps touches from reaching what lies under the dialog.</summary>
    public static Image Backdrop(Transform parent, string name, Color color)
    {
        var img = Stretched(parent, name).AddComponent<Image>();
        img.sprite = GameSprites.Square;
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>
    /// A white rounded card on a soft shadow, where dialog text sits. An <paramref name="opaque"/>
    /// card stands on a solid edge instead, for dialogs that fade every part to full opacity.
    /// </summary>
    public static Image Card(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, bool opaque = false)
        => Card(parent, name, pos, size, out _, anchor, opaque);

    public static Image Card(Transform parent, string name, Vector2 pos, Vector2 size, out Image shadow, Vector2? anchor = null, bool opaque = false)
    {
        shadow = Shadow(parent, name, GameSprites.Panel, pos, size, anchor, opaque ? EdgeOf(CardColor) : ShadowColor);
        var card = Node(parent, name, pos, size, anchor).AddComponent<Image>();
        card.sprite = GameSprites.Panel;
        card.type = ImageType.Sliced;
        card.color = CardColor;
        card.raycastTarget = true;
        return card;
    }

    /// <summary>A white pill on a soft shadow, for a number shown over the board or a backdrop.</summary>
    public static Image Plate(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        Shadow(parent, name, GameSprites.Panel, pos, size, anchor, ShadowColor);
        return Pill(parent, name, CardColor, pos, size, anchor);
    }

    private static Image Shadow(Transform parent, string name, Sprite sprite, Vector2 pos, Vector2 size, Vector2? anchor, Color color)
    {
        var shadow = Node(parent, name + "Shadow", pos + ShadowOffset, size, anchor).AddComponent<Image>();
        shadow.sprite = sprite;
        shadow.type = sprite == GameSprites.Panel ? ImageType.Sliced : ImageType.Simple;
        shadow.color = color;
        shadow.raycastTarget = false;
        return shadow;
    }

    /// <summary>Room a coin balance keeps for its digits: six at the balance's size.</summary>
    public const float BalanceDigitsWidth = 230f;

    /// <summary>
    /// A coin balance on a pill: the coin at the left, the number reading on from it, with room for
    /// six digits, so a long balance never runs into its coin. <paramref name="plate"/> stands it on
    /// a white plate with a shadow, for a balance over a backdrop.
    /// </summary>
    public static (Image pill, Image coin, Text number) CoinBalance(Transform parent, string name, Vector2 pos, Vector2? anchor,
        Color fill, bool plate, float height = 104f, float fontSize = 58f)
    {
        float coinSize = height * 0.72f, pad = height * 0.16f, gap = 16f;
        var size = new Vector2(CoinBalanceWidth(height), height);
        var pill = plate ? Plate(parent, name, pos, size, anchor) : Pill(parent, name, fill, pos, size, anchor);
        float left = -size.X * 0.5f + pad;
        var coin = Picture(pill.transform, "Coin", GameSprites.Coin, Color.White, new Vector2(left + coinSize * 0.5f, 0f), new Vector2(coinSize, coinSize));
        var number = Label(pill.transform, "CoinTxt", "0", new Vector2(left + coinSize + gap + BalanceDigitsWidth * 0.5f, 0f),
            new Vector2(BalanceDigitsWidth, height), fontSize, Ink, true, TextAnchor.MiddleLeft);
        return (pill, coin, number);
    }

    public static float CoinBalanceWidth(float height) => height * 0.16f * 2.5f + height * 0.72f + 16f + BalanceDigitsWidth;

    /// <summary>A rounded bar of plain colour, behind a number or a message.</summary>
    public static Image Pill(Transform parent, string name, Color color, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var pill = Node(parent, name, pos, size, anchor).AddComponent<Image>();
        pill.sprite = GameSprites.Panel;
        pill.type = ImageType.Sliced;
        pill.color = color;
        pill.raycastTarget = false;
        return pill;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var t = Node(parent, name, pos, size, anchor).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// The one button of every dialog: a rounded face (round when it has no label and is square),
    /// an optional icon and an optional label, the button sound, then <paramref name="onClick"/>.
    /// An <paramref name="opaque"/> button stands on a solid edge rather than a soft shadow, for
    /// dialogs that fade every part to full opacity.
    /// </summary>
    public static DialogButton Button(Transform parent, string name, ButtonLook look, Sprite icon, string label,
        Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null, float fontSize = ButtonTextSize, bool opaque = false)
    {
        bool round = label == null && MathF.Abs(size.X - size.Y) < 0.5f;
        var sprite = round ? GameSprites.Circle : GameSprites.Panel;
        var type = round ? ImageType.Simple : ImageType.Sliced;
        var root = Node(parent, name, pos, size, anchor);
        var shade = Stretched(root.transform, "Shadow").AddComponent<Image>();
        shade.rectTransform.anchoredPosition = ShadowOffset * 0.7f;
        shade.sprite = sprite;
        shade.type = type;
        shade.color = opaque ? EdgeOf(FaceColor(look)) : ButtonShadowColor;
        shade.raycastTarget = false;
        var face = Stretched(root.transform, "Face").AddComponent<Image>();
        face.sprite = sprite;
        face.type = type;
        face.color = FaceColor(look);
        face.raycastTarget = true;

        var ink = InkOn(look);
        Image iconImg = null;
        Text text = null;
        float iconSize = MathF.Min(size.Y * (round ? 0.5f : 0.46f), 96f);
        if (label == null)
        {
            if (icon != null) iconImg = Picture(root.transform, "Icon", icon, ink, Vector2.Zero, new Vector2(iconSize, iconSize));
        }
        else if (icon == null)
        {
            text = Label(root.transform, "Label", label, Vector2.Zero, new Vector2(size.X - 40f, size.Y), fontSize, ink, true);
        }
        else
        {
            // icon and label side by side, centred together
            float gap = 22f;
            float textWidth = EstimateWidth(label, fontSize);
            float total = iconSize + gap + textWidth;
            float left = -total * 0.5f;
            iconImg = Picture(root.transform, "Icon", icon, ink, new Vector2(left + iconSize * 0.5f, 0f), new Vector2(iconSize, iconSize));
            text = Label(root.transform, "Label", label, new Vector2(left + iconSize + gap + textWidth * 0.5f, 0f),
                new Vector2(textWidth + 8f, size.Y), fontSize, ink, true);
        }

        // every dialog button swells, shrinks and then acts, sounding itself, on real time
        var button = root.AddComponent<ZoomButtonCtrl>();
        if (onClick != null) button.onClick.AddListener(onClick);
        return new DialogButton { root = root, background = face, icon = iconImg, label = text, button = button };
    }

    /// <summary>The solid lower edge of a surface of that colour.</summary>
    public static Color EdgeOf(Color face) => new(face.r * 0.8f, face.g * 0.8f, face.b * 0.82f, 1f);

    public static Color FaceColor(ButtonLook look) => look switch
    {
        ButtonLook.Primary => PrimaryColor,
        ButtonLook.Reward => RewardColor,
        ButtonLook.Danger => DangerColor,
        ButtonLook.Quiet => QuietColor,
        _ => NeutralColor,
    };

    /// <summary>White on the strong faces, dark ink on the light and the bright ones.</summary>
    public static Color InkOn(ButtonLook look) => look switch
    {
        ButtonLook.Primary or ButtonLook.Danger => InkLight,
        ButtonLook.Quiet => InkMuted,
        _ => Ink,
    };

    /// <summary>
    /// The width of a bold line in canvas units, as the backend's font measures it; a rough guess
    /// when there is no backend. The label's rectangle centres the real text either way.
    /// </summary>
    public static float EstimateWidth(string text, float fontSize)
    {
        var backend = Runtime.Current?.backend;
        if (backend != null)
        {
            float measured = backend.MeasureText(text, fontSize, true);
            if (measured > 0f && float.IsFinite(measured)) return measured;
        }
        return TextMetrics.Width(text, fontSize, true);
    }
}
