using System.Diagnostics;

namespace Bettascape.Bench.Harness;

/// <summary>Holds a frame rate by sleeping until each frame's deadline; never spins.</summary>
internal sealed class SleepingPacer
{
    private readonly long _period;
    private long _next;

    public SleepingPacer(int fps)
    {
        _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
        _next = Stopwatch.GetTimestamp() + _period;
    }

    public void Wait()
    {
        if (_period == 0) return;
        var now = Stopwatch.GetTimestamp();
        var ahead = _next - now;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds((double)ahead / Stopwatch.Frequency));
        _next += _period;
        // After a long stall start afresh rather than racing to catch up.
        if (Stopwatch.GetTimestamp() - _next > _period) _next = Stopwatch.GetTimestamp() + _period;
    }
}
