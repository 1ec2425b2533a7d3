using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Scenes;

/// <summary>
/// Where things sit on the battle screen. The world is laid out in board units (the camera shows
/// 25.6 of them from top to bottom on a 9:16 screen); the interface in canvas units, placed so
/// that its header ends exactly where the top row of a board at its ceiling begins.
/// </summary>
public static class BattleLayout
{
    /// <summary>A new game's board hangs at its ceiling: the whole height is there to be lost.</summary>
    public const float BoardStartY = BattleCtrl.BoardMoveUpMaxY;
    /// <summary>World y of the top edge of row 0 with the board at its ceiling: the header's lower edge.</summary>
    public const float HeaderBottomWorldY = BattleCtrl.BoardMoveUpMaxY + BattleCtrl.BoardLocalYStart;
    /// <summary>World y of the danger line: a number block whose lower edge reaches it ends the game.</summary>
    public const float DangerLineWorldY = BattleCtrl.GameOverLineY + BattleCtrl.BlockWidth * 0.5f;
    /// <summary>World y of the top of the waiting bullet.</summary>
    public const float BulletTopWorldY = BattleCtrl.BulletY + BattleCtrl.BlockWidth * 0.5f;
    public const float WaittingStartWorldY = -4.2f;
    /// <summary>The centre of the first game's how-to: over the empty middle of the board.</summary>
    public const float HowToWorldY = 2.2f;

    public const float DangerLineThickness = 0.07f;
    public const float BorderThickness = 0.05f;
    public static readonly Color DangerColor = Color.FromHex("#FF4D5E");

    /// <summary>Canvas height of the header for the camera and screen of this build.</summary>
    public static float HeaderHeight(Camera cam, Canvas canvas)
        => (cam.orthographicSize - HeaderBottomWorldY) * PixelsPerUnit(cam) / canvas.scaleFactor;

    /// <summary>Canvas units from the bottom of the screen to a world height.</summary>
    public static float CanvasYFromBottom(Camera cam, Canvas canvas, float worldY)
        => (worldY + cam.orthographicSize) * PixelsPerUnit(cam) / canvas.scaleFactor;

    private static float PixelsPerUnit(Camera cam) => Screen.height / (2f * cam.orthographicSize);

    /// <summary>The board, and the lines drawn in the world: the header's edge and the danger line.</summary>
    public static Transform BuildBoard(ThemeCtrl themes, Color bg)
    {
        var board = new SceneObject("Board");
        board.transform.position = new Vector3(0f, BoardStartY, 0f);

        float width = BattleCtrl.BoardWidth + 2f * 0.6f;
        float maskHeight = 8f;
        themes.mask1 = Bar("HeaderMask", new Vector2(0f, HeaderBottomWorldY + maskHeight * 0.5f), new Vector2(40f, maskHeight),
            bg, SortingLayerNames.Mask, 0);
        themes.border1 = Bar("HeaderBorder", new Vector2(0f, HeaderBottomWorldY - BorderThickness * 0.5f), new Vector2(width, BorderThickness),
            Ink.Plain(bg).WithAlpha(0.18f), SortingLayerNames.Border, 0);
        // A faint wash between the line and the bullet shows how little room is left.
        float zone = DangerLineWorldY - BulletTopWorldY;
        themes.mask2 = Bar("DangerZone", new Vector2(0f, BulletTopWorldY + zone * 0.5f), new Vector2(width, zone),
            DangerColor.WithAlpha(0.10f), SortingLayerNames.Mask, 0);
        themes.border2 = Bar("DangerLine", new Vector2(0f, DangerLineWorldY), new Vector2(width, DangerLineThickness),
            DangerColor.WithAlpha(0.9f), SortingLayerNames.Border, 1);
        return board.transform;
    }

    /// <summary>The aim guide: a band in the placeholders' layer, a ghost face over the cells.</summary>
    public static AimGuide BuildAimGuide()
    {
        var o = new SceneObject("AimGuide");
        var guide = o.AddComponent<AimGuide>();
        guide.column = Bar("AimColumn", Vector2.Zero, Vector2.One, Color.Clear, SortingLayerNames.Placeholder, 1);
        guide.column.transform.SetParent(o.transform, true);
        guide.column.enabled = false;
        var ghost = new SceneObject("AimGhost", o.transform).AddComponent<SpriteRenderer>();
        ghost.sprite = GameSprites.BlockFaceShadow;
        ghost.sortingLayerName = SortingLayerNames.BlockBg;
        ghost.sortingOrder = SortingLayerNames.FaceOrder + 1;
        ghost.enabled = false;
        guide.ghost = ghost;
        return guide;
    }

