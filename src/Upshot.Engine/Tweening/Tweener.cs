/*
 * Carries one value of a target from its start to its end, or shakes a position along a wave and
 * back. InitTweener sets up an instance taken from the pool, and Capture later reads the start
 * value into from. Render then turns a time into eased progress, and Write mixes from and to by it
 * and stores the result. Punch and Shake keep from as a fixed base and add the offsets of a
 * WavePath instead. The kind in prop selects the cast and the member in both Capture and Write, so
 * the two switches must agree.
 */
using System.Numerics;

namespace Upshot.Engine.Tweening;

/// <summary>The value a tween drives.</summary>
internal enum TweenProp : byte
{
    /// <summary>Nothing: the tween of a missing target keeps its time and callbacks, and writes nothing.</summary>
    None,
    LocalPosition, LocalPositionX, LocalPositionY, Position,
    Scale, LocalRotationZ,
    AnchorPos, AnchorPosX, AnchorPosY,
    SpriteAlpha, GraphicAlpha, GroupAlpha,
    SpriteColor, GraphicColor,
    Punch, Shake,
    Float,
}

/// <summary>
/// One tween of one value. All kinds share this class (values held as <see cref="Vector4"/>),
/// so a single pool serves every kind and the step is a switch, not a virtual call per kind.
/// </summary>
internal sealed class Tweener : Tween
{
    internal TweenProp prop;
    internal EngineObject? target;
    /// <summary>
    /// Single-number kinds use X alone, the Y-axis ones included; vectors fill X, Y, Z, and colours
    /// put alpha in W.
    /// </summary>
    internal Vector4 from, to;
    internal bool snapping;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal readonly WavePath wave = new();

    /// <summary>
    /// Clears from because a pooled instance still holds the last use's start. A float's getter and
    /// setter are set by NewFloat after this returns.
    /// </summary>
    internal void InitTweener(TweenProp prop, EngineObject? target, Vector4 to, float duration, bool snapping)
    {
        Init(duration);
        this.prop = prop;
        this.target = target;
        this.to = to;
        this.snapping = snapping;
        from = default;
    }

    /// <summary>
    /// A missing target counts as alive, so the tween keeps its time and callbacks; one that had a
    /// target and lost it is killed by TweenManager.
    /// </summary>
    internal override bool TargetAlive() => target is null || EngineObject.IsAlive(target);

    internal override void Capture()
    {
        // a float's tween reads through its getter; every other kind that has a target reads it
        if (prop == TweenProp.Float)
        {
            if (getter != null) from.X = getter();
            return;
        }
        if (target is null) return;
        switch (prop)
        {
            case TweenProp.LocalPosition:
            case TweenProp.Punch:
            case TweenProp.Shake:
                from = V(((Transform)target).localPosition);
                // The wave is rebuilt at each capture; a shake draws its angles from the seeded
                // generator here, so the order of captures affects which shake each one gets.
                if (prop != TweenProp.LocalPosition) wave.Build(prop == TweenProp.Shake, duration);
                break;
            case TweenProp.LocalPositionX: from.X = ((Transform)target).localPosition.X; break;
            case TweenProp.LocalPositionY: from.X = ((Transform)target).localPosition.Y; break;
            case TweenProp.Position: from = V(((Transform)target).position); break;
            case TweenProp.Scale: from = V(((Transform)target).localScale); break;
            case TweenProp.LocalRotationZ: from.X = ((Transform)target).localEulerZ; break;
            case TweenProp.AnchorPos:
                {
                    var a = ((RectTransform)target).anchoredPosition;
                    from = new Vector4(a.X, a.Y, 0f, 0f);
                    break;
                }
            case TweenProp.AnchorPosX: from.X = ((RectTransform)target).anchoredPosition.X; break;
            case TweenProp.AnchorPosY: from.X = ((RectTransform)target).anchoredPosition.Y; break;
            case TweenProp.SpriteAlpha: from.X = ((SpriteRenderer)target).color.a; break;
            case TweenProp.GraphicAlpha: from.X = ((Graphic)target).color.a; break;
            case TweenProp.GroupAlpha: from.X = ((CanvasGroup)target).alpha; break;
            case TweenProp.SpriteColor: from = V(((SpriteRenderer)target).color); break;
            case TweenProp.GraphicColor: from = V(((Graphic)target).color); break;
        }
    }

