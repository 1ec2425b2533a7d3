using System.Numerics;
using Upshot.Engine.Tweening;

namespace Upshot.Engine;

/// <summary>
/// Tweens of the engine's objects. Each one is bound to the object it drives and dies with it.
/// A missing (null) target gets one warning and a tween that keeps its time and callbacks but
/// writes nothing, so a sequence built around it keeps its timing.
/// </summary>
public static class TweenExtensions
{
    // ----- transforms -----

    /// <summary>World position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => Make(t, TweenProp.Position, V(to), duration, snapping, nameof(TweenMove));

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => Make(t, TweenProp.LocalPosition, V(to), duration, snapping, nameof(TweenLocalMove));

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration, bool snapping = false)
        => Make(t, TweenProp.LocalPositionX, new Vector4(to, 0f, 0f, 0f), duration, snapping, nameof(TweenLocalMoveX));

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration, bool snapping = false)
        => Make(t, TweenProp.LocalPositionY, new Vector4(to, 0f, 0f, 0f), duration, snapping, nameof(TweenLocalMoveY));

    /// <summary>Local scale, the same on all three axes.</summary>
    public static Tween TweenScale(this Transform t, float to, float duration)
        => Make(t, TweenProp.Scale, new Vector4(to, to, to, 0f), duration, false, nameof(TweenScale));

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
        => Make(t, TweenProp.Scale, V(to), duration, false, nameof(TweenScale));

    /// <summary>Local rotation about z, in degrees, counter-clockwise; goes the long way round if asked to.</summary>
    public static Tween TweenLocalRotateZ(this Transform t, float degrees, float duration)
        => Make(t, TweenProp.LocalRotationZ, new Vector4(degrees, 0f, 0f, 0f), duration, false, nameof(TweenLocalRotateZ));

    /// <summary>
    /// Knocks the local position out along <paramref name="punch"/> and lets it swing back,
    /// <paramref name="vibrato"/> swings per second, and ends exactly where it started.
    /// <paramref name="elasticity"/> (0..1, larger counts as 1) is how far it swings past the start.
    /// </summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var tw = Make(t, TweenProp.Punch, default, duration, snapping, nameof(TweenPunchPosition));
        tw.wave.Set(punch, vibrato, elasticity, false);
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>
    /// Shakes the local position in the x-y plane up to <paramref name="strength"/> away,
    /// <paramref name="vibrato"/> moves per second, each turned up to <paramref name="randomness"/>
    /// degrees from straight back; with <paramref name="fadeOut"/> the moves shrink to nothing.
    /// Ends exactly where it started.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = Make(t, TweenProp.Shake, default, duration, snapping, nameof(TweenShakePosition));
        tw.wave.Set(new Vector3(strength, 0f, 0f), vibrato, randomness, fadeOut);
        tw.ease = Ease.Linear;
        return tw;
    }

    // ----- user-interface rectangles -----

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false)
        => Make(t, TweenProp.AnchorPos, new Vector4(to.X, to.Y, 0f, 0f), duration, snapping, nameof(TweenAnchorPos));

    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration, bool snapping = false)
        => Make(t, TweenProp.AnchorPosX, new Vector4(to, 0f, 0f, 0f), duration, snapping, nameof(TweenAnchorPosX));

    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration, bool snapping = false)
        => Make(t, TweenProp.AnchorPosY, new Vector4(to, 0f, 0f, 0f), duration, snapping, nameof(TweenAnchorPosY));

    // ----- colour and opacity -----

    public static Tween TweenFade(this SpriteRenderer r, float alpha, float duration)
        => Make(r, TweenProp.SpriteAlpha, new Vector4(alpha, 0f, 0f, 0f), duration, false, nameof(TweenFade));

    /// <summary>Alpha of an image or a text.</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration)
        => Make(g, TweenProp.GraphicAlpha, new Vector4(alpha, 0f, 0f, 0f), duration, false, nameof(TweenFade));

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration)
        => Make(g, TweenProp.GroupAlpha, new Vector4(alpha, 0f, 0f, 0f), duration, false, nameof(TweenFade));

    public static Tween TweenColor(this SpriteRenderer r, Color to, float duration)
        => Make(r, TweenProp.SpriteColor, new Vector4(to.r, to.g, to.b, to.a), duration, false, nameof(TweenColor));

    public static Tween TweenColor(this Graphic g, Color to, float duration)
        => Make(g, TweenProp.GraphicColor, new Vector4(to.r, to.g, to.b, to.a), duration, false, nameof(TweenColor));

    private static Tweener Make(EngineObject? target, TweenProp prop, Vector4 to, float duration, bool snapping, string op)
    {
        if (target is null)
        {
            Log.Warning($"{op}: no target; the tween runs without effect");
            prop = TweenProp.None;
        }
        return TweenManager.NewTweener(prop, target, to, duration, snapping);
    }

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
}
