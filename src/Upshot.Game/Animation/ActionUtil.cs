using System.Collections;
using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Shell;

namespace Upshot.Animation;

/// <summary>
/// Delayed calls and linear, time-driven fades, moves and scales, run as routines on a host
/// behaviour: the first step runs inside the call, then one step a frame in scaled time, so a
/// time scale of 0 holds them where they are. A routine ends early only when its host's object
/// goes inactive or is destroyed, and then runs no post-action.
/// </summary>
public static class ActionUtil
{
    private const float FadeInOutPeak = 0.8f;

    private static readonly List<SceneObject> releaseScratch = new(16);

    public static void RunAction(Behaviour ctrl, float delayTime, Action action)
        => Start(ctrl, RunActionRoutine(delayTime, action));

    public static void FadeInOutSprite(Behaviour ctrl, SceneObject obj, float duration, float delayIn, float delayOut, bool forever)
    {
        var renderer = obj?.GetComponent<SpriteRenderer>();
        if (renderer == null) { Log.Warning("FadeInOutSprite: no sprite renderer on " + obj); return; }
        Start(ctrl, FadeInOutRoutine(renderer, duration, delayIn, delayOut, forever));
    }

    public static void FadeUI(Behaviour ctrl, SceneObject obj, float duration, float toAlpha, float delay)
    {
        if (delay > 0f)
        {
            RunAction(ctrl, delay, () => FadeUI(ctrl, obj, duration, toAlpha, 0f));
            return;
        }
        if (obj is null) return;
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
        if (rt == null) return;
        Start(ctrl, MoveUIRoutine(rt, new Vector2(toX, rt.anchoredPosition.Y), duration));
    }

    public static void MoveUI(Behaviour ctrl, SceneObject obj, Vector2 toPos, float duration)
    {
        var rt = RectOf(obj, "MoveUI");
        if (rt == null) return;
        Start(ctrl, MoveUIRoutine(rt, toPos, duration));
    }

    public static void MoveGameObject(Behaviour ctrl, SceneObject obj, Vector3 toPos, float duration, float delay)
    {
        if (obj is null) return;
        Start(ctrl, MoveRoutine(obj.transform, toPos, duration, delay));
    }

    public static void Scale(Behaviour ctrl, SceneObject obj, Vector3 toScale, float duration, Action postAction)
    {
        if (obj is null) return;
        Start(ctrl, ScaleRoutine(obj.transform, toScale, duration, postAction));
    }

    public static void FadeSpriteRender(Behaviour ctrl, SpriteRenderer spriteRender, float toAlpha, float duration, Action postAction)
    {
        if (spriteRender == null) return;
        Start(ctrl, FadeSpriteRoutine(spriteRender, toAlpha, duration, postAction));
    }

    /// <summary>Scales through the targets of <paramref name="ss"/>, segment i lasting dd[i]; a segment of no duration ends the whole run.</summary>
    public static void ScaleGameObject(Behaviour ctrl, SceneObject obj, List<Vector3> ss, List<float> dd)
    {
        if (obj is null || ss == null || dd == null) return;
        Start(ctrl, ScaleSegmentsRoutine(obj.transform, ss.ToArray(), dd.ToArray()));
    }

    /// <summary>Scales to <paramref name="toScale"/> and back, <paramref name="count"/> passes in all.</summary>
    public static void ScaleUI(Behaviour ctrl, SceneObject obj, Vector3 toScale, float duration, int count)
    {
        if (obj is null) return;
        Start(ctrl, ScalePassesRoutine(obj.transform, toScale, duration, count));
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

    // ----- routines -----

    private static void Start(Behaviour ctrl, IEnumerator routine)
    {
        if (ctrl == null) { Log.Warning("ActionUtil: no host to run on"); return; }
        ctrl.StartRoutine(routine);
    }

    /// <summary>
    /// Progress of a step, clamped to 0..1. A duration of 0 or less is complete at once, which
    /// also keeps a zero-length fade from dividing 0 by 0 while the game is paused.
    /// </summary>
    private static float Progress(float t, float duration) => duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;

    private static IEnumerator RunActionRoutine(float delayTime, Action action)
    {
        yield return new WaitSeconds(delayTime);
        action?.Invoke();
    }

    private static IEnumerator ScaleRoutine(Transform target, Vector3 to, float duration, Action postAction)
    {
        var from = target.localScale;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            target.localScale = Vector3.Lerp(from, to, Progress(t, duration));
            yield return null;
        }
        postAction?.Invoke();
    }

