/*
 * Pins down the contract of MainThreadQueue. Other threads may call Post; Drain runs the waiting
 * work in posting order on the thread that calls it and returns how many items it took. Work
 * posted during a drain is left for the next one, and an item that throws is logged without
 * holding up those behind it.
 */
namespace Upshot.Engine.Tests.Services;

[Collection(InstalledServices.Name)]
public class MainThreadQueueTests
{
    [Fact]
    public async Task Work_posted_from_other_threads_runs_in_order_on_the_draining_thread()
    {
        var queue = new MainThreadQueue();
        var ran = new List<(int, int)>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The closures share a single loop variable, which is 3 by the time the queue is
                // drained, so each needs its own copy to record 0, 1 and 2.
                int n = i;
                queue.Post(() => ran.Add((n, Environment.CurrentManagedThreadId)));
            }
        });

        Assert.Empty(ran);
        Assert.Equal(3, queue.Drain());
        int me = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { (0, me), (1, me), (2, me) }, ran);
        Assert.True(queue.IsEmpty);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain_and_a_fault_stops_nothing()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() => { ran.Add("first"); queue.Post(() => ran.Add("later")); });
        queue.Post(() => throw new InvalidOperationException("broken handler"));
        queue.Post(() => ran.Add("third"));
        using var log = new Log.Capture();

        // The count includes the item that threw and leaves out "later", which was posted while
        // this drain was running.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken handler"));
        queue.Drain();
        Assert.Equal(new[] { "first", "third", "later" }, ran);
    }

    [Fact]
    public void Null_work_is_not_queued()
    {
        var queue = new MainThreadQueue();
        queue.Post(null);
        Assert.True(queue.IsEmpty);
        Assert.Equal(0, queue.Drain());
    }
}
