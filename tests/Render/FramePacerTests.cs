/*
 * Checks the length of a frame's interval and the way `FramePacer` waits it out, without spending
 * real time. The pacer gets its clock and its sleep as delegates, and both move the same local
 * `now`, so a test can add work or a stall by raising `now` itself.
 */
using System.Diagnostics;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public class FramePacerTests
{
    /// <summary>
    /// With vsync 0 the refresh rate plays no part and a target of 0 or less gives no wait. With
    /// vsync on, the target is ignored: 2 refreshes at 60 Hz give 33.333 - 0.5 = 32.833 ms. A
    /// refresh rate of 0 counts as 60.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 60.0, 1000.0 / 60)]
    [InlineData(0, 30, 144.0, 1000.0 / 30)]
    [InlineData(0, 0, 60.0, 0.0)]
    [InlineData(0, -1, 60.0, 0.0)]
    [InlineData(1, 30, 60.0, 1000.0 / 60 - 0.5)]
    [InlineData(2, 30, 60.0, 2000.0 / 60 - 0.5)]
    [InlineData(1, 30, 0.0, 1000.0 / 60 - 0.5)]
    public void Interval_follows_vsync_first_then_the_target_rate(int vSync, int target, double refresh, double expectedMs)
    {
        Assert.Equal(expectedMs, FramePacer.Interval(vSync, target, refresh).TotalMilliseconds, 3);
    }

    [Fact]
    public void Waits_by_sleeping_and_keeps_an_exact_average_rate()
    {
        long now = 0;
        var sleeps = new List<TimeSpan>();
        // The clock has to advance on each read, or a loop that spins until a deadline would never
        // end.
        long tick = Stopwatch.Frequency / 100_000; // each clock read moves 10 microseconds
        var pacer = new FramePacer(() => now += tick, t => { sleeps.Add(t); now += (long)(t.TotalSeconds * Stopwatch.Frequency); });
        var interval = TimeSpan.FromSeconds(1.0 / 30);
        long start = now;
        for (int i = 0; i < 30; i++)
        {
            now += Stopwatch.Frequency / 200; // 5 ms of frame work
            pacer.Wait(interval);
        }
        // Thirty intervals of 1/30 s make 1 s. The work takes 30 * 5 ms = 0.15 s of it, which
        // leaves about 0.85 s to sleep.
        double seconds = (now - start) / (double)Stopwatch.Frequency;
        Assert.InRange(seconds, 0.995, 1.01);
        Assert.NotEmpty(sleeps);
        // Nearly all of each wait is slept, not spun.
        Assert.InRange(sleeps.Sum(s => s.TotalSeconds), 0.8, 1.0);
    }

    [Fact]
    public void After_a_stall_the_schedule_restarts_instead_of_rushing()
    {
        long now = 0;
        long tick = Stopwatch.Frequency / 100_000;
        int sleepsAfterStall = 0;
        bool stalled = false;
        var pacer = new FramePacer(() => now += tick, t =>
        {
            if (stalled) sleepsAfterStall++;
            now += (long)(t.TotalSeconds * Stopwatch.Frequency);
        });
        var interval = TimeSpan.FromMilliseconds(20);
        // The first wait gives the pacer a schedule for the stall to overrun.
        pacer.Wait(interval);
        now += Stopwatch.Frequency; // a one-second stall
        stalled = true;
        pacer.Wait(interval);
        long afterStall = now;
        pacer.Wait(interval);
        // The frame after the stall gets a whole interval again, not zero.
        Assert.InRange((now - afterStall) * 1000.0 / Stopwatch.Frequency, 15.0, 21.0);
        Assert.True(sleepsAfterStall > 0);
    }
}
