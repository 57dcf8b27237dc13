/*
 * Tests the queue that runs posted work on one dedicated thread. Post returns without waiting,
 * Flush blocks until the work queued so far has run, and Dispose runs the rest before refusing
 * more. Results are therefore read only after one of the latter two.
 */
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Xunit;

namespace Bettascape.Tests.Host;

public sealed class HostCallbackThreadTests
{
    [Fact]
    public void Work_from_many_threads_runs_on_the_one_callback_thread_in_each_posters_order()
    {
        var log = new Log();
        using var t = new HostCallbackThread(log);
        // A plain list is enough although four threads post, because the items that add to it run
        // on the one callback thread.
        var seen = new List<(int Poster, int N, int Thread)>();
        Parallel.For(0, 4, p =>
        {
            for (int n = 0; n < 100; n++)
            {
                // The loop variable n is shared by the closures of one loop, so without copies an
                // item could record a later number.
                int pp = p, nn = n;
                t.Post(() => seen.Add((pp, nn, Environment.CurrentManagedThreadId)));
            }
        });
        t.Flush();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, s => Assert.Equal(t.ManagedThreadId, s.Thread));
        // Order is checked within each poster; how the four posters interleave is left open.
        foreach (var g in seen.GroupBy(s => s.Poster)) Assert.Equal(Enumerable.Range(0, 100), g.Select(s => s.N));
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_thread_goes_on()
    {
        var log = new Log();
        var mem = new MemoryLogSink();
        log.AddSink(mem);
        using var t = new HostCallbackThread(log);
        bool later = false;
        t.Post(() => throw new InvalidOperationException("broken event"));
        t.Post(() => later = true);
        t.Flush();
        Assert.True(later);
        Assert.Contains("broken event", Assert.Single(mem.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Disposing_runs_what_is_queued_and_then_refuses_more()
    {
        var t = new HostCallbackThread(new Log());
        int ran = 0;
        for (int i = 0; i < 10; i++) t.Post(() => Interlocked.Increment(ref ran));
        t.Dispose();
        // Dispose must wait for the ten items, as the count is read straight after it.
        Assert.Equal(10, ran);
        Assert.Throws<ObjectDisposedException>(() => t.Post(() => { }));
    }

    [Fact]
    public void Flush_from_the_callback_thread_is_refused_rather_than_waiting_forever()
    {
        var log = new Log();
        var mem = new MemoryLogSink();
        log.AddSink(mem);
        using var t = new HostCallbackThread(log);
        // Here Flush runs as a work item on the thread it would wait for. It throws, the thread
        // logs that like any failed item, and the outer Flush can return.
        t.Post(t.Flush);
        t.Flush();
        Assert.Contains("wait for itself", Assert.Single(mem.Messages(LogLevel.Error)));
    }
}
