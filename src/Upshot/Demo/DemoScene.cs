/*
 * Builds a self-contained scene for checking drawing and input by eye, which GameRoot registers
 * and boots when the demo is asked for or the game registers no scenes. Build sets up the camera,
 * then BuildWorld places sprites in world units and BuildInterface lays a canvas of texts, fills
 * and a button over them. Both create objects in code through small helpers that return the new
 * component for the caller to colour or adjust. Nothing here runs per frame: the movement, the
 * fill sweep, the click count and the touch marker come from behaviours attached during the build,
 * whose fields are filled in straight after they are added.
 */
using System.Numerics;
using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Desktop.Demo;

/// <summary>
/// The program's own scene while the game has none: a bit of everything the renderer draws
/// (world sprites with glyph digits, one turning; bold, regular and multi-line text; radial and
/// horizontal fills; a nine-sliced panel; a button; group alpha) so drawing and input can be
/// checked by eye and by the window test.
/// </summary>
public sealed class DemoScene : ISceneBuilder
{
    /// <summary>
    /// GameRoot registers an instance and then boots by this constant, so Name has to return the
    /// same string.
    /// </summary>
    public const string SceneName = "Demo";
    public string Name => SceneName;

    public static readonly Color Background = new(0.086f, 0.098f, 0.157f, 1f);
    /// <summary>Plain-colour squares in two corners: their colours tell an upside-down or shifted picture.</summary>
    public static readonly Color TopSwatch = new(0.90f, 0.22f, 0.20f, 1f);
    public static readonly Color BottomSwatch = new(0.20f, 0.45f, 0.95f, 1f);
    /// <summary>Centres of the swatches in canvas units from their corners (top-left, bottom-right).</summary>
    public const float SwatchInset = 110f;
    /// <summary>
    /// With its centre 110 units in, a square of 100 stays 60 units clear of both edges of its
    /// corner.
    /// </summary>
    public const float SwatchSize = 100f;
    public static readonly Color PanelColor = new(0.20f, 0.23f, 0.33f, 1f);

    /// <summary>
    /// The numbers have one to four digits, so the row shows each digit width MakeBlock works out.
    /// Build order is left to right.
    /// </summary>
    private static readonly (int number, Color color)[] Blocks =
    {
        (2, new Color(0.98f, 0.77f, 0.27f, 1f)),
        (16, new Color(0.35f, 0.75f, 0.95f, 1f)),
        (128, new Color(0.93f, 0.42f, 0.55f, 1f)),
        (2048, new Color(0.55f, 0.45f, 0.95f, 1f)),
    };

    public void Build(Scene scene)
    {
        // The ratio height / width sets the camera size: 1080x1920 gives 10.8 * 1.778 * 0.5 = 9.6,
        // 1080x2400 gives 12, and anything squatter than 16:9 stays at 9.6. The components are
        // floats, so the division keeps its fraction.
        var screen = new Vector2(Screen.width, Screen.height);
        // wide enough for the row of blocks on every aspect
        float ortho = MathF.Max(9.6f, 10.8f * screen.Y / screen.X * 0.5f);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = ortho;
        cam.backgroundColor = Background;
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);

