using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The one road of input into the game, every frame before the updates. The topmost
/// <see cref="InputLayer"/> that is up owns it: its back key, its focus moved by arrows and Tab,
/// Enter or Space pressing the focused button, and the pointer on what it draws; nothing under
/// it sees a key or a press. With no layer up, the keys are the game's (<see cref="KeyPlay"/>).
/// Then the pointer is cast into the interface (topmost graphic first) for presses, releases,
/// clicks (button up over the element it went down on) and the hover and pressed looks.
/// </summary>
public static class EventSystem
{
    /// <summary>How far (logical pixels) the pointer may move before a press counts as a drag.</summary>
    public static int pixelDragThreshold { get; set; } = 10;

    /// <summary>Frames a button pressed by key shows its pressed look.</summary>
    private const int KeyPressLookFrames = 6;

    private static readonly List<UiItem> items = new(256);
    private static readonly List<LayerSpan> layers = new(8);
    private static int itemsFrame = -1;
    private static SceneObject? pressed;
    private static Vector2 pressPosition;
    private static bool dragging;
    private static readonly PointerEventData eventData = new();
    private static readonly List<Component> scratch = new(8);
    private static readonly List<SceneObject> focusables = new(16);
    private static SceneObject? hovered;
    private static SceneObject? keyPressed;
    private static int keyPressedUntil;
    private static bool keyboardMode;
    // the top layer as last looked at, and since when it has had a button to press
    private static InputLayer? onTop;
    private static bool pressable;
    private static float pressableSince, lastLook, layersChangedAt = float.NegativeInfinity;

    private static readonly ulong PressKeys = InputFrame.Bit(KeyCode.Return) | InputFrame.Bit(KeyCode.KeypadEnter) | InputFrame.Bit(KeyCode.Space);

    internal static void Reset()
    {
        items.Clear();
        layers.Clear();
        itemsFrame = -1;
        pressed = hovered = keyPressed = null;
        dragging = false;
        keyboardMode = pointerHeld = false;
        TopLayer = onTop = null;
        pressable = false;
        pressableSince = lastLook = 0f;
        layersChangedAt = float.NegativeInfinity;
        pixelDragThreshold = 10;
        // the game registers its key play with the runtime it plays in
        KeyPlay?.Reset();
        KeyPlay = null;
    }

    /// <summary>What plays the game from the keys while no layer is up; null: the keys reach only the game's updates.</summary>
    public static IKeyPlay? KeyPlay { get; set; }

    /// <summary>The layer that owns the input this frame, or null while the game itself has it.</summary>
    public static InputLayer? TopLayer { get; private set; }

