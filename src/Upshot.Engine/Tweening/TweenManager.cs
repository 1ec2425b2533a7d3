using Upshot.Engine.Tweening;

namespace Upshot.Engine;

/// <summary>
/// Advances every tween once a frame and owns their pools.
/// <para>
/// Frame order: the runtime calls <see cref="Update"/> once per tick, after the behaviours'
/// Update and before the routines step (see <see cref="Runtime.Tick"/>), so completion callbacks
/// run between two Updates of the game, and what they change is seen by the next frame's Update.
/// </para>
/// <para>
/// Starting: a tween made outside the tween update (in Awake, Start, Update, a click...) is
/// first advanced by the next <see cref="Update"/>, which is the one of the same frame when it
/// was made in a behaviour's Update. A tween made during the tween update (in a callback) is
/// first advanced by the next frame's Update: so a 0 s sequence started in a callback completes
/// one frame later, never inside the callback that made it. Either way its first update advances
/// it by that frame's time, and it reads its start values then, not when it was made.
/// </para>
/// <para>
/// Time: tweens run on scaled time (a time scale of 0 freezes them) unless SetUpdate(true).
/// </para>
/// <para>
/// Recycling: killed and completed tweens leave the update list and go back to their pools at
/// one point only, the end of <see cref="Update"/>; the pools hand out the longest-idle object
/// first, so a stale handle lives as long as possible before its object is reused. In steady
/// play nothing here allocates.
/// </para>
/// <para>
/// Faults: an exception thrown by a callback is reported (<see cref="Runtime.ReportException"/>)
/// and the update goes on with the next item; one thrown by a getter or setter of
/// <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> also kills that tween.
/// </para>
/// </summary>
public static class TweenManager
{
    /// <summary>
    /// OutQuad: a quick start that settles softly, without overshoot. The game's tweens are short
    /// arrivals (a block flying into its cell, a slide, a fade, a dialog row) and this reads as the
    /// thing arriving rather than as a machine; an overshooting ease would push a landing block into
    /// the cell beyond. Punch and shake draw their own waveform and run it linearly.
    /// </summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static readonly List<Tween> pending = new(64);
    private static readonly List<Tween> active = new(256);
    private static readonly Queue<Tweener> tweenerPool = new(64);
    private static readonly Queue<Sequence> sequencePool = new(16);
    private static bool updating;
    // live tweens linked to a behaviour: a deactivation looks through the lists only when there are any
    private static int linked;

