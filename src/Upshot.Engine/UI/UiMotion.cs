using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The one motion of the game's dialogs and overlays that have none of their own: they fade up
/// from clear while growing from slightly small, and leave the same way backwards, in a short
/// time on the real clock (so they move while the game is paused). A closing object stops taking
/// touches at once and is deactivated (or destroyed) when the motion ends; opening it again in
/// the meantime takes it back.
/// </summary>
public static class UiMotion
{
    public const float OpenDuration = 0.18f;
    public const float CloseDuration = 0.15f;
    public const float OpenScale = 0.92f;
    public const float CloseScale = 0.96f;

    /// <summary>
    /// Activates <paramref name="target"/> and plays its opening: the whole of it fades, and
    /// <paramref name="scaled"/> (the target itself when not given; a canvas's panel, since a
    /// canvas keeps its own scale) grows.
    /// </summary>
    public static void Open(SceneObject target, Transform? scaled = null)
    {
        if (target == null) return;
        var state = StateOf(target, out var group);
        state.running.Kill();
        state.scaled = scaled ?? target.transform;
        target.SetActive(true);
        SetKeys(target, true);
        group.alpha = 0f;
        group.blocksRaycasts = true;
        var t = state.scaled;
        t.localScale = new Vector3(OpenScale, OpenScale, 1f);
        var seq = Tween.Sequence(target);
        seq.Append(group.TweenFade(1f, OpenDuration));
        seq.Join(t.TweenScale(Vector3.One, OpenDuration));
        seq.SetUpdate(true);
        state.running = seq.Handle;
    }

    /// <summary>
    /// Plays the closing of <paramref name="target"/>, which takes no touch from now on, then
    /// deactivates it (or destroys it with <paramref name="destroy"/>). An object already inactive is left alone.
    /// </summary>
    public static void Close(SceneObject target, bool destroy = false)
    {
        if (target == null) return;
        if (!target.activeInHierarchy)
        {
            if (destroy) EngineObject.Destroy(target);
            else target.SetActive(false);
            return;
        }
        var state = StateOf(target, out var group);
        state.running.Kill();
        group.blocksRaycasts = false;
        // nor a key: the back key and the focus go to what lies under it
        SetKeys(target, false);
        var t = state.scaled ?? target.transform;
        var seq = Tween.Sequence(target);
        seq.Append(group.TweenFade(0f, CloseDuration));
        seq.Join(t.TweenScale(new Vector3(CloseScale, CloseScale, 1f), CloseDuration));
        seq.SetUpdate(true);
        seq.OnComplete(destroy ? Destroyed : Closed, state);
        state.running = seq.Handle;
    }

    /// <summary>Whether the object is on its way out: still drawn, no longer taking touches.</summary>
    public static bool IsClosing(SceneObject target)
    {
        var state = target != null ? target.GetComponent<MotionState>() : null;
        return state != null && state.running.IsActive() && state.group is { blocksRaycasts: false };
    }

    private static readonly Action<MotionState> Closed = s =>
    {
        s.sceneObject.SetActive(false);
        if (s.group != null)
        {
            s.group.alpha = 1f;
            s.group.blocksRaycasts = true;
        }
        SetKeys(s.sceneObject, true);
        (s.scaled ?? s.transform).localScale = Vector3.One;
    };

    private static readonly Action<MotionState> Destroyed = s => EngineObject.Destroy(s.sceneObject);

    private static void SetKeys(SceneObject target, bool on)
    {
        var layer = target.GetComponent<InputLayer>();
        if (layer) layer.enabled = on;
    }

    private static MotionState StateOf(SceneObject target, out CanvasGroup group)
    {
        var state = target.GetComponent<MotionState>() ?? target.AddComponent<MotionState>();
        group = state.group ??= target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        return state;
    }

    /// <summary>The motion running on an object and the group it fades.</summary>
    public sealed class MotionState : Behaviour
    {
        public CanvasGroup? group;
        public Transform? scaled;
        public TweenHandle running;
    }
}
