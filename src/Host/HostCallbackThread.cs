using System.Collections.Concurrent;
using Bettascape.Engine.Logging;

namespace Bettascape.Host;

/// <summary>
/// The host's own thread for its events: work posted from any thread runs there, one item at a
/// time, in order. A failing item is logged and the thread goes on.
/// </summary>
public sealed class HostCallbackThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new(new ConcurrentQueue<Action>());
    private readonly Thread _thread;
    private readonly Log _log;

    public HostCallbackThread(Log log, string name = "bettascape host callbacks")
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The managed id of the callback thread.</summary>
    public int ManagedThreadId => _thread.ManagedThreadId;

    public bool IsCurrentThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Queues work for the callback thread; refused after disposal.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            _work.Add(work);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(HostCallbackThread), "The host callback thread has stopped.");
        }
    }

    /// <summary>Waits until everything posted before this call has run (not from the callback thread itself).</summary>
    public void Flush()
    {
        if (IsCurrentThread) throw new InvalidOperationException("Flush would wait for itself on the callback thread.");
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        done.Wait();
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception ex) { _log.Error($"A host event failed: {ex.GetType().Name}: {ex.Message}", ex); }
        }
    }

    /// <summary>Runs what is already queued, then stops the thread.</summary>
    public void Dispose()
    {
        // The collection itself is left to the collector: a late Post must get a clear refusal, not a crash.
        if (_work.IsAddingCompleted) return;
        _work.CompleteAdding();
        if (!IsCurrentThread) _thread.Join();
    }
}
