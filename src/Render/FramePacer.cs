using System.Diagnostics;

namespace Bettascape.Render;

/// <summary>
/// Paces frames by sleeping: Thread.Sleep covers all but a short tail of the wait, the tail
/// yields. Deadlines advance by whole frame intervals, so the average rate is exact; after a
/// stall the schedule restarts instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The part of each wait that is not slept but yielded, for precision.</summary>
    public static readonly TimeSpan SpinTail = TimeSpan.FromMilliseconds(0.3);

    /// <summary>With vertical sync the timer only caps the rate, a little above the display's, so it never costs a vertical blank.</summary>
    public static readonly TimeSpan VSyncSlack = TimeSpan.FromMilliseconds(0.5);

    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _deadline;

    public FramePacer()
        : this(Stopwatch.GetTimestamp, static t => Thread.Sleep(t))
    {
    }

    /// <summary>A pacer with its own clock (Stopwatch ticks) and sleep, for tests.</summary>
    public FramePacer(Func<long> now, Action<TimeSpan> sleep)
    {
        _now = now;
        _sleep = sleep;
        _deadline = now();
    }

    /// <summary>
    /// The time one frame should take: <paramref name="vSyncCount"/> refreshes when vertical sync
    /// is on (a little less, see <see cref="VSyncSlack"/>), else one over the target frame rate;
    /// zero for "as fast as possible".
    /// </summary>
    public static TimeSpan Interval(int vSyncCount, int targetFrameRate, double refreshRate)
    {
        if (vSyncCount > 0)
        {
            double hz = refreshRate > 0 ? refreshRate : 60.0;
            var t = TimeSpan.FromSeconds(vSyncCount / hz) - VSyncSlack;
            return t > TimeSpan.Zero ? t : TimeSpan.Zero;
        }
        return targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;
    }

    /// <summary>Forgets the schedule (after a pause), so the next frame starts now.</summary>
    public void Reset() => _deadline = _now();

    /// <summary>Waits until one <paramref name="interval"/> after the previous deadline.</summary>
    public void Wait(TimeSpan interval)
    {
        long now = _now();
        if (interval <= TimeSpan.Zero)
        {
            _deadline = now;
            return;
        }
        long step = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        _deadline += step;
        // Behind by more than a frame: start a fresh schedule rather than rushing frames out.
        if (now - _deadline > step) _deadline = now;
        long tail = (long)(SpinTail.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            long remaining = _deadline - _now();
            if (remaining <= 0) return;
            if (remaining > tail)
            {
                double ms = (remaining - tail) * 1000.0 / Stopwatch.Frequency;
                _sleep(TimeSpan.FromMilliseconds(Math.Max(1.0, Math.Floor(ms))));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
