using Upshot.Engine.Tweening;

namespace Upshot.Engine;

/// <summary>
/// A running tween or sequence: a handle the game may keep to control it.
/// <para>
/// Lifetime: a tween plays as soon as it is made and starts (reads its start value) at its first
/// update. When it completes it is killed, and killed tweens go back to a pool at the end of the
/// tween update: a handle must not be used after its tween completed or was killed, because the
/// same object may already be running someone else's tween. Keep a handle across that point only
/// with <c>SetAutoKill(false)</c> (then it waits, complete, for <see cref="Restart"/> or
/// <see cref="Kill"/>), or hold a <see cref="TweenHandle"/>, which notices the reuse.
/// </para>
/// <para>
/// A tween is bound to its target (a sequence to its owner, if it has one): once the target is
/// destroyed the tween dies silently at its next update, without callbacks. Inside a sequence,
/// a tween whose target died only stops writing; the sequence plays on.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// How close the playhead must come to a time to count as having reached it: frame times are
    /// sums of 1/60 s, and a callback at 0.5 s must not slip a frame because 30 of them add up to
    /// 0.49999997. The same tolerance as the routines' waits.
    /// </summary>
    internal const double Eps = 1e-5;

    /// <summary>A zero-length loop would spin forever; it advances by at most this many loops per update.</summary>
    internal const int MaxLoopsPerStep = 1000;

    internal enum Life : byte { Pending, Active, Parked, Nested, Killed, Pooled }

    internal Life life = Life.Pooled;
    internal bool inPending, inActive;
    internal int version;
    internal Sequence? parent;

    internal double duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled, autoKill = true, paused;

    internal double delayElapsed, pos, elapsedTotal;
    internal int completedLoops;
    internal bool begun, captured, complete, windowInclusive;
    // bumped by every rewind, so a step notices that a callback restarted the tween under it
    internal int rewinds;
    // the behaviour whose object it lives by, as a routine lives by its host's (SetLink)
    internal Behaviour? link;
    // the frame it has had its step in already (StartNow, FromNextFrame)
    internal int steppedFrame;

    private Action? onComplete;
    private CallbackBox? completeBox;

    /// <summary>Changes whenever this object is recycled for another tween.</summary>
    public int Version => version;

    /// <summary>A handle that stops working once this tween is recycled.</summary>
    public TweenHandle Handle => new(this);

    // ----- making tweens -----

    /// <summary>A new empty sequence, bound to <paramref name="owner"/> when one is given.</summary>
    public static Sequence Sequence(EngineObject? owner = null) => TweenManager.NewSequence(owner);

    /// <summary>A tween of any float, read through <paramref name="getter"/> when it starts.</summary>
    public static Tween To(Func<float>? getter, Action<float>? setter, float endValue, float duration)
        => TweenManager.NewFloat(null, getter, setter, endValue, duration);

    /// <summary>As <see cref="To(Func{float}, Action{float}, float, float)"/>, dying with <paramref name="target"/>.</summary>
    public static Tween To(EngineObject? target, Func<float>? getter, Action<float>? setter, float endValue, float duration)
        => TweenManager.NewFloat(target, getter, setter, endValue, duration);

    // ----- state -----

    internal bool IsLive => life is Life.Pending or Life.Active or Life.Parked or Life.Nested;

    /// <summary>Whether the behaviour it is linked to still has its object active.</summary>
    internal bool LinkHolds => link is null || (!link.destroyed && link.owner is not null && link.owner.activeInHierarchy);

    public bool IsActive() => IsLive;

    public bool IsPlaying()
    {
        if (!IsLive || complete) return false;
        if (parent != null) return parent.IsPlaying();
        return !paused && life != Life.Parked;
    }

    public bool IsComplete() => IsLive && complete;

    /// <summary>Length of one loop, or of all loops (endless: infinity), delay excluded.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return (float)duration;
        return loops < 0 ? float.PositiveInfinity : (float)(duration * loops);
    }

    /// <summary>Time played, delay excluded: within the current loop, or over all loops.</summary>
    public float Elapsed(bool includeLoops = true)
        => (float)(includeLoops ? completedLoops * duration + pos : pos);

    /// <summary>What a parent sequence reserves for this tween: its delay and all its loops (endless counts once).</summary>
    internal double Span => delay + duration * Math.Max(1, loops);

    // ----- controls -----

    public void Pause()
    {
        if (parent == null && IsLive) paused = true;
    }

    public void Play()
    {
        if (parent == null && IsLive) paused = false;
    }

    /// <summary>Back to the start values read when it first started, playing, its delay again unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (parent != null || !IsLive) return;
        Rewind();
        delayElapsed = includeDelay ? 0 : delay;
        elapsedTotal = delayElapsed;
        paused = false;
        if (life == Life.Parked)
        {
            life = Life.Pending;
            TweenManager.Enqueue(this);
        }
    }

    /// <summary>
    /// Stops it for good; with <paramref name="complete"/> it first jumps to its end as
    /// <see cref="Complete"/> does. Inside a sequence, only stops this tween writing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsLive) return;
        if (complete && parent == null) Complete();
        if (!IsLive) return;
        life = Life.Killed;
    }

    /// <summary>
    /// Jumps to the end (of the last loop; endless: of the current one) as if its time had run
    /// out: end values are written, callbacks passed on the way run, then its completion callback.
    /// </summary>
    public void Complete()
    {
        if (parent != null || life is not (Life.Pending or Life.Active or Life.Parked) || complete) return;
        if (!TargetAlive())
        {
            // nothing left to finish: it goes as it would have at its next update, silently
            life = Life.Killed;
            return;
        }
        CompleteCore();
    }

    internal void CompleteCore()
    {
        if (delayElapsed < delay) delayElapsed = delay;
        if (!begun) Begin();
        if (loops > 0 && completedLoops < loops - 1) completedLoops = loops - 1;
        int stamp = rewinds;
        Render(pos, duration, windowInclusive);
        pos = duration;
        windowInclusive = false;
        if (!IsLive || complete || stamp != rewinds) return;
        completedLoops++;
        Finish();
    }

    // ----- stepping -----

    internal void Step(double dt)
    {
        if (!(dt > 0)) dt = 0;
        elapsedTotal += dt;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Eps) return;
            dt = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        if (!begun) Begin();
        Advance(dt);
    }

    private void Begin()
    {
        begun = true;
        windowInclusive = true;
        if (!captured)
        {
            captured = true;
            Capture();
        }
    }

    private void Advance(double dt)
    {
        int guard = 0;
        while (true)
        {
            int stamp = rewinds;
            double end = pos + dt;
            if (end < duration - Eps)
            {
                if (dt <= 0 && !windowInclusive) return;
                Render(pos, end, windowInclusive);
                if (stamp != rewinds || complete) return;
                pos = end;
                windowInclusive = false;
                return;
            }
            dt = Math.Max(0, end - duration);
            Render(pos, duration, windowInclusive);
            if (!IsLive || complete || stamp != rewinds) return;
            pos = duration;
            windowInclusive = false;
            completedLoops++;
            if (loops >= 0 && completedLoops >= loops)
            {
                Finish();
                return;
            }
            NewLoop();
            pos = 0;
            windowInclusive = true;
            if (duration <= Eps || ++guard >= MaxLoopsPerStep) return;
        }
    }

    private void Finish()
    {
        complete = true;
        TweenManager.Invoke(onComplete, completeBox);
    }

    /// <summary>Back to time 0 before the delay, writing the start state if it had been read.</summary>
    internal void Rewind()
    {
        rewinds++;
        if (captured) RewindContent();
        pos = 0;
        completedLoops = 0;
        complete = false;
        begun = false;
        windowInclusive = false;
        delayElapsed = 0;
        elapsedTotal = 0;
    }

    /// <summary>Reads the start values; called once, at the first start.</summary>
    internal abstract void Capture();

    /// <summary>Plays the part of the current loop between two playhead positions (the state at <paramref name="to"/>).</summary>
    internal abstract void Render(double from, double to, bool inclusive);

    /// <summary>Writes the start state back (children in reverse order, for a sequence).</summary>
    internal abstract void RewindContent();

    /// <summary>Called between two loops.</summary>
    internal virtual void NewLoop() { }

    internal abstract bool TargetAlive();

    /// <summary>Drops every reference before the object goes back to its pool.</summary>
    internal virtual void ClearContent() { }

    // ----- settings, reached through TweenSettings -----

    internal void Init(double duration)
    {
        this.duration = double.IsFinite(duration) && duration > 0 ? duration : 0;
        delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = TweenManager.DefaultEase;
        unscaled = false;
        autoKill = true;
        paused = false;
        delayElapsed = pos = elapsedTotal = 0;
        completedLoops = 0;
        begun = captured = complete = windowInclusive = false;
        parent = null;
        link = null;
        steppedFrame = int.MinValue;
        life = Life.Pending;
    }

    /// <summary>Whether loops and delay may still change: not once it started or joined a sequence.</summary>
    internal bool TimingEditable(string op)
    {
        if (!IsLive) return false;
        if (parent != null || begun || captured)
        {
            Log.Warning($"{op}: the tween has already started or is inside a sequence; ignored");
            return false;
        }
        return true;
    }

    internal void SetCompletion(Action? action, CallbackBox? box)
    {
        completeBox?.Release();
        onComplete = action;
        completeBox = box;
    }

    internal void ReleaseForPool()
    {
        TweenManager.Unlink(this);
        ClearContent();
        SetCompletion(null, null);
        parent = null;
        version++;
        life = Life.Pooled;
    }
}

/// <summary>
/// A tween reference that knows when its tween was recycled: every call on a stale handle does
/// nothing, and <see cref="Tween"/> reads null.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;

    public TweenHandle(Tween? tween)
    {
        this.tween = tween;
        version = tween?.version ?? 0;
    }

    public Tween? Tween => tween != null && tween.version == version && tween.IsLive ? tween : null;

    public bool IsActive() => Tween != null;
    public bool IsPlaying() => Tween?.IsPlaying() ?? false;
    public void Kill(bool complete = false) => Tween?.Kill(complete);
    public void Complete() => Tween?.Complete();
    public void Pause() => Tween?.Pause();
    public void Play() => Tween?.Play();
    public void Restart(bool includeDelay = true) => Tween?.Restart(includeDelay);
}
