using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Shell;
using Upshot.Themes;

namespace Upshot.Scenes;

/// <summary>
/// The objects that <see cref="MultiResolution"/> switches per screen class: world backgrounds for
/// phone- and tablet-shaped screens, and on tall screens the header's content moved down to sit on
/// the board with a title band in the room above it.
/// </summary>
public static class ScreenClassLayout
{
    /// <summary>Width of the play column: the five cells and a margin on each side.</summary>
    public const float WellWidth = BattleCtrl.BoardWidth + 1.2f;
    private const float WellHeight = 60f;

    public static MultiResolution Build(Transform header, Transform headerParent, float headerHeight)
    {
        var mr = new SceneObject("MultiResolution").AddComponent<MultiResolution>();

        // phones: a faint well behind the five columns
        var phone = new SceneObject("BackgroundIphone");
        var well = Rect(phone.transform, "Well", 0f, WellWidth);

        // tablets show far more world to the sides: shade it in the theme's own second tone and
        // edge the well, so the play column stays the centre of the screen
        var tablet = new SceneObject("BackgroundIpad");
        float side = 20f;
        float sideX = WellWidth * 0.5f + side * 0.5f;
        var tint = tablet.AddComponent<ScreenFrameTint>();
        tint.well = well;
        tint.sides = new[] { Rect(tablet.transform, "SideLeft", -sideX, side), Rect(tablet.transform, "SideRight", sideX, side) };
        tint.edges = new[] { Rect(tablet.transform, "EdgeLeft", -WellWidth * 0.5f, 0.06f), Rect(tablet.transform, "EdgeRight", WellWidth * 0.5f, 0.06f) };
        // the phone's well (and the tall screens' title) keep their tint while the tablet frame is hidden
        var phoneTint = phone.AddComponent<ScreenFrameTint>();
        phoneTint.well = well;
        tablet.SetActive(false);

        // tall screens: the header's content belongs just above the board, the title in the room left above
        var anchor = SceneObject.NewUI("HeaderAnchor", headerParent);
        var art = anchor.rectTransform;
        art.anchorMin = art.anchorMax = new Vector2(0.5f, 1f);
        art.sizeDelta = new Vector2(10f, 10f);
        art.anchoredPosition = new Vector2(0f, -headerHeight + TallContentHalfHeight);

        var tall = SceneObject.NewUI("Header189", headerParent);
        var trt = tall.rectTransform;
        trt.anchorMin = new Vector2(0f, 1f);
        trt.anchorMax = new Vector2(1f, 1f);
        trt.pivot = new Vector2(0.5f, 1f);
        trt.sizeDelta = new Vector2(0f, Math.Max(headerHeight - 2f * TallContentHalfHeight, 0f));
        var title = SceneObject.NewUI("Title", tall.transform);
        title.rectTransform.Stretch();
        var t = title.AddComponent<Text>();
        t.text = "UPSHOT";
        t.fontSize = 56f;
        t.bold = true;
        t.color = Color.Clear;
        phoneTint.title = t;

        mr.header = header?.sceneObject;
        mr.headerAnchor = anchor;
        mr.header189 = tall;
        mr.backgroundIphone = phone;
        mr.backgroundIpad = tablet;
        return mr;
    }

    /// <summary>Half the height the score, crown and pause need.</summary>
    public const float TallContentHalfHeight = 100f;

    private static SpriteRenderer Rect(Transform parent, string name, float x, float width)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = GameSprites.Square;
        r.color = Color.Clear;
        r.sortingLayerName = SortingLayers.Default;
        r.sortingOrder = -100;
        var px = r.sprite.WorldSize;
        o.transform.localPosition = new Vector3(x, 0f, 0f);
        o.transform.localScale = new Vector3(width / px.X, WellHeight / px.Y, 1f);
        return r;
    }
}

/// <summary>
/// Colours the play column's well and the tablet's side frames from the theme in use, and again
/// whenever the player picks another: the sides in the theme's second tone, the well and its edges
/// in whichever of white and ink stands out from the background.
/// </summary>
public sealed class ScreenFrameTint : Behaviour
{
    public SpriteRenderer well;
    public SpriteRenderer[] sides = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] edges = Array.Empty<SpriteRenderer>();
    /// <summary>The title of tall screens.</summary>
    public Text title;
    private Theme applied;

    protected override void Update()
    {
        var theme = ThemeCtrl.Instance ? ThemeCtrl.Instance.CurTheme : null;
        if (theme == null || ReferenceEquals(theme, applied)) return;
        applied = theme;
        var ink = Ink.Plain(theme.bgColor);
        if (well) well.color = ink.WithAlpha(0.035f);
        foreach (var s in sides) s.color = theme.placeholderColor.WithAlpha(0.7f);
        foreach (var e in edges) e.color = ink.WithAlpha(0.12f);
        if (title) title.color = ink.WithAlpha(0.35f);
    }
}
