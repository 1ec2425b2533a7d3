using System.Collections;

namespace Upshot.Engine;

/// <summary>A running time-driven routine, owned by the behaviour it was started on.</summary>
public sealed class Routine
{
    internal Behaviour host;
    private readonly Stack<IEnumerator> stack = new(2);
    private object? waiting;
    private double waited;
    internal int startedFrame;
    public bool IsDone { get; private set; }

    internal Routine(Behaviour host, IEnumerator body)
    {
        this.host = host;
        stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waiting = null;
    }

    /// <summary>Runs the body until it yields a wait that is not over yet, or ends.</summary>
    internal void Step(bool firstStep)
    {
        if (IsDone) return;
        if (!firstStep && !WaitOver()) return;
        waiting = null;
        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, $"routine on {host?.name}");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            waiting = y;
            waited = 0;
            if (y is Routine r && r.IsDone) continue;
            if (y is WaitUntil u && SafeCondition(u)) continue;
            return;
        }
        if (stack.Count == 0) IsDone = true;
    }

    private bool WaitOver()
    {
        switch (waiting)
        {
            case null:
                return true;
            case WaitSeconds w:
                // A wait counts the frames after the one it started in, in the clock it asked for;
                // a wait of 0 or less therefore ends in the next frame.
                waited += w.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                return waited >= w.seconds - 1e-5;
            case Routine r:
                return r.IsDone;
            case WaitUntil u:
                return SafeCondition(u);
            default:
                return true;
        }
    }

    private bool SafeCondition(WaitUntil u)
    {
        try { return u.condition == null || u.condition(); }
        catch (Exception e) { Runtime.ReportException(e, $"routine condition on {host?.name}"); Stop(); return true; }
    }
}

/// <summary>Steps every running routine once a frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new(64);

    public int Count => running.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host, body) { startedFrame = Time.frameCount };
        running.Add(r);
        r.Step(true);
        return r;
    }

    public void StepAll()
    {
        int frame = Time.frameCount;
        // Routines started during this pass have taken their first step already and wait for the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.startedFrame == frame) continue;
            r.Step(false);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    public void StopAll(Behaviour host)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].host == host) running[i].Stop();
    }

    public void StopAllOnObject(SceneObject obj)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var h = running[i].host;
            if (h is not null && ReferenceEquals(h.owner, obj)) running[i].Stop();
        }
    }

    public void Clear() => running.Clear();
}
