/*
 * Checks what MonitorChange.Between makes of a known monitor and a fresh list: null when there is
 * nothing to follow, otherwise a change that either says the monitor is gone or carries its new
 * state in Now.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class MonitorChangeTests
{
    private static readonly MonitorInfo Mine = new(1, "HDMI-1", new PixelRect(1920, 0, 1920, 1080), false);

    [Fact]
    public void Same_place_is_no_change()
    {
        // Only the index of the matching entry differs, 0 instead of 1, so a shift in the order is
        // not taken for a move.
        Assert.Null(MonitorChange.Between(Mine, [Mine with { Index = 0 }, new MonitorInfo(1, "DP-1", new PixelRect(0, 0, 1920, 1080), true)]));
    }

    [Fact]
    public void New_resolution_or_place_is_followed_by_name()
    {
        var moved = new MonitorInfo(0, "HDMI-1", new PixelRect(0, 0, 2560, 1440), true);
        var change = MonitorChange.Between(Mine, [moved]);
        Assert.NotNull(change);
        Assert.False(change.Gone);
        Assert.Equal(moved.Bounds, change.Now!.Bounds);
    }

    [Fact]
    public void Unplugged_monitor_is_gone()
    {
        var change = MonitorChange.Between(Mine, [new MonitorInfo(0, "DP-1", new PixelRect(0, 0, 1920, 1080), true)]);
        Assert.NotNull(change);
        Assert.True(change.Gone);
    }

    [Fact]
    public void Two_monitors_of_one_name_are_left_alone()
    {
        // Neither entry has the old bounds, so the name alone cannot tell which one to follow.
        Assert.Null(MonitorChange.Between(Mine,
            [Mine with { Bounds = new PixelRect(0, 0, 10, 10) }, Mine with { Bounds = new PixelRect(10, 0, 10, 10) }]));
    }
}
