using Upshot.Engine.Tweening;

namespace Upshot.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Build it in one go, before its first update:
/// once it started (or joined another sequence) it is fixed.
/// <para>
/// Playback goes through the items in time order (equal times: in the order they were added), so
/// within one frame a tween that ends at t writes its end value before a callback at t runs, and
/// a tween that starts at t reads its start value after it. A callback at t runs once per loop,
/// in the frame in which the playhead reaches t, t = 0 and the very end included. Looping
/// restarts the timeline: the tweens go back to the start values they read on the first pass.
/// The sequence's own completion callback runs after everything on it.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double at;
        public double span;
        public Tween? tween;
        public Action? action;
        public CallbackBox? box;
    }

    internal EngineObject? owner;
    private readonly List<Item> items = new(8);
    private double joinAt;
    // the last playhead position after easing; an ease that swings back cannot replay items
    private double lastMapped;
    // callbacks before this index have run in this loop: kept by position rather than by time so
    // that a callback which completes the sequence from inside still lets the ones after it run once
    private int nextCallback;

    internal void InitSequence(EngineObject? owner)
    {
        Init(0);
        // the items carry their own eases; easing the timeline too would ease them twice
        ease = Ease.Linear;
        this.owner = owner;
        joinAt = 0;
        lastMapped = 0;
        nextCallback = 0;
    }

    /// <summary>Adds <paramref name="t"/> at the end.</summary>
    public Sequence Append(Tween? t) => AddTween(duration, t, nameof(Append));

    /// <summary>Adds <paramref name="t"/> at the start of the tween added last (at 0 on an empty sequence).</summary>
    public Sequence Join(Tween? t) => AddTween(joinAt, t, nameof(Join));

    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds; the sequence grows to hold it.</summary>
    public Sequence Insert(float atPosition, Tween? t) => AddTween(Clamp(atPosition), t, nameof(Insert));

    public Sequence AppendInterval(float interval)
    {
        if (Editable(nameof(AppendInterval))) duration += Clamp(interval);
        return this;
    }

    /// <summary>Moves everything already on the timeline later by <paramref name="interval"/>.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!Editable(nameof(PrependInterval))) return this;
        double d = Clamp(interval);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.at += d;
            items[i] = it;
        }
        duration += d;
        joinAt += d;
        return this;
    }

    public Sequence AppendCallback(Action? callback) => AddCallback(duration, callback, null, nameof(AppendCallback));

    public Sequence AppendCallback<TState>(Action<TState>? callback, TState state)
        => AddCallback(duration, null, Box(callback, state), nameof(AppendCallback));

    public Sequence InsertCallback(float atPosition, Action? callback)
        => AddCallback(Clamp(atPosition), callback, null, nameof(InsertCallback));

    public Sequence InsertCallback<TState>(float atPosition, Action<TState>? callback, TState state)
        => AddCallback(Clamp(atPosition), null, Box(callback, state), nameof(InsertCallback));

    private static CallbackBox<TState>? Box<TState>(Action<TState>? callback, TState state)
        => callback == null ? null : CallbackBox<TState>.Get(callback, state);

    private static double Clamp(float v) => float.IsFinite(v) && v > 0f ? v : 0.0;

    private bool Editable(string op)
    {
        if (life == Life.Pending && parent == null && !begun && !captured) return true;
        if (IsLive) Log.Warning($"Sequence.{op}: the sequence has already started or is inside another one; ignored");
        return false;
    }

    private Sequence AddTween(double at, Tween? t, string op)
    {
        if (!Editable(op)) return this;
        if (t is null)
        {
            Log.Warning($"Sequence.{op}: no tween given; ignored");
            return this;
        }
        if (ReferenceEquals(t, this) || t.parent != null || t.life != Life.Pending || t.begun || t.captured)
        {
            Log.Warning($"Sequence.{op}: a tween joins one sequence, before it starts; ignored");
            return this;
        }
        t.parent = this;
        t.life = Life.Nested;
        t.paused = false;
        var span = t.Span;
        Place(new Item { at = at, span = span, tween = t });
        joinAt = at;
        if (at + span > duration) duration = at + span;
        return this;
    }

    private Sequence AddCallback(double at, Action? action, CallbackBox? box, string op)
    {
        if (!Editable(op))
        {
            box?.Release();
            return this;
        }
        if (action == null && box == null) return this;
        Place(new Item { at = at, action = action, box = box });
        if (at > duration) duration = at;
        return this;
    }

    // keeps the items sorted by time; equal times stay in the order they were added
    private void Place(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].at > item.at) i--;
        items.Insert(i, item);
    }

    internal override bool TargetAlive() => owner is null || EngineObject.IsAlive(owner);

    internal override void Capture()
    {
        lastMapped = 0;
        nextCallback = 0;
    }

    internal override void Render(double from, double to, bool inclusive)
    {
        double mb = to;
        if (ease != Ease.Linear && duration > 0)
            mb = to >= duration ? duration : duration * Easing.Evaluate(ease, (float)(to / duration));
        if (!inclusive && mb < lastMapped) mb = lastMapped;
        lastMapped = mb;
        int stamp = rewinds;

        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.at > mb + Eps) break;
            if (it.tween == null)
            {
                if (i < nextCallback) continue;
                nextCallback = i + 1;
                TweenManager.Invoke(it.action, it.box);
            }
            else
            {
                var c = it.tween;
                if (c.complete || c.life != Life.Nested) continue;
                if (!c.TargetAlive())
                {
                    c.life = Life.Killed;
                    continue;
                }
                double local = mb - it.at;
                if (local > it.span) local = it.span;
                c.Step(local - c.elapsedTotal);
                if (local >= it.span - Eps && !c.complete && c.life == Life.Nested) c.CompleteCore();
            }
            // a callback may have killed, restarted or completed the sequence under this loop
            if (!IsLive || stamp != rewinds || complete) return;
        }
    }

    internal override void NewLoop() => RewindChildren();

    internal override void RewindContent() => RewindChildren();

    // in reverse, so where two items drive the same value the earliest one's start value is what remains
    private void RewindChildren()
    {
        lastMapped = 0;
        nextCallback = 0;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var c = items[i].tween;
            if (c != null && c.life == Life.Nested) c.Rewind();
        }
    }

    internal override void ClearContent()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.tween != null) TweenManager.Recycle(it.tween);
            it.box?.Release();
        }
        items.Clear();
        owner = null;
        joinAt = 0;
        lastMapped = 0;
        nextCallback = 0;
    }

    /// <summary>Kills the tweens on this timeline (at any depth) that drive <paramref name="target"/>.</summary>
    internal int KillNested(EngineObject? target)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i].tween;
            if (c == null || c.life != Life.Nested) continue;
            if (c is Sequence s)
            {
                if (TweenManager.Matches(s.owner, target)) { c.life = Life.Killed; n++; }
                else n += s.KillNested(target);
            }
            else if (c is Tweener tw && TweenManager.Matches(tw.target, target))
            {
                c.life = Life.Killed;
                n++;
            }
        }
        return n;
    }
}
