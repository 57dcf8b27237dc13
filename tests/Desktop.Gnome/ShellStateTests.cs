/*
 * Checks when a ShellState counts a monitor as hidden, given the screen's power, the windows shown
 * and the CoverPause rule. Each row of Cases is one run of the test, matched to its parameters by
 * position, and asks Hides about the same 1280x720 monitor.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.Gnome;
using Xunit;

namespace Bettascape.Tests.Desktop.Gnome;

public sealed class ShellStateTests
{
    private static readonly PixelRect Monitor = new(0, 0, 1280, 720);

    /// <summary>
    /// A maximised window from y 32 leaves the top 32 rows bare, so it hides the monitor under
    /// Maximised but not under Full. Windows count together: two 640-wide halves cover all 1280
    /// columns, while starting the second at 641 leaves column 640 open.
    /// </summary>
    public static TheoryData<string, bool, ShellWindow[], CoverPause, bool> Cases => new()
    {
        // what, screen off, windows shown, rule -> hidden
        { "nothing", false, [], CoverPause.Maximised, false },
        { "screen off", true, [], CoverPause.Never, true },
        { "a small window", false, [new(new(100, 100, 400, 300), false, false)], CoverPause.Full, false },
        { "full screen", false, [new(Monitor, true, false)], CoverPause.Full, true },
        { "full screen, rule never", false, [new(Monitor, true, false)], CoverPause.Never, false },
        { "maximised under the panel", false, [new(new(0, 32, 1280, 688), false, true)], CoverPause.Maximised, true },
        { "maximised, rule full", false, [new(new(0, 32, 1280, 688), false, true)], CoverPause.Full, false },
        { "two halves", false, [new(new(0, 0, 640, 720), false, false), new(new(640, 0, 640, 720), false, false)], CoverPause.Full, true },
        { "two halves with a gap", false, [new(new(0, 0, 640, 720), false, false), new(new(641, 0, 639, 720), false, false)], CoverPause.Full, false },
        { "maximised on the other monitor", false, [new(new(1280, 0, 800, 600), false, true)], CoverPause.Maximised, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_monitor_is_hidden_by_the_same_rules_as_on_x11(string what, bool screenOff, ShellWindow[] windows, CoverPause rule, bool hidden)
    {
        var state = new ShellState("1", screenOff, windows, 0);
        // The row's name is the failure message, telling which case broke.
        Assert.True(hidden == state.Hides(Monitor, rule), what);
    }
}