    /// <summary>Root tweens and sequences that are playing or paused and not complete.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.life == Tween.Life.Active && !t.complete) n++;
            }
            for (int i = 0; i < pending.Count; i++)
            {
                var t = pending[i];
                if (t.life == Tween.Life.Pending && t.parent == null) n++;
            }
            return n;
        }
    }

    /// <summary>Forgets every tween (a runtime is made or shut down); handles kept from before go dead.</summary>
    public static void Reset()
    {
        Drop(pending);
        Drop(active);
        updating = false;
        linked = 0;

        static void Drop(List<Tween> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                t.inPending = t.inActive = false;
                if (t.IsLive) t.life = Tween.Life.Killed;
            }
            list.Clear();
        }
    }

    public static void Update(float scaledDt, float unscaledDt)
    {
        if (updating) return;
        updating = true;
        try
        {
            Admit();
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t.life != Tween.Life.Active || t.complete || t.paused || t.steppedFrame == Time.frameCount) continue;
                if (!t.TargetAlive() || !t.LinkHolds)
                {
                    t.life = Tween.Life.Killed;
                    continue;
                }
                try
                {
                    t.Step(t.unscaled ? unscaledDt : scaledDt);
                }
                catch (Exception e)
                {
                    Runtime.ReportException(e, "tween update");
                    t.life = Tween.Life.Killed;
                }
            }
            Compact();
        }
        finally
        {
            updating = false;
        }
    }

    // tweens made since the last update join the update list here, and only here
    private static void Admit()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            t.inPending = false;
            if (t.parent != null) continue;
            if (t.life == Tween.Life.Pending) t.life = Tween.Life.Active;
            if ((t.life == Tween.Life.Active || t.life == Tween.Life.Killed) && !t.inActive)
            {
                t.inActive = true;
                active.Add(t);
            }
        }
        pending.Clear();
    }

    private static void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.life == Tween.Life.Active && t.complete) t.life = t.autoKill ? Tween.Life.Killed : Tween.Life.Parked;
            if (t.life is Tween.Life.Active or Tween.Life.Parked)
            {
                active[w++] = t;
                continue;
            }
            t.inActive = false;
            if (t.life == Tween.Life.Killed && !t.inPending) Recycle(t);
        }
        active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (and of its components, for a scene object), and sequences it owns.</summary>
    public static int Kill(EngineObject? target, bool complete = false)
    {
        if (target is null) return 0;
        return KillWhere(target, complete, false);
    }

    public static int KillAll(bool complete = false) => KillWhere(null, complete, true);

    private static int KillWhere(EngineObject? target, bool complete, bool all)
    {
        int killed = 0;
        // callbacks run by a completing kill may add tweens; those are not this call's business
        int na = active.Count, np = pending.Count;
        for (int i = 0; i < na; i++) killed += KillOne(active[i], target, complete, all);
        for (int i = 0; i < np && i < pending.Count; i++) killed += KillOne(pending[i], target, complete, all);
        return killed;
    }

    private static int KillOne(Tween t, EngineObject? target, bool complete, bool all)
    {
        if (t.parent != null || t.life is not (Tween.Life.Pending or Tween.Life.Active or Tween.Life.Parked)) return 0;
        EngineObject? bound = t is Sequence s ? s.owner : ((Tweener)t).target;
        if (all || Matches(bound, target))
        {
            t.Kill(complete);
            return 1;
        }
        return !all && t is Sequence seq ? seq.KillNested(target) : 0;
    }

    internal static void Link(Tween t, Behaviour? host)
    {
        Unlink(t);
        if (host is null) return;
        t.link = host;
        linked++;
    }

    internal static void Unlink(Tween t)
    {
        if (t.link is null) return;
        t.link = null;
        linked--;
    }

    /// <summary>
    /// The object (or the behaviour) went inactive or is being destroyed: the tweens linked to it,
    /// or to a behaviour on it, die silently now, as its routines stop now.
    /// </summary>
    internal static void KillLinked(EngineObject gone)
    {
        if (linked == 0) return;
        KillLinkedIn(active, gone);
        KillLinkedIn(pending, gone);

        static void KillLinkedIn(List<Tween> list, EngineObject gone)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                var host = t.link;
                if (host is null || !t.IsLive) continue;
                if (ReferenceEquals(host, gone) || ReferenceEquals(host.owner, gone)) t.Kill();
            }
        }
    }

    /// <summary>A tween's step outside the tween update (<see cref="TweenSettings.StartNow{T}"/>), faults handled as in it.</summary>
    internal static void StepNow(Tween t, float seconds)
    {
        if (!t.TargetAlive() || !t.LinkHolds)
        {
            t.life = Tween.Life.Killed;
            return;
        }
        try
        {
            t.Step(seconds);
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, "tween update");
            t.life = Tween.Life.Killed;
        }
    }

    internal static bool Matches(EngineObject? bound, EngineObject? target)
    {
        if (bound is null) return false;
        if (ReferenceEquals(bound, target)) return true;
        return target is SceneObject so && bound is Component c && ReferenceEquals(c.owner, so);
    }

    // ----- making and recycling -----

    internal static void Enqueue(Tween t)
    {
        if (t.inPending) return;
        t.inPending = true;
        pending.Add(t);
    }

    internal static Tweener NewTweener(TweenProp prop, EngineObject? target, System.Numerics.Vector4 to, float duration, bool snapping)
    {
        var t = tweenerPool.Count > 0 ? tweenerPool.Dequeue() : new Tweener();
        t.InitTweener(prop, target, to, duration, snapping);
        Enqueue(t);
        return t;
    }

    internal static Sequence NewSequence(EngineObject? owner)
    {
        var s = sequencePool.Count > 0 ? sequencePool.Dequeue() : new Sequence();
        s.InitSequence(owner);
        Enqueue(s);
        return s;
    }

    internal static Tween NewFloat(EngineObject? target, Func<float>? getter, Action<float>? setter, float end, float duration)
    {
        bool ok = getter != null && setter != null;
        if (!ok) Log.Warning("Tween.To: a getter and a setter are needed; the tween runs without effect");
        var t = NewTweener(ok ? TweenProp.Float : TweenProp.None, target, new System.Numerics.Vector4(end, 0f, 0f, 0f), duration, false);
        t.getter = getter;
        t.setter = setter;
        return t;
    }

    internal static void Recycle(Tween t)
    {
        if (t.life == Tween.Life.Pooled) return;
        t.ReleaseForPool();
        if (t is Tweener tw) tweenerPool.Enqueue(tw);
        else sequencePool.Enqueue((Sequence)t);
    }

    internal static void Invoke(Action? action, CallbackBox? box)
    {
        try
        {
            if (action != null) action();
            else box?.Invoke();
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, "tween callback");
        }
    }
}
