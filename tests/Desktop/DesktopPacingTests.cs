/*
 * Drives DesktopPacing through made-up pointer readings and checks when it counts as idle and
 * which frame rate it gives. Time is a number of seconds handed in with each call, so the tests
 * never sleep. Each one feeds readings in time order through ObservePointer, then asks IsIdle or
 * FrameRate about a moment no earlier than the last reading.
 */
using System.Numerics;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class DesktopPacingTests
{
    [Fact]
    public void Starts_idle_at_the_setting()
    {
        var pacing = new DesktopPacing(TimeSpan.FromSeconds(5));
        // A first reading has no earlier position to differ from, so it does not count as
        // movement.
        pacing.ObservePointer(new Vector2(10, 10), true, 0);
        Assert.True(pacing.IsIdle(0));
        Assert.Equal(30, pacing.FrameRate(30, 144, 0));
    }

    [Fact]
    public void Moving_pointer_raises_to_the_refresh_rate_until_it_rests_when_asked()
    {
        var pacing = new DesktopPacing(TimeSpan.FromSeconds(5)) { FasterWhilePointerMoves = true };
        pacing.ObservePointer(new Vector2(10, 10), true, 0);
        pacing.ObservePointer(new Vector2(12, 10), true, 1);
        Assert.Equal(144, pacing.FrameRate(30, 144, 1));
        // A reading at the same place does not restart the idle time. The last movement was at 1,
        // so with 5 seconds allowed 5.9 is still active and 6.0 is already idle.
        pacing.ObservePointer(new Vector2(12, 10), true, 5.9);
        Assert.Equal(144, pacing.FrameRate(30, 144, 5.9));
        Assert.Equal(30, pacing.FrameRate(30, 144, 6.0));
    }

    [Theory]
    [InlineData(90, 60, 90)]   // a setting above the refresh rate is kept
    [InlineData(30, 0, 60)]    // unknown refresh rate: 60
    [InlineData(0, 60, 0)]     // "as fast as possible" stays so
    [InlineData(-1, 60, -1)]
    public void Active_rate(int setting, int refresh, int expected)
    {
        var pacing = new DesktopPacing { FasterWhilePointerMoves = true };
        // Two different positions are needed to make a movement; this one only sets the starting
        // point.
        pacing.ObservePointer(Vector2.Zero, true, 0);
        pacing.ObservePointer(Vector2.One, true, 0.5);
        Assert.Equal(expected, pacing.FrameRate(setting, refresh, 0.5));
    }

    [Theory]
    [InlineData(15, 60)]
    [InlineData(30, 144)]
    [InlineData(60, 60)]
    public void The_setting_is_the_ceiling_while_the_pointer_moves_unless_asked(int setting, int refresh)
    {
        var pacing = new DesktopPacing(TimeSpan.FromSeconds(5));
        for (int i = 0; i <= 20; i++)
        {
            // Moves at every step, so the pointer never rests; the rate must equal the setting
            // throughout.
            pacing.ObservePointer(new Vector2(i, i), true, i * 0.1);
            Assert.Equal(setting, pacing.FrameRate(setting, refresh, i * 0.1));
        }
        // The switch takes effect on the same object without a new reading: the movement at 2.0
        // still counts, so a setting of 30 at 144 Hz now gives 144.
        pacing.FasterWhilePointerMoves = true;
        Assert.Equal(Math.Max(setting, refresh), pacing.FrameRate(setting, refresh, 2.0));
    }

    [Fact]
    public void Movement_off_the_monitor_does_not_wake_it()
    {
        var pacing = new DesktopPacing();
        pacing.ObservePointer(Vector2.Zero, false, 0);
        // The position changes, but both readings say the pointer is elsewhere, so the pacing must
        // stay idle.
        pacing.ObservePointer(new Vector2(50, 50), false, 1);
        Assert.True(pacing.IsIdle(1));
    }

    [Fact]
    public void Negative_idle_time_is_refused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopPacing(TimeSpan.FromSeconds(-1)));
        Assert.Contains("must not be negative", e.Message);
    }
}