    private static SpriteRenderer Bar(string name, Vector2 centre, Vector2 size, Color color, string layer, int order)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = GameSprites.Square;
        r.color = color;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        var px = r.sprite.WorldSize;
        o.transform.position = new Vector3(centre.X, centre.Y, 0f);
        o.transform.localScale = new Vector3(size.X / px.X, size.Y / px.Y, 1f);
        return r;
    }

    /// <summary>The main canvas and the stretched root under which the header and the dialogs live.</summary>
    public static (Canvas canvas, Transform root) BuildCanvas()
    {
        var canvasObj = SceneObject.NewUI("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var root = SceneObject.NewUI("UiRoot", canvasObj.transform);
        root.rectTransform.Stretch();
        return (canvas, root.transform);
    }

    /// <summary>
    /// The play overlay's header: an opaque panel in the background colour that hides the board
    /// above row 0, the score in the middle (under it, during today's challenge, its name), the
    /// best score under a crown on the left, and the pause control on the right. Built only when the dialogs' layout left the overlay without one.
    /// </summary>
    public static void BuildHeader(BattleLook look, MenuBattleCtrl overlay, Transform parent, float height, Color bg)
    {
        var panel = SceneObject.NewUI("Header", parent);
        var prt = panel.rectTransform;
        prt.anchorMin = new Vector2(0f, 1f);
        prt.anchorMax = new Vector2(1f, 1f);
        prt.pivot = new Vector2(0.5f, 1f);
        prt.sizeDelta = new Vector2(0f, height);
        prt.anchoredPosition = Vector2.Zero;
        var panelImg = panel.AddComponent<Image>();
        panelImg.color = bg;
        look.panel = panelImg;

        // the content sits in one group, which tall screens move down onto the board
        var content = SceneObject.NewUI("HeaderContent", panel.transform);
        var crt = content.rectTransform;
        crt.anchorMin = new Vector2(0f, 1f);
        crt.anchorMax = new Vector2(1f, 1f);
        crt.sizeDelta = new Vector2(0f, 2f * ScreenClassLayout.TallContentHalfHeight);
        crt.anchoredPosition = new Vector2(0f, -height * 0.5f);
        look.headerContent = content.transform;
        var left = new Vector2(0f, 0.5f);
        var score = UiText("Score", content.transform, new Vector2(0.5f, 0.5f), new Vector2(560f, 130f), Vector2.Zero, 104f, TextAnchor.MiddleCenter);
        var crown = UiImage("Crown", content.transform, GameSprites.Crown, left, new Vector2(0.5f, 0.5f), new Vector2(66f, 66f),
            new Vector2(130f, 36f));
        crown.raycastTarget = false;
        var record = UiText("Record", content.transform, left, new Vector2(220f, 64f), new Vector2(130f, -30f), 46f, TextAnchor.MiddleCenter);
        // the day's game looks like any fresh one, and the player's own game is out of sight: the header says which this is
        var challenge = UiText("Challenge", content.transform, new Vector2(0.5f, 0.5f), new Vector2(560f, 40f), new Vector2(0f, -80f), 32f, TextAnchor.MiddleCenter);
        challenge.text = Upshot.Shell.DailyChallenge.ButtonText;
        challenge.sceneObject.SetActive(Upshot.Shell.DailyChallenge.IsPlaying);

        var pause = UiImage("Pause", content.transform, GameSprites.Pause, new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(104f, 104f),
            new Vector2(-120f, 0f));
        var button = pause.sceneObject.AddComponent<Button>();
        if (overlay != null) button.onClick.AddListener(overlay.OnTouchBtnPause);
        else button.onClick.AddListener(PauseBattle);

        look.score = score;
        look.record = record;
        look.challenge = challenge;
        look.crown = crown;
        look.pauseIcon = pause;
        if (overlay != null)
        {
            overlay.scoreTxt = score;
            overlay.recordTxt = record;
            overlay.crownImg ??= crown;
            overlay.bgToChangeColor ??= panelImg;
        }
    }

    private static void PauseBattle()
    {
        var battle = BattleCtrl.Instance;
        if (battle) battle.OnClickPause();
    }

    /// <summary>"TOUCH TO START" ("CLICK TO START" where a mouse is the finger), breathing over the lower board until the first touch.</summary>
    public static Text BuildWaittingStartText(Transform parent, float canvasY)
    {
        var t = UiText("WaittingStart", parent, new Vector2(0.5f, 0f), new Vector2(900f, 120f), new Vector2(0f, canvasY), 76f, TextAnchor.MiddleCenter);
        t.text = IsMouseTheFinger ? "CLICK TO START" : "TOUCH TO START";
        return t;
    }

    public static bool IsMouseTheFinger => Application.platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    public static readonly string[] HowToLines =
    {
        "Hold under a column to aim",
        "Release to fire the block up",
        "Keys: ← → or 1–5 aim, Space fires",
        "Pad: d-pad aims, A fires",
        "Equal neighbours merge and double",
        "Keep the blocks off the red line",
    };

    /// <summary>
    /// The first game's how-to: a dark plate of four short lines over the middle of the board,
    /// reading on every theme. It takes no touches, so the touch that starts the game also
    /// dismisses it. Hidden until the battle decides to show it.
    /// </summary>
    public static SceneObject BuildHowTo(Transform parent, float canvasY)
    {
        var panel = SceneObject.NewUI("HowTo", parent);
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(860f, 150f + HowToLines.Length * 82f + 30f);
        rt.anchoredPosition = new Vector2(0f, canvasY);
        var plate = panel.AddComponent<Image>();
        plate.sprite = GameSprites.Panel;
        plate.type = ImageType.Sliced;
        plate.color = new Color(0.05f, 0.06f, 0.1f, 0.82f);
        plate.raycastTarget = false;
        var title = UiText("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(820f, 100f), new Vector2(0f, -64f), 56f, TextAnchor.MiddleCenter);
        title.text = "HOW TO PLAY";
        title.color = DialogWidgets.Gold;
        for (int i = 0; i < HowToLines.Length; i++)
        {
            var line = UiText("Line" + i, panel.transform, new Vector2(0.5f, 1f), new Vector2(840f, 80f), new Vector2(0f, -158f - i * 82f), 42f, TextAnchor.MiddleCenter);
            line.text = HowToLines[i];
            line.color = i == HowToLines.Length - 1 ? DangerColor : Color.White;
        }
        panel.SetActive(false);
        return panel;
    }

    private static Text UiText(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, float fontSize, TextAnchor align)
    {
        var o = SceneObject.NewUI(name, parent);
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        var t = o.AddComponent<Text>();
        t.fontSize = fontSize;
        t.bold = true;
        t.alignment = align;
        return t;
    }

    private static Image UiImage(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var o = SceneObject.NewUI(name, parent);
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }
}
