using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Shell;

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
        Rect(phone.transform, "Well", 0f, WellWidth, new Color(1f, 1f, 1f, 0.035f));

        // tablets show far more world to the sides: shade it and edge the well, so the play
        // column stays the centre of the screen
        var tablet = new SceneObject("BackgroundIpad");
        float side = 20f;
        float sideX = WellWidth * 0.5f + side * 0.5f;
        Rect(tablet.transform, "SideLeft", -sideX, side, new Color(0f, 0f, 0f, 0.28f));
        Rect(tablet.transform, "SideRight", sideX, side, new Color(0f, 0f, 0f, 0.28f));
        Rect(tablet.transform, "EdgeLeft", -WellWidth * 0.5f, 0.06f, new Color(1f, 1f, 1f, 0.10f));
        Rect(tablet.transform, "EdgeRight", WellWidth * 0.5f, 0.06f, new Color(1f, 1f, 1f, 0.10f));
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
        t.color = new Color(1f, 1f, 1f, 0.35f);

        mr.header = header?.sceneObject;
        mr.headerAnchor = anchor;
        mr.header189 = tall;
        mr.backgroundIphone = phone;
        mr.backgroundIpad = tablet;
        return mr;
    }

    /// <summary>Half the height the score, crown and pause need.</summary>
    public const float TallContentHalfHeight = 100f;

    private static void Rect(Transform parent, string name, float x, float width, Color color)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = GameSprites.Square;
        r.color = color;
        r.sortingLayerName = SortingLayers.Default;
        r.sortingOrder = -100;
        var px = r.sprite.WorldSize;
        o.transform.localPosition = new Vector3(x, 0f, 0f);
        o.transform.localScale = new Vector3(width / px.X, WellHeight / px.Y, 1f);
    }
}
