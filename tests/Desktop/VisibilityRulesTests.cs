/*
 * Checks when windows count as covering a monitor and when the wallpaper on it is visible, using
 * made-up window snapshots, so no display is needed. Two tables feed IsCovered, one without a
 * pause setting and one with it, and the first string of each row is the message shown when that
 * row fails. CoveredTogether and IsVisible are also tested directly, the first with a grid of
 * tiles and the second with its three inputs.
 */
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class VisibilityRulesTests
{
    /// <summary>
    /// The monitor under test, as x, y, width and height. It takes up columns 0 to 1919, so the
    /// neighbouring monitor in the tables starts at x = 1920.
    /// </summary>
    private static readonly PixelRect Left = new(0, 0, 1920, 1080);

    /// <summary>
    /// The window touching the edge starts at x = 1920, one past the last column, so it shares no
    /// pixel. The locker is 3200 wide, which is 1920 + 1280, and so spans both monitors.
    /// </summary>
    public static TheoryData<string, WindowSnapshot, bool> Cases => new()
    {
        { "full screen on the monitor", new(Left, Viewable: true, FullScreen: true, Hidden: false), true },
        { "full screen on the other monitor", new(new PixelRect(1920, 0, 1280, 1024), true, true, false), false },
        { "full screen touching the edge only", new(new PixelRect(1920, 0, 10, 10), true, true, false), false },
        { "full screen but minimised", new(Left, true, true, Hidden: true), false },
        { "full screen on another workspace (unmapped)", new(Left, Viewable: false, true, false), false },
        { "large normal window", new(new PixelRect(0, 0, 1920, 1080), true, FullScreen: false, false), false },
        { "unmanaged locker over the whole monitor", new(new PixelRect(0, 0, 3200, 1080), true, false, false, OverrideRedirect: true), true },
        { "unmanaged menu", new(new PixelRect(10, 10, 200, 300), true, false, false, OverrideRedirect: true), false },
        { "unmanaged cover, unmapped", new(Left, false, false, false, OverrideRedirect: true), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Covered_follows_the_windows(string because, WindowSnapshot window, bool covered)
    {
        Assert.True(VisibilityRules.IsCovered(Left, [window]) == covered, because);
    }

    /// <summary>
    /// The maximised window covers rows 30 to 1079 and leaves a strip at the top, so it counts
    /// through its flag and the setting, not its area. Two halves of 960 fill all 1920 columns;
    /// starting the second at 961 leaves column 960 bare. A locker covers even under Never.
    /// </summary>
    public static TheoryData<string, WindowSnapshot[], CoverPause, bool> PolicyCases => new()
    {
        { "maximised, by default", [new(new PixelRect(0, 30, 1920, 1050), true, false, false, Maximised: true)], CoverPause.Maximised, true },
        { "maximised, full only", [new(new PixelRect(0, 30, 1920, 1050), true, false, false, Maximised: true)], CoverPause.Full, false },
        { "maximised but minimised", [new(new PixelRect(0, 30, 1920, 1050), true, false, true, Maximised: true)], CoverPause.Maximised, false },
        { "maximised on the other monitor", [new(new PixelRect(1920, 0, 1280, 1024), true, false, false, Maximised: true)], CoverPause.Maximised, false },
        { "two halves above", [new(new PixelRect(0, 0, 960, 1080), true, false, false, Above: true), new(new PixelRect(960, 0, 960, 1080), true, false, false, Above: true)], CoverPause.Full, true },
        { "two halves with a gap", [new(new PixelRect(0, 0, 960, 1080), true, false, false, Above: true), new(new PixelRect(961, 0, 959, 1080), true, false, false, Above: true)], CoverPause.Full, false },
        { "a window over it but below the wallpaper", [new(Left, true, false, false)], CoverPause.Full, false },
        { "full screen, never", [new(Left, true, true, false)], CoverPause.Never, false },
        { "covering windows, never", [new(Left, true, false, false, Above: true)], CoverPause.Never, false },
        { "locker, never", [new(Left, true, false, false, OverrideRedirect: true)], CoverPause.Never, true },
    };

    [Theory]
    [MemberData(nameof(PolicyCases))]
    public void Covered_follows_the_pause_setting(string because, WindowSnapshot[] windows, CoverPause policy, bool covered)
    {
        Assert.True(VisibilityRules.IsCovered(Left, windows, policy) == covered, because);
    }

    [Fact]
    public void Many_small_windows_together_cover_the_monitor()
    {
        var tiles = new List<PixelRect>();
        // Ten rows of twenty tiles, 200 in all, fill 1920 by 1080 exactly, with no overlap.
        for (int y = 0; y < 1080; y += 108)
            for (int x = 0; x < 1920; x += 96) tiles.Add(new PixelRect(x, y, 96, 108));
        Assert.True(VisibilityRules.CoveredTogether(Left, tiles));
        // Tile 37 is row 1, column 17, so a hole of 96 by 108 opens at (1632, 108), and that alone
        // makes the monitor visible.
        tiles.RemoveAt(37);
        Assert.False(VisibilityRules.CoveredTogether(Left, tiles));
    }

    [Fact]
    public void No_windows_leave_the_monitor_visible()
    {
        Assert.False(VisibilityRules.IsCovered(Left, []));
    }

    /// <summary>
    /// One input is turned on at a time, so each is shown to hide the wallpaper by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void Visible_only_when_nothing_hides_it(bool covered, bool saver, bool poweredDown, bool visible)
    {
        Assert.Equal(visible, VisibilityRules.IsVisible(covered, saver, poweredDown));
    }
}
