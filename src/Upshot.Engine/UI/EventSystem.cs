using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// Casts the pointer into the user interface (topmost graphic first) and delivers presses,
/// releases and clicks: a click fires when the button goes up over the element it went down on.
/// </summary>
public static class EventSystem
{
    /// <summary>How far (logical pixels) the pointer may move before a press counts as a drag.</summary>
    public static int pixelDragThreshold { get; set; } = 10;

    private static readonly List<UiItem> items = new(256);
    private static int itemsFrame = -1;
    private static SceneObject pressed;
    private static Vector2 pressPosition;
    private static bool dragging;
    private static readonly PointerEventData eventData = new();
    private static readonly List<Component> scratch = new(8);

    internal static void Reset()
    {
        items.Clear();
        itemsFrame = -1;
        pressed = null;
        dragging = false;
        pixelDragThreshold = 10;
    }

    private static void Refresh(Runtime rt)
    {
        if (itemsFrame == Time.frameCount) return;
        UiWalk.Collect(rt, items);
        itemsFrame = Time.frameCount;
    }

    /// <summary>Forget this frame's cast, after the interface changed within the frame.</summary>
    internal static void Invalidate() => itemsFrame = -1;

    /// <summary>The topmost raycast-target graphic under a point (logical pixels, origin bottom-left), or null.</summary>
    public static Graphic RaycastTop(Vector2 point)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        Refresh(rt);
        int i = HitIndex(point);
        return i < 0 ? null : items[i].graphic;
    }

    private static int HitIndex(Vector2 point)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.raycastable || it.graphic.destroyed) continue;
            if (!Matrix4x4.Invert(it.world, out var inv)) continue;
            var local = Vector3.Transform(new Vector3(point, 0f), inv);
            var r = it.graphic.rectTransform.rect;
            if (local.X >= r.X && local.X <= r.X + r.Z && local.Y >= r.Y && local.Y <= r.Y + r.W) return i;
        }
        return -1;
    }

    /// <summary>Whether the pointer is over an element of the user interface that takes raycasts.</summary>
    public static bool IsPointerOverGameObject()
    {
        var p = Input.mousePosition;
        return RaycastTop(new Vector2(p.X, p.Y)) != null;
    }

    public static bool IsDragging => dragging;

    internal static void Process(Runtime rt)
    {
        var f = Input.frame;
        if (!f.buttonDown && !f.buttonUp && pressed is null) return;
        Invalidate();
        Refresh(rt);
        var point = f.pointer;
        if (f.buttonDown)
        {
            pressed = null;
            dragging = false;
            pressPosition = point;
            int hit = HitIndex(point);
            if (hit >= 0 && items[hit].interactable)
            {
                var target = FindHandler<IPointerDownHandler>(items[hit].graphic.sceneObject);
                if (target != null) Send<IPointerDownHandler>(target, point);
                pressed = FindHandler<IPointerClickHandler>(items[hit].graphic.sceneObject) ?? target;
            }
        }
        if (pressed is not null && f.buttonHeld && Vector2.Distance(point, pressPosition) > pixelDragThreshold) dragging = true;
        if (f.buttonUp)
        {
            var down = pressed;
            pressed = null;
            if (down is null || down.destroyed) return;
            Send<IPointerUpHandler>(down, point);
            int hit = HitIndex(point);
            if (hit < 0 || !items[hit].interactable) return;
            var clickTarget = FindHandler<IPointerClickHandler>(items[hit].graphic.sceneObject);
            if (clickTarget is not null && ReferenceEquals(clickTarget, down)) Send<IPointerClickHandler>(down, point);
        }
    }

    private static SceneObject FindHandler<T>(SceneObject o) where T : class
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    private static void Send<T>(SceneObject target, Vector2 point) where T : class
    {
        eventData.position = point;
        eventData.pressPosition = pressPosition;
        eventData.pointerPress = target;
        scratch.Clear();
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) scratch.Add(comps[i]);
        for (int i = 0; i < scratch.Count; i++)
        {
            try
            {
                switch (scratch[i])
                {
                    case IPointerDownHandler d when typeof(T) == typeof(IPointerDownHandler): d.OnPointerDown(eventData); break;
                    case IPointerUpHandler u when typeof(T) == typeof(IPointerUpHandler): u.OnPointerUp(eventData); break;
                    case IPointerClickHandler c when typeof(T) == typeof(IPointerClickHandler): c.OnPointerClick(eventData); break;
                }
            }
            catch (Exception e) { Runtime.ReportException(e, $"pointer event on {target.name}"); }
        }
        scratch.Clear();
    }
}
