/*
 * Checks that MonitorLayout.Order sorts and numbers the reported monitors, and gives one primary
 * monitor of the screen's size when none is reported.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class MonitorLayoutTests
{
    [Fact]
    public void Primary_first_then_left_to_right()
    {
        // HDMI-1 at x 1920 leads as the primary, then come x 0 and x 3840; the indexes count this
        // sorted order, not the reported one.
        var monitors = MonitorLayout.Order(
        [
            ("DP-2", new PixelRect(3840, 0, 1920, 1080), false),
            ("DP-1", new PixelRect(0, 0, 1920, 1080), false),
            ("HDMI-1", new PixelRect(1920, 0, 1920, 1080), true),
        ], new PixelRect(0, 0, 5760, 1080));
        Assert.Equal(["HDMI-1", "DP-1", "DP-2"], monitors.Select(m => m.Name));
        Assert.Equal([0, 1, 2], monitors.Select(m => m.Index));
    }

    [Fact]
    public void No_monitors_reported_means_the_whole_screen()
    {
        var monitors = MonitorLayout.Order([], new PixelRect(0, 0, 1280, 720));
        var only = Assert.Single(monitors);
        Assert.Equal(new PixelRect(0, 0, 1280, 720), only.Bounds);
        Assert.True(only.Primary);
    }
}
