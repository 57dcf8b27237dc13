using Bettascape.Engine.Logging;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Polls a visibility check at a low rate on a thread of its own and reports changes, so the
/// frame loop never waits on the X server. A failing check keeps the last answer.
/// </summary>
public sealed class VisibilityMonitor : IVisibilitySource, IDisposable
{
    private readonly Func<bool> _probe;
    private readonly TimeSpan _period;
    private readonly Log? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private int _visible = 1;
    private bool _failureLogged;

    /// <summary>Polls <paramref name="probe"/> every <paramref name="period"/> once started.</summary>
    public VisibilityMonitor(Func<bool> probe, TimeSpan period, Log? log = null)
    {
        _probe = probe ?? throw new ArgumentNullException(nameof(probe));
        if (period <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(period), $"{nameof(period)} must be positive, but is {period}.");
        _period = period;
        _log = log;
    }

    /// <summary>The usual poll period: twice a second.</summary>
    public static TimeSpan DefaultPeriod { get; } = TimeSpan.FromMilliseconds(500);

    public bool IsVisible => Volatile.Read(ref _visible) != 0;

    public event Action<bool>? VisibilityChanged;

    /// <summary>Starts polling; the first check runs at once.</summary>
    public void Start()
    {
        if (_thread != null) throw new InvalidOperationException("The visibility monitor is already running.");
        _thread = new Thread(Run) { IsBackground = true, Name = "bettascape visibility" };
        _thread.Start();
    }

    /// <summary>Runs one check now and reports a change; the polling thread calls this.</summary>
    public void Poll()
    {
        bool visible;
        try
        {
            visible = _probe();
        }
        catch (Exception e)
        {
            if (!_failureLogged) _log?.Warning($"Visibility check failed, keeping the last state: {e.Message}");
            _failureLogged = true;
            return;
        }
        int now = visible ? 1 : 0;
        if (Interlocked.Exchange(ref _visible, now) == now) return;
        try
        {
            VisibilityChanged?.Invoke(visible);
        }
        catch (Exception e)
        {
            _log?.Error("A visibility listener failed.", e);
        }
    }

    /// <summary>Has the polling thread check now rather than at the end of its period (after a rule changed); any thread.</summary>
    public void PollSoon()
    {
        try
        {
            _wake.Set();
        }
        catch (ObjectDisposedException)
        {
            // Stopped already: there is nothing left to check.
        }
    }

    private void Run()
    {
        var token = _stop.Token;
        var waits = new[] { token.WaitHandle, _wake };
        while (!token.IsCancellationRequested)
        {
            Poll();
            WaitHandle.WaitAny(waits, _period);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_thread != null && _thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
        _wake.Dispose();
    }
}
