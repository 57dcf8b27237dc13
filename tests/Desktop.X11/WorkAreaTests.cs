/*
 * Checks how much of each monitor edge WorkArea.Insets reports as reserved, given the monitor, the
 * whole screen's size, an optional work area from the window manager and the struts of windows.
 * One theory feeds it struts on a screen of two monitors side by side. A separate fact passes no
 * struts, so only the work area can reserve anything.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Engine.Display;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class WorkAreaTests
{
    /// <summary>
    /// Together they make up the 2560 by 720 screen that the theory passes as fixed numbers; change
    /// one and the other must follow.
    /// </summary>
    private static readonly PixelRect Left = new(0, 0, 1280, 720), Right = new(1280, 0, 1280, 720);

    /// <summary>
    /// EdgeInsets runs left, top, right, bottom, while a strut starts left, right, top, bottom: 120
    /// as a strut's second value is expected as the third inset.
    /// </summary>
    public static TheoryData<string, PixelRect, nuint[][], PixelRect?, EdgeInsets> Cases => new()
    {
        { "nothing reserved", Left, [], null, new EdgeInsets(0, 0, 0, 0) },
        // A bar along the top of the left monitor only (i3bar, awesome's wibar).
        { "top bar on the left monitor, seen from it", Left, [[0, 0, 22, 0, 0, 0, 0, 0, 0, 0, 1279, 0]], null, new EdgeInsets(0, 22, 0, 0) },
        { "top bar on the left monitor, seen from the right", Right, [[0, 0, 22, 0, 0, 0, 0, 0, 0, 0, 1279, 0]], null, new EdgeInsets(0, 0, 0, 0) },
        // A task bar across the bottom of the right monitor: the strut counts from the screen's bottom.
        { "bottom bar on the right monitor", Right, [[0, 0, 0, 30, 0, 0, 0, 0, 0, 0, 1280, 2559]], null, new EdgeInsets(0, 0, 0, 30) },
        { "a right panel of the whole screen", Right, [[0, 120, 0, 0, 0, 0, 0, 719, 0, 0, 0, 0]], null, new EdgeInsets(0, 0, 120, 0) },
        { "the old four-value strut spans its whole edge", Left, [[40, 0, 0, 0]], null, new EdgeInsets(40, 0, 0, 0) },
        { "the widest of two struts on one edge", Left, [[0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 1279], [0, 0, 0, 36, 0, 0, 0, 0, 0, 0, 0, 600]], null, new EdgeInsets(0, 0, 0, 36) },
        { "a bogus strut is held to half a side", Left, [[0, 0, 5000, 0, 0, 0, 0, 0, 0, 0, 0, 1279]], null, new EdgeInsets(0, 360, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Struts_cover_only_the_monitor_they_reach(string why, PixelRect monitor, nuint[][] struts, PixelRect? area, EdgeInsets expected)
    {
        // The case's name is the failure message, since a bare comparison would not tell which row
        // failed.
        Assert.True(expected == WorkArea.Insets(monitor, 2560, 720, area, struts), why);
    }

    [Fact]
    public void The_window_managers_work_area_counts_on_a_single_monitor_only()
    {
        // fvwm3 reserves its right panel without a strut of any window.
        var area = new PixelRect(0, 0, 680, 600);
        // The area stops at 680 of 800 pixels, leaving 120 on the right; its height is the full
        // 600, so nothing is taken at the bottom.
        Assert.Equal(new EdgeInsets(0, 0, 120, 0), WorkArea.Insets(new PixelRect(0, 0, 800, 600), 800, 600, area, []));
        Assert.Equal(new EdgeInsets(0, 0, 0, 0), WorkArea.Insets(new PixelRect(0, 0, 400, 600), 800, 600, area, []));
    }
}
