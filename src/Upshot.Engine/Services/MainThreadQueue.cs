using System.Collections.Concurrent;

namespace Upshot.Engine;

/// <summary>
/// Hands work from any thread to the main thread: outside services post their callbacks, and
/// the owner drains the queue from its Update. Work posted while draining waits for the next drain.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public bool IsEmpty => queue.IsEmpty;

    public void Post(Action work)
    {
        if (work != null) queue.Enqueue(work);
    }

    /// <summary>Runs what was queued before this call, in order; a fault is reported and the rest still run.</summary>
    public int Drain()
    {
        if (queue.IsEmpty) return 0;
        int n = queue.Count, ran = 0;
        while (ran < n && queue.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception e) { Runtime.ReportException(e, "service callback"); }
        }
        return ran;
    }
}
