/*
 * Runs XPointerReader against a live Xvfb server and checks both results of a reading: the
 * position relative to the monitor, and whether the pointer is over the desktop window. Each test
 * creates a desktop window, gives the reader its own connection, then moves the pointer and opens
 * windows through the session's connection. One test has a window manager running; the other has
 * none and builds the frame itself.
 */
using System.Numerics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The pointer as the X server reports it, against a real window manager.</summary>
public sealed class XPointerReaderTests
{
    /// <summary>
    /// The limit for each wait, not a fixed delay: Eventually returns as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [XServerFact]
    public void Pointer_over_the_desktop_and_over_other_windows()
    {
        using var x = XvfbSession.Start(1280, 720);
        var monitor = new PixelRect(640, 0, 640, 720);
        ulong desktop = TestWindowFactory.CreateDesktop(x.Connection, monitor);
        // The window manager handles the new window in its own time, so the test waits until the
        // window is mapped and fills the monitor. Reading earlier could find the pointer over
        // something else.
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)desktop, out var b, out var a)
            && a.MapState == 2 && b == monitor, Patience), Describe(x.Connection, desktop));
        // Declared after the session and so disposed before it, while the server still runs.
        using var pointer = new XPointerReader(XConnection.TryOpen(x.Display, out _)!, monitor, desktop);

        TestWindowFactory.MovePointer(x.Connection, 700, 100);
        Assert.True(pointer.TryRead(out var position, out bool over));
        // The monitor starts at x 640, so 700 on the screen is 60 on the monitor.
        Assert.Equal(new Vector2(60, 100), position);
        Assert.True(over);

        // Covers x 650 to 950 and y 50 to 250, so it opens under the resting pointer: the answer
        // must change without any movement.
        ulong normal = TestWindowFactory.Create(x.Connection, new PixelRect(650, 50, 300, 200), "a normal window", fullScreen: false);
        Assert.True(XvfbSession.Eventually(() => pointer.TryRead(out _, out bool o) && !o, Patience),
            $"a window over the desktop still counts as desktop: {Describe(x.Connection, normal)}");

        TestWindowFactory.MovePointer(x.Connection, 100, 100);
        Assert.True(pointer.TryRead(out position, out over));
        Assert.False(over);
        // Off the monitor the reading still succeeds, and the position is not clamped: 100 - 640 =
        // -540.
        Assert.Equal(new Vector2(-540, 100), position);
        TestWindowFactory.Destroy(x.Connection, normal);
    }

    // fvwm3 and icewm put the desktop window in a frame and a parent inside it: the pointer
    // reports the frame, from the first reading on.
    [XServerFact]
    public void Pointer_over_the_desktop_in_the_window_managers_frame()
    {
        // Without a window manager nothing else reparents the window, so the frame is just what
        // the factory made.
        using var x = XvfbSession.Start(640, 480, TestWindowManager.None);
        var monitor = new PixelRect(0, 0, 640, 480);
        var (frame, desktop) = TestWindowFactory.CreateFramedDesktop(x.Connection, monitor);
        using var pointer = new XPointerReader(XConnection.TryOpen(x.Display, out _)!, monitor, desktop);

        TestWindowFactory.MovePointer(x.Connection, 100, 200);
        // Confirms the setup first: the root's child under the pointer is the frame, not the
        // desktop window the reader was given.
        X11Query.Pointer(x.Connection, out var child);
        Assert.Equal((nuint)frame, child);
        // No polling here: the first reading must already be right, and later ones must not change
        // it.
        for (int reading = 0; reading < 3; reading++)
        {
            Assert.True(pointer.TryRead(out var position, out bool over));
            Assert.Equal(new Vector2(100, 200), position);
            Assert.True(over, $"reading {reading}: the pointer over the framed desktop counts as elsewhere");
        }

        ulong normal = TestWindowFactory.Create(x.Connection, new PixelRect(50, 150, 200, 100), "a normal window", fullScreen: false);
        Assert.True(XvfbSession.Eventually(() => pointer.TryRead(out _, out bool o) && !o, Patience),
            $"a window over the framed desktop still counts as desktop: {Describe(x.Connection, normal)}");
    }

    /// <summary>
    /// Called as an argument, so it runs after the wait even when the assertion passes, and shows
    /// the state at that point.
    /// </summary>
    private static string Describe(XConnection c, ulong w)
    {
        c.TryGetRootBounds((nuint)w, out var b, out var a);
        X11Query.Pointer(c, out var child);
        return $"window {b} map {a.MapState}, pointer child 0x{child:x}, stack {string.Join(",", c.Children(c.Root, out _).Select(k => $"0x{k:x}"))}";
    }
}
