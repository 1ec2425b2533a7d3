using System.Numerics;
using Upshot.Animation;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Scenes;
using static Upshot.Scenes.DialogWidgets;

namespace Upshot.Juice;

/// <summary>The pieces of <see cref="BattleJuice"/>: its callouts on the battle's canvas, under the dialogs, and the hand by the bullet.</summary>
public static class JuiceLayout
{
    /// <summary>
    /// Heights in the world: the chain's callout high over the board, well clear of the bullet
    /// line; the best score's moment low in the board's room, where the blocks come only near the end.
    /// </summary>
    public const float CalloutWorldY = 3.6f;
    public const float NewBestWorldY = -3.6f;
    public const float TipWorldY = BattleLayout.HowToWorldY;

    public static BattleJuice Build(Transform uiRoot, Camera cam, Canvas canvas, Transform board, int siblingIndex)
    {
        var o = new SceneObject("BattleJuice");
        var juice = o.AddComponent<BattleJuice>();
        juice.board = board;
        juice.cam = cam;

        var layer = Stretched(uiRoot, "Juice");
        layer.transform.SetSiblingIndex(siblingIndex);
        float Y(float worldY) => BattleLayout.CanvasYFromBottom(cam, canvas, worldY);
        var bottom = new Vector2(0.5f, 0f);

        var callout = Pill(layer.transform, "ChainCallout", new Color(0.08f, 0.09f, 0.14f, 0.86f), new Vector2(BattleJuice.CalloutSide, Y(CalloutWorldY)), new Vector2(400f, 110f), bottom);
        juice.calloutText = Label(callout.transform, "Text", BattleJuice.ChainText(3), Vector2.Zero, new Vector2(380f, 110f), 60f, Gold, true);
        juice.callout = callout.rectTransform;
        juice.calloutGroup = callout.sceneObject.AddComponent<CanvasGroup>();
        juice.calloutGroup.blocksRaycasts = false;

        var best = Pill(layer.transform, "NewBest", Gold, new Vector2(0f, Y(NewBestWorldY)), new Vector2(440f, 110f), bottom);
        Label(best.transform, "Text", BattleJuice.NewBestText, Vector2.Zero, new Vector2(420f, 110f), 60f, DialogWidgets.Ink, true);
        juice.newBest = best.rectTransform;
        juice.newBestGroup = best.sceneObject.AddComponent<CanvasGroup>();
        juice.newBestGroup.blocksRaycasts = false;

        var tip = Pill(layer.transform, "Tip", new Color(0.05f, 0.06f, 0.1f, 0.86f), new Vector2(0f, Y(TipWorldY)), new Vector2(900f, 200f), bottom);
        juice.tipText = Label(tip.transform, "Text", BattleJuice.TipCoins, Vector2.Zero, new Vector2(860f, 200f), 44f, Color.White, true);
        juice.tip = tip.rectTransform;
        juice.tipGroup = tip.sceneObject.AddComponent<CanvasGroup>();
        juice.tipGroup.blocksRaycasts = false;

        juice.hand = BuildHand();
        return juice;
    }

    /// <summary>The hand that taps by the bullet: at rest, pressing (a little smaller and darker), and the ring of the touch.</summary>
    private static HandTapAnimCtrl BuildHand()
    {
        var root = new SceneObject("HandHint");
        root.transform.position = new Vector3(BattleCtrl.GetBlockX(2), BattleCtrl.BulletY, 0f);
        var circle = Sprite(root.transform, "Circle", GameSprites.Ring, new Vector2(0f, 0f), 1.3f, new Color(1f, 1f, 1f, 0f), 9);
        // the fingertip sits on the bullet, the hand below and to the right of it
        var hand = Sprite(root.transform, "Hand", GameSprites.Hand, new Vector2(0.85f, -1.05f), 1.5f, Color.White, 10);
        var tap = Sprite(root.transform, "HandTap", GameSprites.Hand, new Vector2(0.75f, -0.9f), 1.35f, new Color(0.86f, 0.88f, 0.92f, 0f), 10);
        var ctrl = root.AddComponent<HandTapAnimCtrl>();
        ctrl.hand = hand;
        ctrl.handTap = tap;
        ctrl.circle = circle;
        root.SetActive(false);
        return ctrl;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector2 at, float size, Color color, int order)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingLayerName = SortingLayerNames.BulletBlockDigit;
        r.sortingOrder = order;
        o.transform.localPosition = new Vector3(at.X, at.Y, 0f);
        float s = size / sprite.WorldSize.X;
        o.transform.localScale = new Vector3(s, s, 1f);
        return r;
    }
}
