using System.Collections;
using Upshot.Engine;

namespace Upshot.Animation;

/// <summary>
/// Rocks its element about the z axis, over and over, to draw the eye: a swing out to one side,
/// a rest, a long swing across to the other, a rest, a swing home. Game time, so a pause holds it.
/// </summary>
public sealed class UIShaker : Behaviour
{
    /// <summary>Seconds of the first and last swing; the middle one, twice as wide, takes twice as long.</summary>
    public float duration = 0.3f;
    /// <summary>Swing angle in degrees.</summary>
    public float alpha = 30f;
    /// <summary>Rest after the first and after the middle swing.</summary>
    public float delayTime = 0.3f;
    /// <summary>Looked at between cycles only, so a cycle in progress always ends at rest.</summary>
    public bool enableAnimate = true;
    /// <summary>Wait before the first swing after each activation.</summary>
    public float preDelay;

    private WaitSeconds preDelayWait, restWait;

    protected override void OnEnable() => StartRoutine(Shake());

    private IEnumerator Shake()
    {
        if (preDelay > 0f) yield return Cached(ref preDelayWait, preDelay);
        while (true)
        {
            while (!enableAnimate) yield return null;
            // Swings written out in one loop rather than as nested routines: a routine step allocates nothing.
            for (int swing = 0; swing < 3; swing++)
            {
                float from = swing == 0 ? 0f : swing == 1 ? -alpha : alpha;
                float to = swing == 0 ? -alpha : swing == 1 ? alpha : 0f;
                float length = swing == 1 ? 2f * duration : duration;
                float t = 0f;
                while (t < length)
                {
                    t += Time.deltaTime;
                    transform.localEulerZ = from + (to - from) * Math.Clamp(t / length, 0f, 1f);
                    yield return null;
                }
                if (swing < 2) yield return Cached(ref restWait, delayTime);
            }
        }
    }

    /// <summary>Wait tokens hold no progress, so one per setting serves every cycle.</summary>
    private static WaitSeconds Cached(ref WaitSeconds wait, float seconds)
    {
        if (wait == null || wait.seconds != seconds) wait = new WaitSeconds(seconds);
        return wait;
    }
}