    private static IEnumerator MoveRoutine(Transform target, Vector3 to, float duration, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        var from = target.position;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            target.position = Vector3.Lerp(from, to, Progress(t, duration));
            yield return null;
        }
    }

    private static IEnumerator FadeSpriteRoutine(SpriteRenderer renderer, float toAlpha, float duration, Action postAction)
    {
        var c = renderer.color;
        float from = c.a;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            renderer.color = new Color(c.r, c.g, c.b, Lerp(from, toAlpha, Progress(t, duration)));
            yield return null;
        }
        postAction?.Invoke();
    }

    private static IEnumerator MoveUIRoutine(RectTransform target, Vector2 to, float duration)
    {
        var from = target.anchoredPosition;
        float t = 0f;
        while (t <= duration)
        {
            t += Time.deltaTime;
            target.anchoredPosition = Vector2.Lerp(from, to, Progress(t, duration));
            yield return null;
        }
    }

    private static IEnumerator FadeGraphicRoutine(Graphic graphic, float toAlpha, float duration)
    {
        var c = graphic.color;
        float from = c.a;
        float t = 0f;
        while (t <= duration)
        {
            t += Time.deltaTime;
            graphic.color = new Color(c.r, c.g, c.b, Lerp(from, toAlpha, Progress(t, duration)));
            yield return null;
        }
    }

    private static IEnumerator ScalePassesRoutine(Transform target, Vector3 toScale, float duration, int count)
    {
        var from = target.localScale;
        var to = toScale;
        for (int pass = 0; pass < count; pass++)
        {
            if (duration <= 0f) yield break;
            float t = 0f;
            while (t < duration)
            {
                t += Time.deltaTime;
                target.localScale = Vector3.Lerp(from, to, Progress(t, duration));
                yield return null;
            }
            MathUtil.Swap(ref from, ref to);
        }
    }

    private static IEnumerator ScaleSegmentsRoutine(Transform target, Vector3[] ss, float[] dd)
    {
        // a duration list shorter than the targets ends the run where its durations end
        int segments = Math.Min(ss.Length, dd.Length);
        for (int i = 0; i < segments; i++)
        {
            float duration = dd[i];
            var from = target.localScale;
            var to = ss[i];
            if (duration <= 0f) yield break;
            float t = 0f;
            while (t < duration)
            {
                t += Time.deltaTime;
                target.localScale = Vector3.Lerp(from, to, Progress(t, duration));
                yield return null;
            }
        }
    }

    private static IEnumerator FadeInOutRoutine(SpriteRenderer renderer, float duration, float delayIn, float delayOut, bool forever)
    {
        var c = renderer.color;
        float a1 = 0f, a2 = FadeInOutPeak;
        // the two holds are made once and swapped, so an endless pulse allocates nothing per pass
        var d1 = new WaitSeconds(delayIn);
        var d2 = new WaitSeconds(delayOut);
        while (true)
        {
            float t = 0f;
            if (duration > 0f)
            {
                while (t < duration)
                {
                    t += Time.deltaTime;
                    renderer.color = new Color(c.r, c.g, c.b, Lerp(a1, a2, Progress(t, duration)));
                    yield return null;
                }
            }
            yield return d1;
            (d1, d2) = (d2, d1);
            MathUtil.Swap(ref a1, ref a2);
            if (!forever) yield break;
        }
    }

    // ----- walks -----

    private static void FadeTree(Behaviour ctrl, Transform t, float duration, float toAlpha)
    {
        var graphic = t.sceneObject.GetComponent<Graphic>();
        if (graphic != null) Start(ctrl, FadeGraphicRoutine(graphic, toAlpha, duration));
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

    /// <summary>Linear, and exactly the target at the end, so a finished fade leaves no rounding residue.</summary>
    private static float Lerp(float a, float b, float x) => x >= 1f ? b : a + (b - a) * x;
}
