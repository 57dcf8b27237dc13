/*
 * Tells a ShellPointerFeed a series of pointer reports in the shell's coordinates and checks what
 * the window of one monitor gets from them. Over gives the position relative to the monitor's
 * corner, or null, and Drain hands out the button changes gathered so far. Each test makes its own
 * feed on a delegate that supplies the monitor's bounds, so the order of the Tell calls within a
 * test is the whole history.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.Gnome;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Desktop.Gnome;

/// <summary>The pointer the shell extension tells, as the window of one monitor takes it.</summary>
public sealed class ShellPointerFeedTests
{
    /// <summary>
    /// Begins where a 1280-wide first monitor ends: shell x 1300 is window x 20, and the last
    /// column, 3199, is 1919.
    /// </summary>
    private static readonly PixelRect Second = new(1280, 0, 1920, 1080);

    [Theory]
    [InlineData(1300, 40, true, 20f, 40f)]
    [InlineData(3199, 1079, true, 1919f, 1079f)]
    [InlineData(100, 40, true, null, null)]      // over the first monitor's desktop
    [InlineData(1300, 40, false, null, null)]    // over a window, or the shell's panel
    public void The_pointer_counts_only_over_this_monitors_desktop_in_window_pixels(int x, int y, bool overDesktop, float? wx, float? wy)
    {
        var feed = new ShellPointerFeed(() => Second);
        feed.Tell(new ShellPointer(x, y, overDesktop, false));
        // The rows leave wx and wy null together, so testing wx alone is enough.
        Assert.Equal(wx is null ? null : new System.Numerics.Vector2(wx.Value, wy!.Value), feed.Over());
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_kept_press_then_release()
    {
        var feed = new ShellPointerFeed(() => Second);
        feed.Tell(new ShellPointer(1400, 500, true, false));
        feed.Tell(new ShellPointer(1400, 500, true, true));
        feed.Tell(new ShellPointer(1400, 500, true, false));
        var events = new ButtonEvent[8];
        // Drain fills the array before the range copies from it, and its count cuts off the unused
        // slots.
        Assert.Equal([new ButtonEvent(0, true), new ButtonEvent(0, false)], events[..feed.Drain(events)]);
        Assert.Equal(0, feed.Drain(events));
    }

    [Fact]
    public void A_press_elsewhere_is_not_ours_but_the_release_of_ours_is_kept_wherever_it_lands()
    {
        var feed = new ShellPointerFeed(() => Second);
        var events = new ButtonEvent[8];
        feed.Tell(new ShellPointer(100, 500, true, true));   // on the other monitor
        feed.Tell(new ShellPointer(100, 500, true, false));
        // The press at x 100 is dropped but its release still arrives, so a reader must accept a
        // release without a press.
        Assert.Equal([new ButtonEvent(0, false)], events[..feed.Drain(events)]);
        feed.Tell(new ShellPointer(1400, 500, true, true));  // ours, released over a window
        feed.Tell(new ShellPointer(1400, 500, false, false));
        Assert.Equal([new ButtonEvent(0, true), new ButtonEvent(0, false)], events[..feed.Drain(events)]);
        Assert.Null(feed.Over());
    }

    [Fact]
    public void The_monitor_is_asked_each_time_so_a_moved_monitor_is_followed()
    {
        var bounds = new PixelRect(0, 0, 1280, 720);
        var feed = new ShellPointerFeed(() => bounds);
        // The lambda captures the variable, so the feed sees this change; against the old bounds,
        // x 1300 would be outside.
        bounds = Second;
        feed.Tell(new ShellPointer(1300, 10, true, false));
        Assert.Equal(new System.Numerics.Vector2(20, 10), feed.Over());
    }
}
