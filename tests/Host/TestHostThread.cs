using System.Collections.Concurrent;

namespace Bettascape.Tests.Host;

// A stand-in callback thread: runs posted work in order on one thread of its own.
internal sealed class TestHostThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public TestHostThread()
    {
        _thread = new Thread(() =>
        {
            foreach (var a in _work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "test host thread" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action action) => _work.Add(action);

    /// <summary>Waits until everything posted so far has run.</summary>
    public void Flush()
    {
        using var done = new ManualResetEventSlim();
        _work.Add(done.Set);
        if (!done.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("host thread did not run its work");
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
