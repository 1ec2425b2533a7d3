using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;

namespace Upshot.Animation;

/// <summary>
/// Delayed calls and linear, time-driven fades, moves and scales, played by the tween engine
/// with a routine's timing on a host behaviour: the first step runs inside the call, then one
/// step a frame in scaled time, so a time scale of 0 holds them where they are. A run ends early
/// only when its host's object goes inactive or is destroyed, and then runs no post-action; a
/// post-action runs in the frame after the one that brought the last value.
/// </summary>
public static class ActionUtil
{
    private const float FadeInOutPeak = 0.8f;

    private static readonly List<SceneObject> releaseScratch = new(16);

    public static void RunAction(Behaviour ctrl, float delayTime, Action action)
    {
        if (!CanHost(ctrl)) return;
        // its wait counts the frames after this one, so even no delay runs the action in the next frame, never inside this call
        Tween.Sequence().AppendInterval(delayTime).SetLink(ctrl).FromNextFrame().OnComplete(action);
    }

    public static void FadeInOutSprite(Behaviour ctrl, SceneObject obj, float duration, float delayIn, float delayOut, bool forever)
    {
        var renderer = obj?.GetComponent<SpriteRenderer>();
        if (renderer == null) { Log.Warning("FadeInOutSprite: no sprite renderer on " + obj); return; }
        // with no fade there is nothing to see, however long the holds between
        if (!CanHost(ctrl) || !(duration > 0f)) return;
        // every pass starts from transparent, whatever the sprite showed before
        renderer.color = renderer.color.WithAlpha(0f);
        if (!forever)
        {
            Play(ctrl, Linear(renderer.TweenFade(FadeInOutPeak, duration)), null);
            return;
        }
        var pulse = Tween.Sequence()
            .Append(Linear(renderer.TweenFade(FadeInOutPeak, duration)))
            .AppendInterval(delayIn)
            .Append(Linear(renderer.TweenFade(0f, duration)))
            .AppendInterval(delayOut)
            .SetLoops(-1);
        Play(ctrl, pulse, null);
    }

    public static void FadeUI(Behaviour ctrl, SceneObject obj, float duration, float toAlpha, float delay)
    {
        if (delay > 0f)
        {
            RunAction(ctrl, delay, () => FadeUI(ctrl, obj, duration, toAlpha, 0f));
            return;
        }
        if (obj is null || !CanHost(ctrl)) return;
        FadeTree(ctrl, obj.transform, duration, toAlpha);
    }

    /// <summary>Fades to transparent at once; unless it should stay active, the object goes inactive <paramref name="delay"/> seconds after the fade.</summary>
    public static void FadeOutUI(Behaviour ctrl, SceneObject obj, float duration, float delay, bool activeAfterFade)
    {
        FadeUI(ctrl, obj, duration, 0f, 0f);
        if (!activeAfterFade) RunAction(ctrl, duration + delay, () => { if (obj != null) obj.SetActive(false); });
    }

    public static void MoveXUI(Behaviour ctrl, SceneObject obj, float toX, float duration)
    {
        var rt = RectOf(obj, "MoveXUI");
        if (rt == null || !CanHost(ctrl)) return;
        Play(ctrl, rt.TweenAnchorPos(new Vector2(toX, rt.anchoredPosition.Y), duration), null);
    }

    /// <summary>With no duration the element lands at once, even while the game is paused.</summary>
    public static void MoveUI(Behaviour ctrl, SceneObject obj, Vector2 toPos, float duration)
    {
        var rt = RectOf(obj, "MoveUI");
        if (rt == null || !CanHost(ctrl)) return;
        Play(ctrl, rt.TweenAnchorPos(toPos, duration), null);
    }

    /// <summary>The start is read once the delay is over; with no duration nothing moves.</summary>
    public static void MoveGameObject(Behaviour ctrl, SceneObject obj, Vector3 toPos, float duration, float delay)
    {
        if (obj is null || !CanHost(ctrl) || !(duration > 0f)) return;
        if (delay > 0f) RunAction(ctrl, delay, () => Play(ctrl, obj.transform.TweenMove(toPos, duration), null));
        else Play(ctrl, obj.transform.TweenMove(toPos, duration), null);
    }

    /// <summary>With no duration the object keeps its scale and the post-action runs inside the call.</summary>
    public static void Scale(Behaviour ctrl, SceneObject obj, Vector3 toScale, float duration, Action postAction)
    {
        if (obj is null || !CanHost(ctrl)) return;
        if (!(duration > 0f)) { postAction?.Invoke(); return; }
        Play(ctrl, obj.transform.TweenScale(toScale, duration), postAction);
    }

    /// <summary>With no duration the sprite keeps its alpha and the post-action runs inside the call.</summary>
    public static void FadeSpriteRender(Behaviour ctrl, SpriteRenderer spriteRender, float toAlpha, float duration, Action postAction)
    {
        if (spriteRender == null || !CanHost(ctrl)) return;
        if (!(duration > 0f)) { postAction?.Invoke(); return; }
        Play(ctrl, spriteRender.TweenFade(toAlpha, duration), postAction);
    }