    /// <summary>
    /// The graphic that shows a button: its own, or else the first one below it that takes the
    /// pointer (a button made of a shadow, a face and a label is seen as its face).
    /// </summary>
    public static Graphic? FaceOf(SceneObject? button)
    {
        if (button is null || button.destroyed) return null;
        return Face(button.transform);

        static Graphic? Face(Transform t)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.enabled && g.raycastTarget) return g;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.sceneObject.activeSelf) continue;
                var f = Face(child);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>The button drawn with the focus ring: the top layer's focus, once keys or a pad are in use.</summary>
    public static SceneObject? FocusShown => keyboardMode && TopLayer is not null && !TopLayer.destroyed ? TopLayer.Focused : null;

    /// <summary>The button under the pointer, drawn lighter.</summary>
    public static SceneObject? Hovered => hovered is not null && !hovered.destroyed ? hovered : null;

    /// <summary>The button held down by the pointer or just pressed by key, drawn darker.</summary>
    public static SceneObject? PressedLook
        => keyPressed is not null && Time.frameCount <= keyPressedUntil ? keyPressed
            : pressed is not null && pointerHeld && ReferenceEquals(pressed, hovered) ? pressed : null;

    private static bool pointerHeld;

    private static void Refresh(Runtime rt)
    {
        if (itemsFrame == Time.frameCount) return;
        UiWalk.Collect(rt, items, layers);
        itemsFrame = Time.frameCount;
    }

    /// <summary>A layer was switched on or off: whichever is on top from now counts as come up now, even one that was on top before.</summary>
    internal static void LayersChanged()
    {
        layersChangedAt = Time.unscaledTime;
        onTop = null;
    }

    /// <summary>
    /// Notes since when the top layer has had a button to press: from when it came up, or from when
    /// its first button showed (a dialog that brings its buttons in after its background).
    /// </summary>
    private static void TrackTop(LayerSpan top)
    {
        if (!ReferenceEquals(top.layer, onTop))
        {
            onTop = top.layer;
            pressable = false;
        }
        bool now = top.layer is not null && HasButton(top);
        // frames with no input are not looked at: a change since the last look counts from the last look, or from a layer switched after it
        if (now && !pressable) pressableSince = MathF.Max(lastLook, layersChangedAt);
        pressable = now;
        lastLook = Time.unscaledTime;
    }

    private static bool HasButton(LayerSpan top)
    {
        for (int i = top.start; i < top.end && i < items.Count; i++)
            if (ClickTarget(items[i]) is not null) return true;
        return false;
    }

    /// <summary>The button a layer item presses by key: what takes its click while it can be hit and used; null otherwise.</summary>
    private static SceneObject? ClickTarget(in UiItem it)
        => it.raycastable && it.interactable && !it.graphic.destroyed ? FindHandler<IPointerClickHandler>(it.graphic.sceneObject) : null;

    /// <summary>Forget this frame's cast, after the interface changed within the frame.</summary>
    internal static void Invalidate() => itemsFrame = -1;

    /// <summary>The topmost raycast-target graphic under a point (logical pixels, origin bottom-left), or null.</summary>
    public static Graphic? RaycastTop(Vector2 point)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        Refresh(rt);
        int i = HitIndex(point, 0);
        return i < 0 ? null : items[i].graphic;
    }

    private static int HitIndex(Vector2 point, int floor)
    {
        for (int i = items.Count - 1; i >= floor; i--)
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
        ref var f = ref Input.frame;
        // a frame with no key, no press and a pointer at rest changes nothing here: the cast waits for one that does
        if (f.keysDown == 0 && f.keysUp == 0 && f.keysHeld == 0 && !f.buttonDown && !f.buttonUp && !f.buttonHeld && !f.pointerMoved
            && pressed is null && !VirtualTouch.Pending && !(KeyPlay?.IsWaiting ?? false)) return;
        Invalidate();
        Refresh(rt);
        LayerSpan top = layers.Count > 0 ? layers[^1] : default;
        TopLayer = top.layer;
        TrackTop(top);

        KeyPlay?.Step(in f, layerUp: top.layer is not null);
        if (f.pointerMoved) keyboardMode = false;
        if (top.layer is not null)
        {
            if (LayerKeys(top, in f))
            {
                // the key may have closed the layer or opened another: the pointer meets what is up now
                Invalidate();
                Refresh(rt);
            }
        }
        VirtualTouch.Apply(ref f);

        int floor = layers.Count > 0 ? layers[^1].start : 0;
        Pointer(in f, floor);
        Hover(in f, floor);
        pointerHeld = f.buttonHeld;

        // what the top layer owned this frame reaches nothing under it
        if (top.layer is not null)
        {
            f.keysDown = f.keysUp = f.keysHeld = 0;
            f.buttonDown = f.buttonUp = f.buttonHeld = f.secondaryDown = false;
        }
    }

    private static void Pointer(in InputFrame f, int floor)
    {
        if (!f.buttonDown && !f.buttonUp && pressed is null) return;
        var point = f.pointer;
        if (f.buttonDown)
        {
            pressed = null;
            dragging = false;
            pressPosition = point;
            int hit = HitIndex(point, floor);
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
            int hit = HitIndex(point, floor);
            if (hit < 0 || !items[hit].interactable) return;
            var clickTarget = FindHandler<IPointerClickHandler>(items[hit].graphic.sceneObject);
            if (clickTarget is not null && ReferenceEquals(clickTarget, down)) Send<IPointerClickHandler>(down, point);
        }
    }

    private static void Hover(in InputFrame f, int floor)
    {
        var p = f.pointer;
        hovered = null;
        if (keyboardMode || p.X < 0f || p.Y < 0f || p.X >= Screen.width || p.Y >= Screen.height) return;
        int hit = HitIndex(p, floor);
        if (hit >= 0 && items[hit].interactable) hovered = FindHandler<IPointerClickHandler>(items[hit].graphic.sceneObject);
    }

    // ----- keys on the top layer -----

    /// <summary>Handles the top layer's keys; true when one of them acted on the game.</summary>
    private static bool LayerKeys(LayerSpan top, in InputFrame f)
    {
        var layer = top.layer;
        if (f.HasKeyDown(KeyCode.Escape) || (layer.alsoBack != KeyCode.None && f.HasKeyDown(layer.alsoBack)))
        {
            var back = layer.onBack;
            if (back == null) return false;
            try { back(); }
            catch (Exception e) { Runtime.ReportException(e, $"back key on {layer.name}"); }
            return true;
        }

        if (layer.onSubmit != null && (f.HasKeyDown(KeyCode.Return) || f.HasKeyDown(KeyCode.KeypadEnter)))
        {
            try { layer.onSubmit(); }
            catch (Exception e) { Runtime.ReportException(e, $"enter key on {layer.name}"); }
            return true;
        }

        Vector2 dir = default;
        bool next = f.HasKeyDown(KeyCode.Tab);
        if (f.HasKeyDown(KeyCode.LeftArrow)) dir = new Vector2(-1f, 0f);
        else if (f.HasKeyDown(KeyCode.RightArrow)) dir = new Vector2(1f, 0f);
        else if (f.HasKeyDown(KeyCode.UpArrow)) dir = new Vector2(0f, 1f);
        else if (f.HasKeyDown(KeyCode.DownArrow)) dir = new Vector2(0f, -1f);
        // only a key that goes down presses: one held from before the layer came up never does
        // on a layer that takes text, Space types and Enter submits: neither presses a button
        bool press = layer.onSubmit == null && (f.keysDown & PressKeys) != 0;
        if (press && Time.unscaledTime - pressableSince < InputLayer.SettleSeconds)
        {
            // still hammered as the layer settles: it waits until the keys have rested for the whole moment
            pressableSince = Time.unscaledTime;
            press = false;
        }
        if (!next && dir == default && !press) return false;

        CollectFocusables(top);
        if (focusables.Count == 0) return false;
        var current = layer.Focused;
        if (current is not null && !focusables.Contains(current)) current = null;
        bool wasShown = keyboardMode && current is not null;
        keyboardMode = true;
        if (current is null)
        {
            // the first key shows where the focus is; only the next one moves or presses
            var first = layer.firstFocus;
            layer.focused = first is not null && focusables.Contains(first) ? first : focusables[0];
            return false;
        }
        if (!wasShown) return false;

        if (press)
        {
            keyPressed = current;
            keyPressedUntil = Time.frameCount + KeyPressLookFrames;
            Send<IPointerClickHandler>(current, Centre(current));
            return true;
        }
        if (next)
        {
            // Shift+Tab walks the reading order backwards, as everywhere else on the desktop
            bool back = (f.keysHeld & (InputFrame.Bit(KeyCode.LeftShift) | InputFrame.Bit(KeyCode.RightShift))) != 0;
            int n = focusables.Count, at = focusables.IndexOf(current);
            layer.focused = focusables[(at + (back ? n - 1 : 1)) % n];
        }
        else layer.focused = Nearest(current, dir) ?? current;
        return false;
    }

    /// <summary>The layer's buttons that take a click now, in reading order (top row first, left to right).</summary>
    private static void CollectFocusables(LayerSpan top)
    {
        focusables.Clear();
        for (int i = top.start; i < top.end && i < items.Count; i++)
        {
            var h = ClickTarget(items[i]);
            if (h is not null && !focusables.Contains(h)) focusables.Add(h);
        }
        focusables.Sort(static (a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            // a row is whatever lies within a few pixels of the same height
            if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
    }

    /// <summary>The button the focus moves to from <paramref name="from"/> in a direction: the closest ahead, preferring the one in line.</summary>
    private static SceneObject? Nearest(SceneObject from, Vector2 dir)
    {
        var c = Centre(from);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in focusables)
        {
            if (ReferenceEquals(o, from)) continue;
            var v = Centre(o) - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = o; }
        }
        return best;
    }

    /// <summary>Centre of an element on the logical screen.</summary>
    internal static Vector2 Centre(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return Vector2.Zero;
        var r = rt.rect;
        var p = rt.TransformPoint(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    private static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (Transform? t = o.transform; t != null; t = t.parent)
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
