using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Animation;

/// <summary>
/// A number on screen that counts up to its new value over a short time instead of jumping, and
/// punches once as it starts. It lives on the text's own object; the text is written only when
/// the number shown changes.
/// </summary>
public sealed class CountUpText : Behaviour
{
    public const float CountDuration = 0.3f;
    public const float PunchScale = 1.18f;
    public const float PunchUp = 0.08f;
    public const float PunchDown = 0.14f;

    public Text text;
    /// <summary>Seconds a count takes; the header's score counts quickly, the game over's final score takes its time.</summary>
    public float duration = CountDuration;
    private long from, to, shown = -1;
    private float t = -1f;
    private Vector3 restScale = Vector3.One;
    private TweenHandle punch;

    /// <summary>The value the text is counting toward (or shows).</summary>
    public long Target => to;

    protected override void Awake()
    {
        if (text == null) text = GetComponent<Text>();
        restScale = transform.localScale;
    }

    /// <summary>Shows a value at once, without counting or punching.</summary>
    public void Set(long value)
    {
        from = to = value;
        t = -1f;
        Write(value);
    }

    /// <summary>Counts from what is shown now up to <paramref name="value"/> and punches once.</summary>
    public void CountTo(long value)
    {
        // with nobody to watch it count, the number stands at its value at once
        if (Upshot.Juice.Unseen.Active) { Set(value); return; }
        from = shown < 0 ? value : shown;
        to = value;
        t = 0f;
        punch = Punch(transform, restScale, this, punch);
    }

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.deltaTime;
        float x = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
        // ease out: the count slows into its value
        float eased = 1f - (1f - x) * (1f - x);
        Write(from + (long)MathF.Round((to - from) * eased));
        if (x >= 1f) t = -1f;
    }

    protected override void OnDisable()
    {
        // a text hidden mid-count shows its value when it comes back
        if (t >= 0f) { t = -1f; Write(to); }
    }

    private void Write(long value)
    {
        if (value == shown || text == null) return;
        shown = value;
        text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A short swell and settle of an element's scale. A punch still running on the same element
    /// (<paramref name="previous"/>) is ended first, so two never fight over the scale.
    /// </summary>
    public static TweenHandle Punch(Transform target, Vector3 rest, Behaviour owner, TweenHandle previous = default)
    {
        previous.Kill();
        target.localScale = rest;
        if (Upshot.Juice.Unseen.Active) return default;
        var seq = Tween.Sequence(owner);
        seq.Append(target.TweenScale(rest * PunchScale, PunchUp));
        seq.Append(target.TweenScale(rest, PunchDown));
        return seq.Handle;
    }
}
