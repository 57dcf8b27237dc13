/*
 * Drives VisibilityMonitor with scripted checks in place of a real desktop. Most tests call Poll
 * directly, which makes each step deterministic; one calls Start to see the monitor poll by
 * itself.
 */
using Bettascape.Engine.Logging;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class VisibilityMonitorTests
{
    [Fact]
    public void Reports_only_changes()
    {
        // The first true raises nothing because the monitor begins as visible; the repeated false
        // and the last true are swallowed too, so five polls give two events.
        var answers = new Queue<bool>([true, false, false, true, true]);
        using var monitor = new VisibilityMonitor(() => answers.Dequeue(), TimeSpan.FromSeconds(1));
        var seen = new List<bool>();
        monitor.VisibilityChanged += seen.Add;
        for (int i = 0; i < 5; i++) monitor.Poll();
        Assert.Equal([false, true], seen);
        Assert.True(monitor.IsVisible);
    }

    [Fact]
    public void A_failing_check_keeps_the_last_state_and_logs_once()
    {
        int calls = 0;
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // The first poll turns the state to false and the next two throw, yet the log must hold
        // one entry and the state must stay false.
        using var monitor = new VisibilityMonitor(() => ++calls == 1 ? false : throw new InvalidOperationException("gone"),
            TimeSpan.FromSeconds(1), log);
        monitor.Poll();
        monitor.Poll();
        monitor.Poll();
        Assert.False(monitor.IsVisible);
        Assert.Single(sink.Entries, e => e.Message.Contains("gone"));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_monitor()
    {
        bool visible = true;
        using var monitor = new VisibilityMonitor(() => visible, TimeSpan.FromSeconds(1));
        monitor.VisibilityChanged += _ => throw new InvalidOperationException("listener");
        // Each flip raises the event and so makes the listener throw; Poll must neither pass that
        // on nor lose the new state.
        visible = false;
        monitor.Poll();
        visible = true;
        monitor.Poll();
        Assert.True(monitor.IsVisible);
    }

    [Fact]
    public void Polls_on_its_own_thread_once_started()
    {
        using var changed = new ManualResetEventSlim();
        int? thread = null;
        // A constant false differs from the visible starting state, so the first poll is enough to
        // raise the event.
        using var monitor = new VisibilityMonitor(() => false, TimeSpan.FromMilliseconds(20));
        monitor.VisibilityChanged += _ => { thread = Environment.CurrentManagedThreadId; changed.Set(); };
        monitor.Start();
        Assert.True(changed.Wait(TimeSpan.FromSeconds(10)));
        // The handler stores its thread id before setting the event, so the value is there once
        // Wait returns.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.False(monitor.IsVisible);
    }

    [Fact]
    public void Non_positive_period_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new VisibilityMonitor(() => true, TimeSpan.Zero));
    }
}