        BuildWorld();
        BuildInterface(screen);
    }

    private static void BuildWorld()
    {
        var row = new SceneObject("Blocks");
        row.transform.localPosition = new Vector3(0f, 2.4f, 0f);
        for (int i = 0; i < Blocks.Length; i++)
        {
            var block = MakeBlock(Blocks[i].number, Blocks[i].color, row.transform);
            // Centres fall at -3.75, -1.25, 1.25 and 3.75, symmetric about the row's origin only
            // for four blocks; another entry needs a new start value.
            block.transform.localPosition = new Vector3(-3.75f + 2.5f * i, 0f, 0f);
            block.transform.localScale = new Vector3(0.92f, 0.92f, 1f);
            // The spin is on the block's parent object, so base, face and digits turn together,
            // one full turn in 9 seconds.
            if (i == 2) block.AddComponent<Spin>().degreesPerSecond = -40f;
        }

        // either side of the ring in the middle of the screen
        var coin = new SceneObject("Coin");
        coin.transform.localPosition = new Vector3(-3.4f, -0.9f, 0f);
        coin.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var sr = coin.AddComponent<SpriteRenderer>();
        sr.sprite = GameSprites.Coin;
        sr.sortingOrder = 5;
        // Bob takes the position it finds in Start as its centre, so the coin must be placed
        // during the build; it then swings 0.25 either side of y = -0.9.
        coin.AddComponent<Bob>();

        var crown = new SceneObject("Crown");
        crown.transform.localPosition = new Vector3(3.4f, -0.9f, 0f);
        var cr = crown.AddComponent<SpriteRenderer>();
        cr.sprite = GameSprites.Crown;
        cr.color = new Color(1f, 0.84f, 0.3f, 1f);
        cr.sortingOrder = 5;
    }

    /// <summary>
    /// The parts are children of one object, so the caller can move, scale or turn the block as a
    /// whole. Sorting orders 1 and 2 keep the digits above the face.
    /// </summary>
    private static SceneObject MakeBlock(int number, Color color, Transform parent)
    {
        var block = new SceneObject("Block " + number, parent);
        var baseRenderer = new SceneObject("Base", block.transform).AddComponent<SpriteRenderer>();
        baseRenderer.sprite = GameSprites.BlockBase;
        baseRenderer.color = Color.Lerp(color, Color.Black, 0.35f);
        var face = new SceneObject("Face", block.transform).AddComponent<SpriteRenderer>();
        face.sprite = GameSprites.BlockFaceShadow;
        face.color = color;
        face.sortingOrder = 1;

        string digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // digits are one unit wide; long numbers shrink to stay on the face
        float width = MathF.Min(0.8f, 1.8f / digits.Length);
        // Digits advance by 92% of their width, so they sit slightly closer than edge to edge. One
        // or two digits get width 0.8, three 0.6 and four 0.45, which makes the step for 2048
        // 0.414.
        float step = width * 0.92f;
        for (int d = 0; d < digits.Length; d++)
        {
            var digit = new SceneObject("Digit", block.transform);
            // Subtracting half of the last index centres the number: four digits sit at -1.5,
            // -0.5, 0.5 and 1.5 steps, one digit at 0.
            digit.transform.localPosition = new Vector3((d - (digits.Length - 1) * 0.5f) * step, 0.06f, 0f);
            digit.transform.localScale = new Vector3(width, width, 1f);
            var r = digit.AddComponent<SpriteRenderer>();
            // Subtracting '0' turns the character into its value, so the number must not be
            // negative: a minus sign would ask for digit -3.
            r.sprite = GameSprites.Digit(digits[d] - '0');
            r.sortingOrder = 2;
        }
        return block;
    }

    private static void BuildInterface(Vector2 screen)
    {
        var root = SceneObject.NewUI("Canvas");
        var canvas = root.AddComponent<Canvas>();
        // tall screens keep the width, squat ones the height, so the layout always fits
        canvas.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // The 0.01 margin puts an exact 16:9 portrait screen on the width side despite rounding:
        // 1080x1920 gives 0, while a 3:4 screen, at 1.33, gives 1.
        canvas.matchWidthOrHeight = screen.Y / screen.X > 16f / 9f - 0.01f ? 0f : 1f;
        var rt = root.rectTransform;

        Swatch(rt, "Top swatch", TopSwatch, new Vector2(0f, 1f), new Vector2(SwatchInset, -SwatchInset));
        Swatch(rt, "Bottom swatch", BottomSwatch, new Vector2(1f, 0f), new Vector2(-SwatchInset, SwatchInset));

        var title = Label(rt, "Title", "Upshot", 120f, true, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(700f, 160f));
        title.color = Color.White;
        var sub = Label(rt, "Subtitle", "Drawing check\nsprites · texts · fills\nclick the button below", 42f, false,
            new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 170f));
        sub.color = new Color(0.78f, 0.82f, 0.92f, 1f);

        // a radial countdown ring with its percentage inside
        var ringBack = Picture(rt, "Ring back", GameSprites.Ring, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(260f, 260f));
        ringBack.color = new Color(1f, 1f, 1f, 0.15f);
        // Same anchor, offset and size as the faint ring, so the filled part runs exactly along
        // its track; the bar below is paired the same way.
        var ring = Picture(rt, "Ring", GameSprites.Ring, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(260f, 260f));
        ring.color = new Color(0.45f, 0.95f, 0.65f, 1f);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        var percent = Label(rt, "Percent", "0%", 64f, true, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(240f, 100f));

        var barBack = Picture(rt, "Bar back", null, new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(800f, 36f));
        barBack.color = new Color(1f, 1f, 1f, 0.12f);
        var bar = Picture(rt, "Bar", null, new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(800f, 36f));
        bar.color = new Color(0.98f, 0.77f, 0.27f, 1f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;

        // FillSweep writes the same fraction to all three each frame: 7.5 seconds in, with its 3
        // second cycle, ring and bar are half full and the label reads 50%.
        var sweep = ring.sceneObject.AddComponent<FillSweep>();
        sweep.radial = ring;
        sweep.bar = bar;
        sweep.label = percent;

        // Measured from the bottom edge, panel, ghost text and button span 350 to 610, 290 to 350
        // and 130 to 270, so changing one height or offset can make them overlap.
        var panel = Picture(rt, "Panel", GameSprites.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 480f), new Vector2(900f, 260f));
        panel.type = ImageType.Sliced;
        panel.color = PanelColor;
        Label(panel.rectTransform, "Panel text", "Nine-sliced panel\nits corners keep their size", 44f, false,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 200f));

        // half-transparent through a group
        var ghostRoot = SceneObject.NewUI("Ghost", rt);
        // The alpha is set on the parent and the label's own colour is left alone, so the text
        // looks faint only if the group's alpha reaches its children.
        ghostRoot.AddComponent<CanvasGroup>().alpha = 0.45f;
        var ghostRect = ghostRoot.rectTransform;
        ghostRect.anchorMin = ghostRect.anchorMax = new Vector2(0.5f, 0f);
        ghostRect.anchoredPosition = new Vector2(0f, 320f);
        ghostRect.sizeDelta = new Vector2(900f, 60f);
        Label(ghostRect, "Ghost text", "group alpha 0.45", 40f, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 60f));

        var buttonImage = Picture(rt, "Button", GameSprites.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(560f, 140f));
        buttonImage.type = ImageType.Sliced;
        buttonImage.color = new Color(0.93f, 0.42f, 0.55f, 1f);
        var caption = Label(buttonImage.rectTransform, "Caption", "Tap me", 56f, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 120f));
        var button = buttonImage.sceneObject.AddComponent<Button>();
        // ClickCounter remembers the image's colour in Start and fades back to it after each
        // flash, so the button's colour has to be set during the build.
        var counter = buttonImage.sceneObject.AddComponent<ClickCounter>();
        counter.caption = caption;
        counter.image = buttonImage;
        counter.sound = buttonImage.sceneObject.AddComponent<AudioSource>();
        counter.sound.clip = GameSounds.Button;
        button.onClick.AddListener(counter.OnClickButton);

        var marker = Picture(rt, "Touch", GameSprites.Circle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        marker.color = new Color(1f, 1f, 1f, 0.6f);
        // The marker follows the pointer, so as a raycast target it would lie between the press
        // and the button.
        marker.raycastTarget = false;
        // Sits on the canvas root and only switches the marker's image on and off. While enabled
        // it also gives keyboard play its five columns, and clears them when disabled.
        var touch = root.AddComponent<TouchMarker>();
        touch.marker = marker;
    }

    private static Image Swatch(RectTransform parent, string name, Color color, Vector2 anchor, Vector2 at)
    {
        var img = Picture(parent, name, null, anchor, at, new Vector2(SwatchSize, SwatchSize));
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Both anchors get the same point, so the rectangle keeps its size and the offset is measured
    /// from that point: from a top anchor a negative y moves down into the screen. A null sprite
    /// gives a plain rectangle of the image's colour.
    /// </summary>
    private static Image Picture(RectTransform parent, string name, Sprite sprite, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = SceneObject.NewUI(name, parent);
        var r = o.rectTransform;
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = at;
        r.sizeDelta = size;
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Placed by the same anchor rule as Picture; the font size and the box are independent, so
    /// longer text needs a larger box from the caller.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string value, float size, bool bold, Vector2 anchor, Vector2 at, Vector2 box)
    {
        var o = SceneObject.NewUI(name, parent);
        var r = o.rectTransform;
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = at;
        r.sizeDelta = box;
        var t = o.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
