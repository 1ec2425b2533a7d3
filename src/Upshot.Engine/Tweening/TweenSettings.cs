using System.Diagnostics.CodeAnalysis;
using Upshot.Engine.Tweening;

namespace Upshot.Engine;

/// <summary>
/// The fluent settings of a tween. They keep the tween's own type, so a sequence stays a sequence
/// along a chain. Loops and delay are fixed once the tween starts or joins a sequence: set them first.
/// </summary>
public static class TweenSettings
{
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetEase<T>(this T? t, Ease ease) where T : Tween
    {
        if (t is not null && t.IsLive) t.ease = ease;
        return t;
    }

    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetDelay<T>(this T? t, float delay) where T : Tween
    {
        if (t is not null && t.TimingEditable(nameof(SetDelay)))
            t.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary><paramref name="loops"/> -1 loops forever; 0 counts as 1. Sequences always loop by restarting.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetLoops<T>(this T? t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t is not null && t.TimingEditable(nameof(SetLoops)))
        {
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.loopType = t is Sequence ? LoopType.Restart : loopType;
        }
        return t;
    }

    /// <summary>True: runs on real time, so it goes on while the time scale is 0.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetUpdate<T>(this T? t, bool unscaled) where T : Tween
    {
        if (t is not null && t.IsLive) t.unscaled = unscaled;
        return t;
    }

    /// <summary>False: the tween survives its completion and can be restarted; kill it when done with it.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetAutoKill<T>(this T? t, bool autoKill) where T : Tween
    {
        if (t is not null && t.IsLive) t.autoKill = autoKill;
        return t;
    }

    /// <summary>Runs when the tween completes (never when it is killed or its target dies). Replaces an earlier one.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? OnComplete<T>(this T? t, Action? action) where T : Tween
    {
        if (t is not null && t.IsLive) t.SetCompletion(action, null);
        return t;
    }

    /// <summary>As <see cref="OnComplete{T}(T, Action)"/>, with an argument instead of a closure.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? OnComplete<T, TState>(this T? t, Action<TState>? action, TState state) where T : Tween
    {
        if (t is not null && t.IsLive) t.SetCompletion(null, action == null ? null : CallbackBox<TState>.Get(action, state));
        return t;
    }

    /// <summary>
    /// Ties the tween to <paramref name="host"/> as a routine is tied to the behaviour it runs on:
    /// it dies silently, without its callbacks, the moment the host's object goes inactive or the
    /// host is destroyed, and stays dead when the object comes back. Only a tween of its own, not
    /// one inside a sequence.
    /// </summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetLink<T>(this T? t, Behaviour? host) where T : Tween
    {
        if (t is not null && t.IsLive && t.parent == null) TweenManager.Link(t, host);
        return t;
    }

    /// <summary>
    /// Takes the tween's first step inside this call, of <paramref name="seconds"/>, as a routine
    /// takes its first step when it is started (pass <see cref="Time.deltaTime"/> for that): it
    /// reads its start values now, may complete now, and the tween update of this frame passes it
    /// by. Only a tween that has not started, of its own.
    /// </summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? StartNow<T>(this T? t, float seconds) where T : Tween
    {
        if (t is not null && t.TimingEditable(nameof(StartNow)))
        {
            t.steppedFrame = Time.frameCount;
            TweenManager.StepNow(t, seconds);
        }
        return t;
    }

    /// <summary>
    /// Its time counts from the next frame, wherever in this one it was made, as a routine's wait
    /// counts the frames after the one it started in: the tween update of this frame passes it by.
    /// </summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? FromNextFrame<T>(this T? t) where T : Tween
    {
        if (t is not null && t.IsLive && t.parent == null) t.steppedFrame = Time.frameCount;
        return t;
    }

    /// <summary>Starts paused (or pauses); <see cref="Tween.Play"/> lets it go.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static T? SetPaused<T>(this T? t, bool paused) where T : Tween
    {
        if (t is null) return t;
        if (paused) t.Pause(); else t.Play();
        return t;
    }
}