    /// <summary>Scales through the targets of <paramref name="ss"/>, segment i lasting dd[i]; a segment of no duration ends the whole run.</summary>
    public static void ScaleGameObject(Behaviour ctrl, SceneObject obj, List<Vector3> ss, List<float> dd)
    {
        if (obj is null || ss == null || dd == null || !CanHost(ctrl)) return;
        // a duration list shorter than the targets ends the run where its durations end
        int segments = Math.Min(ss.Count, dd.Count);
        int played = 0;
        while (played < segments && dd[played] > 0f) played++;
        if (played == 0) return;
        var run = Tween.Sequence();
        for (int i = 0; i < played; i++) run.Append(Linear(obj.transform.TweenScale(ss[i], dd[i])));
        Play(ctrl, run, null);
    }

    /// <summary>Scales to <paramref name="toScale"/> and back, <paramref name="count"/> passes in all.</summary>
    public static void ScaleUI(Behaviour ctrl, SceneObject obj, Vector3 toScale, float duration, int count)
    {
        if (obj is null || !CanHost(ctrl) || count <= 0 || !(duration > 0f)) return;
        Play(ctrl, obj.transform.TweenScale(toScale, duration).SetLoops(count, LoopType.Yoyo), null);
    }

    public static void SetUIOpacity(SceneObject obj, float opacity)
    {
        if (obj is null) return;
        SetOpacityTree(obj.transform, opacity);
    }

    public static void SetUIColor(SceneObject obj, Color color)
    {
        if (obj is null) return;
        SetColorTree(obj.transform, color);
    }

    public static bool IsPointerOverUIObject() => EventSystem.IsPointerOverGameObject();

    /// <summary>Scales the drag threshold to the screen's density (160 dpi is the reference); it never shrinks.</summary>
    public static void FixDragThreshold()
    {
        int t = EventSystem.pixelDragThreshold;
        int scaled = (int)(Screen.dpi * t / 160f);
        EventSystem.pixelDragThreshold = Math.Max(t, scaled);
    }

    /// <summary>
    /// Gives every pooled direct child of <paramref name="parent"/> back to its pool; they stay
    /// its children, inactive. The children are collected first so that the walk does not
    /// depend on what a release does to them.
    /// </summary>
    public static void SafeReleaseChildInPool(SceneObject parent)
    {
        if (parent is null) return;
        var t = parent.transform;
        releaseScratch.Clear();
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (child.GetComponent<PoolEntityCtrl>() != null) releaseScratch.Add(child);
        }
        var pools = PoolCtrl.Instance;
        for (int i = 0; i < releaseScratch.Count; i++)
        {
            if (pools != null) pools.ReleaseObject(releaseScratch[i]);
            else Log.Warning("Object Is Not In Pool");
        }
        releaseScratch.Clear();
    }

    // ----- running on a host -----

    /// <summary>Whether <paramref name="ctrl"/> can carry a run now, as a routine needs its host's object active.</summary>
    private static bool CanHost(Behaviour ctrl)
    {
        if (ctrl == null) { Log.Warning("ActionUtil: no host to run on"); return false; }
        if (Runtime.Current == null || !ctrl.sceneObject.activeInHierarchy)
        {
            Log.Warning($"ActionUtil: {ctrl.name} is not active, nothing was started");
            return false;
        }
        return true;
    }

    private static T Linear<T>(T tween) where T : Tween => tween.SetEase(Ease.Linear);

    /// <summary>Plays <paramref name="tween"/> linearly on <paramref name="ctrl"/>, its first step of this frame's time taken now.</summary>
    private static void Play(Behaviour ctrl, Tween tween, Action postAction)
    {
        Linear(tween).SetLink(ctrl);
        if (postAction != null) tween.OnComplete(PostNextFrame, (ctrl, postAction));
        tween.StartNow(Time.deltaTime);
    }

    private static void PostNextFrame((Behaviour ctrl, Action post) run) => RunAction(run.ctrl, 0f, run.post);

    // ----- walks -----

    private static void FadeTree(Behaviour ctrl, Transform t, float duration, float toAlpha)
    {
        var graphic = t.sceneObject.GetComponent<Graphic>();
        if (graphic != null) Play(ctrl, graphic.TweenFade(toAlpha, duration), null);
        for (int i = 0; i < t.childCount; i++) FadeTree(ctrl, t.GetChild(i), duration, toAlpha);
    }

    private static void SetOpacityTree(Transform t, float opacity)
    {
        var graphic = t.sceneObject.GetComponent<Graphic>();
        if (graphic != null) graphic.color = graphic.color.WithAlpha(opacity);
        for (int i = 0; i < t.childCount; i++) SetOpacityTree(t.GetChild(i), opacity);
    }

    private static void SetColorTree(Transform t, Color color)
    {
        var graphic = t.sceneObject.GetComponent<Graphic>();
        if (graphic != null) graphic.color = color;
        for (int i = 0; i < t.childCount; i++) SetColorTree(t.GetChild(i), color);
    }

    private static RectTransform RectOf(SceneObject obj, string what)
    {
        var rt = obj?.rectTransform;
        if (rt == null) Log.Warning(what + ": " + obj + " is not a user-interface element");
        return rt;
    }
}