    internal override void Render(double fromPos, double toPos, bool inclusive)
    {
        // A zero duration goes straight to the end instead of dividing by zero.
        double u = duration > 0 ? toPos / duration : 1;
        // Odd passes run backwards: 0.5 s into a 2 s pass gives 0.25, mirrored to 0.75. Mirroring
        // before the ease makes the way back retrace the same curve.
        if (loopType == LoopType.Yoyo && (completedLoops & 1) == 1) u = 1 - u;
        Write(Easing.Evaluate(ease, (float)u));
    }

    internal override void RewindContent()
    {
        // Progress 0 gives from itself, and for a punch or shake a zero offset, so the captured
        // start comes back.
        if (TargetAlive()) Write(0f);
    }

    private void Write(float e)
    {
        if (prop == TweenProp.None) return;
        if (target is null)
        {
            // only a float's tween goes without a target: it writes through its setter alone
            if (prop == TweenProp.Float) setter?.Invoke(e >= 1f ? to.X : from.X + (to.X - from.X) * e);
            return;
        }
        if (prop is TweenProp.Punch or TweenProp.Shake)
        {
            // the last frame puts it back exactly where it was, unsnapped
            var p = new Vector3(from.X, from.Y, from.Z);
            if (e < 1f)
            {
                // Added to the captured base, not the current position, so offsets do not pile up
                // from frame to frame.
                p += wave.Sample(e);
                if (snapping) p = Round(p);
            }
            ((Transform)target).localPosition = p;
            return;
        }
        // From 1 upwards the exact end is used, so float rounding cannot leave the value just
        // short.
        var v = e >= 1f ? to : from + (to - from) * e;
        // The end value is rounded too, and halves go to the even number: 2.5 becomes 2, 3.5
        // becomes 4. W stays as it is, since it carries alpha.
        if (snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        switch (prop)
        {
            case TweenProp.LocalPosition: ((Transform)target).localPosition = V3(v); break;
            // Reads the position afresh and replaces one axis, so a separate tween can drive the
            // other at the same time.
            case TweenProp.LocalPositionX:
                {
                    var t = (Transform)target;
                    var p = t.localPosition;
                    p.X = v.X;
                    t.localPosition = p;
                    break;
                }
            case TweenProp.LocalPositionY:
                {
                    var t = (Transform)target;
                    var p = t.localPosition;
                    // The Y value travels in v.X, where Capture put its start.
                    p.Y = v.X;
                    t.localPosition = p;
                    break;
                }
            case TweenProp.Position: ((Transform)target).position = V3(v); break;
            case TweenProp.Scale: ((Transform)target).localScale = V3(v); break;
            case TweenProp.LocalRotationZ: ((Transform)target).localEulerZ = v.X; break;
            case TweenProp.AnchorPos: ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProp.AnchorPosX: ((RectTransform)target).anchoredPosition.X = v.X; break;
            case TweenProp.AnchorPosY: ((RectTransform)target).anchoredPosition.Y = v.X; break;
            case TweenProp.SpriteAlpha: ((SpriteRenderer)target).color.a = v.X; break;
            case TweenProp.GraphicAlpha: ((Graphic)target).color.a = v.X; break;
            case TweenProp.GroupAlpha: ((CanvasGroup)target).alpha = v.X; break;
            case TweenProp.SpriteColor: ((SpriteRenderer)target).color = C(v); break;
            case TweenProp.GraphicColor: ((Graphic)target).color = C(v); break;
            case TweenProp.Float: setter?.Invoke(v.X); break;
        }
    }

    /// <summary>
    /// Drops the references so an idle pooled tween keeps no scene object or closure alive. The
    /// wave stays, to reuse its buffer.
    /// </summary>
    internal override void ClearContent()
    {
        target = null;
        getter = null;
        setter = null;
        prop = TweenProp.None;
    }

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    private static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
