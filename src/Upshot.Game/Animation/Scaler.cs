using System.Numerics;
using Upshot.Engine;

namespace Upshot.Animation;

/// <summary>
/// Makes its element breathe between two sizes, in game time. The two scale fields hold the
/// direction: they are exchanged at the end of every half-cycle.
/// </summary>
public sealed class Scaler : Behaviour
{
    public Vector3 fromScale = Vector3.One;
    public Vector3 toScale = Vector3.One;
    /// <summary>Seconds of one half-cycle.</summary>
    public float duration = 1f;

    private bool enableAnimate;
    private float t;

    public bool IsAnimating => enableAnimate;

    protected override void Start()
    {
        transform.localScale = fromScale;
        enableAnimate = true;
        t = 0f;
    }

    protected override void Update()
    {
        if (!enableAnimate) return;
        t += Time.deltaTime;
        // A half-cycle of no length jumps to its target rather than dividing by zero.
        float k = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
        transform.localScale = Vector3.Lerp(fromScale, toScale, k);
        if (t > duration)
        {
            // The target was drawn this frame; the overshoot is dropped so each half-cycle starts clean.
            t = 0f;
            (fromScale, toScale) = (toScale, fromScale);
        }
    }

    /// <summary>Off freezes the scale where it stands; on resumes from the same moment and direction.</summary>
    public void SetEnableAnimate(bool isEnable) => enableAnimate = isEnable;
}
