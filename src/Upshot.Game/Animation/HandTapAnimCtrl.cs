using Upshot.Engine;

namespace Upshot.Animation;

/// <summary>
/// A hand that shows a tap: it presses (the pressed hand and a full ring), the ring fades, the
/// hand lifts and the ring fades out, then a rest, one second in all. The gesture is built once
/// and replayed from its start by <see cref="Show"/>.
/// </summary>
public sealed class HandTapAnimCtrl : Behaviour
{
    private const float PressLength = 0.5f;
    private const float CirclePressAlpha = 0.2f;
    private const float LiftFade = 0.3f;
    // In single precision, a hair under 0.2 s: the lift starts just before the ring's press fade ends.
    private const float LiftAt = PressLength - LiftFade;
    private const float Rest = 0.5f;
    private const float StopFade = 0.4f;

    public SpriteRenderer hand;
    public SpriteRenderer handTap;
    public SpriteRenderer circle;

    private Sequence sequence;

    protected override void Awake()
    {
        sequence = Tween.Sequence(this);
        sequence.InsertCallback(0f, Press);
        sequence.Insert(0f, circle.TweenFade(CirclePressAlpha, PressLength));
        var lift = Tween.Sequence(this);
        lift.AppendInterval(LiftAt);
        lift.AppendCallback(Lift);
        sequence.Insert(0f, lift);
        sequence.AppendInterval(Rest);
        // Kept after it completes, so every Show replays the same sequence.
        sequence.SetAutoKill(false);
    }

    /// <summary>Plays one tap gesture from its start.</summary>
    public void Show()
    {
        SetAlpha(handTap, 0f);
        SetAlpha(circle, 0f);
        SetAlpha(hand, 1f);
        sequence.Restart(true);
    }

    /// <summary>Halts the gesture and fades the whole hand out.</summary>
    public void Stop()
    {
        sequence.Pause();
        handTap.TweenFade(0f, StopFade);
        circle.TweenFade(0f, StopFade);
        hand.TweenFade(0f, StopFade);
    }

    private void Press()
    {
        SetAlpha(handTap, 1f);
        SetAlpha(hand, 0f);
        SetAlpha(circle, 1f);
    }

    private void Lift()
    {
        SetAlpha(handTap, 0f);
        SetAlpha(hand, 1f);
        circle.TweenFade(0f, LiftFade);
    }

    private static void SetAlpha(SpriteRenderer r, float alpha)
    {
        if (r != null) r.color = r.color.WithAlpha(alpha);
    }
}
