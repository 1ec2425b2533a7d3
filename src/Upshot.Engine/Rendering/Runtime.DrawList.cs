/*
 * Turns the active scene into one ordered list of draw commands in logical screen pixels.
 * BuildDrawList filters, sorts and projects the world sprites through the main camera, then
 * appends the graphics that UiWalk.Collect gathers, with a focus ring just ahead of the focused
 * one. Without a camera the sprites are skipped, but the UI is still listed. The sort buffer and
 * the item list are fields kept between calls to spare allocations.
 */
using System.Numerics;

namespace Upshot.Engine;

public sealed partial class Runtime
{
    private readonly DrawList drawList = new();
    private SpriteRenderer[] sortBuffer = new SpriteRenderer[512];
    private readonly List<UiItem> uiItems = new(256);

    // a cached delegate: sorting with a comparer struct boxes it and wraps it in a new delegate every frame
    private static readonly Comparison<SpriteRenderer> SpriteOrder = static (a, b) =>
    {
        int c = a.layerIndex.CompareTo(b.layerIndex);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        // The sort is not stable, so the serial settles ties: of two sprites equal in layer and
        // order, the one attached later draws on top, the same way each frame.
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    };

    /// <summary>Projects the scene onto the logical screen. The list is reused by the next call.</summary>
    public DrawList BuildDrawList()
    {
        var dl = drawList;
        dl.count = 0;
        var screen = backend.ScreenSize;
        dl.screenSize = screen;
        var cam = Camera.main;
        dl.background = cam != null ? cam.backgroundColor : Color.Black;

        if (cam != null)
        {
            int n = 0;
            // Doubling leaves headroom: 513 renderers give 1026 slots. Nothing is copied over,
            // since the loop below refills the buffer.
            if (sortBuffer.Length < spriteRenderers.Count) sortBuffer = new SpriteRenderer[spriteRenderers.Count * 2];
            for (int i = 0; i < spriteRenderers.Count; i++)
            {
                var sr = spriteRenderers[i];
                // one destroyed since the last frame's end is still listed
                if (!sr.destroyed && sr.sprite != null && sr.enabled && sr.color.a > 0f && sr.sceneObject.activeInHierarchy) sortBuffer[n++] = sr;
            }
            var span = sortBuffer.AsSpan(0, n);
            span.Sort(SpriteOrder);
            var camPos = cam.transform.position;
            // The orthographic size is half the visible height, so a 1920-pixel screen at size 5
            // gives 192 pixels per world unit.
            float ppu = screen.Y / (2f * cam.orthographicSize);
            for (int i = 0; i < n; i++)
            {
                var sr = span[i];
                var m = sr.transform.localToWorldMatrix;
                // the walk above let through only renderers that have a sprite
                if (sr.sprite is not { } sp) continue;
                var ws = sp.WorldSize;
                // The transform places the pivot, while a command wants the centre. A pivot of
                // (0.5, 0) on a sprite 2 units high puts the centre 1 unit above it.
                var localCentre = new Vector3((0.5f - sp.pivot.X) * ws.X, (0.5f - sp.pivot.Y) * ws.Y, 0f);
                var wc = Vector3.Transform(localCentre, m);
                // The matrix rows are the transformed local axes, so their lengths give the scale
                // whatever the rotation.
                float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
                ref var c = ref dl.Add();
                c.kind = DrawKind.Sprite;
                c.sprite = sp;
                c.color = sr.color;
                // World y points up and screen y down, hence the subtraction: 1 unit above the
                // camera at 192 pixels per unit lands at 960 - 192 = 768.
                c.center = new Vector2((wc.X - camPos.X) * ppu + screen.X * 0.5f, screen.Y * 0.5f - (wc.Y - camPos.Y) * ppu);
                c.size = new Vector2(ws.X * sx * ppu, ws.Y * sy * ppu);
                c.rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
                c.borderScale = sx * ppu / sp.pixelsPerUnit;
            }
            // Drops the references so that the kept buffer does not hold destroyed renderers in
            // memory.
            span.Clear();
        }

        UiWalk.Collect(this, uiItems);
        var hovered = EventSystem.FaceOf(EventSystem.Hovered);
        var pressedLook = EventSystem.FaceOf(EventSystem.PressedLook);
        var focus = EventSystem.FaceOf(EventSystem.FocusShown);
        for (int i = 0; i < uiItems.Count; i++)
        {
            var it = uiItems[i];
            var g = it.graphic;
            var col = g.color;
            // Pressed wins over hovered when one graphic is both.
            if (pressedLook is not null && ReferenceEquals(g, pressedLook)) col = FocusRing.Pressed(col);
            else if (hovered is not null && ReferenceEquals(g, hovered)) col = FocusRing.Hover(col);
            // Added before the transparency check, so a focused graphic with a fully clear colour
            // still gets its ring.
            if (focus is not null && ReferenceEquals(g, focus)) AddFocusRing(dl, it, screen);
            col.a *= it.alpha;
            if (col.a <= 0f) continue;
            var r = g.rectTransform.rect;
            var m = it.world;
            // The item's matrix already yields screen pixels with y up, so only the flip of y
            // remains and no camera is involved.
            var wc = Vector3.Transform(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f), m);
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            ref var c = ref dl.Add();
            c.color = col;
            c.center = new Vector2(wc.X, screen.Y - wc.Y);
            c.size = new Vector2(r.Z * sx, r.W * sy);
            c.rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
            if (g is Image img)
            {
                c.kind = DrawKind.Image;
                c.sprite = img.sprite;
                c.imageType = img.type;
                c.fillMethod = img.fillMethod;
                c.fillAmount = img.fillAmount;
                c.fillOrigin = img.fillOrigin;
                c.fillClockwise = img.fillClockwise;
                c.preserveAspect = img.preserveAspect;
                c.borderScale = sx;
                // Lowering the count gives back the slot just taken; Add resets a slot before it
                // is used again.
                if (img.type == ImageType.Filled && img.fillAmount <= 0f) dl.count--;
            }
            else if (g is Text t)
            {
                if (string.IsNullOrEmpty(t.text)) { dl.count--; continue; }
                c.kind = DrawKind.Text;
                c.text = t;
                c.fontPixels = t.fontSize * sy;
                // Scales of 0.5 across and 1 up give 0.5; a zero height gives 0 instead of a
                // division by zero.
                c.fontStretch = sy > 0f ? sx / sy : 0f;
            }
            else dl.count--;
        }
        return dl;
    }

    /// <summary>The ring goes under the focused button, so the button's own face stays as it is.</summary>
    private static void AddFocusRing(DrawList dl, in UiItem it, Vector2 screen)
    {
        var r = it.graphic.rectTransform.rect;
        var m = it.world;
        var wc = Vector3.Transform(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f), m);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        bool round = FocusRing.IsRound(it.graphic);
        ref var c = ref dl.Add();
        c.kind = DrawKind.Image;
        c.sprite = round ? FocusRing.Round : FocusRing.Sprite;
        c.imageType = round ? ImageType.Simple : ImageType.Sliced;
        c.color = new Color(1f, 1f, 1f, it.alpha);
        c.center = new Vector2(wc.X, screen.Y - wc.Y);
        // The margin is added after scaling, so it stays the same number of screen pixels on each
        // side at any button scale.
        c.size = new Vector2(r.Z * sx, r.W * sy) + new Vector2(FocusRing.Margin * 2f, FocusRing.Margin * 2f);
        c.rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        c.borderScale = 1f;
    }
}
