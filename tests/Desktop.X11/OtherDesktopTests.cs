/*
 * Checks how the wallpaper meets another program that already draws the desktop. The first tests
 * ask OtherDesktop directly for a program's name and for the advice on turning its desktop off.
 * The others run xfdesktop and the wallpaper on a virtual X server, in both start orders. Without
 * --cover-other-desktop the wallpaper has to give way with exit code 1; with it, it has to warn
 * and stay.
 */
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Another program that draws the desktop (its icons and background) is named, and its icons are not hidden silently.</summary>
public sealed class OtherDesktopTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The class text holds two parts, each ended by a NUL, and the name comes from the first:
    /// "desktop_window" is expected, not "Nautilus". In the row with an escape character that
    /// character is dropped and the printable rest "[2J" stays, so the name carries no control
    /// sequence into a terminal.
    /// </summary>
    [Theory]
    [InlineData("xfdesktop\0Xfdesktop\0", "xfdesktop", "xfdesktop --quit")]
    [InlineData("pcmanfm-qt\0pcmanfm-qt\0", "pcmanfm-qt", "pcmanfm-qt --desktop-off")]
    [InlineData("pcmanfm\0Pcmanfm\0", "pcmanfm", "pcmanfm --desktop-off")]
    [InlineData("desktop_window\0Nautilus\0", "desktop_window", "org.gnome.desktop.background")]
    [InlineData("nemo-desktop\0Nemo-desktop\0", "nemo-desktop", "org.nemo.desktop")]
    [InlineData("caja\0Caja\0", "caja", "org.mate.background")]
    [InlineData("evil\u001b[2J\0X\0", "evil[2J", "its settings")]
    [InlineData(null, "another program", "its settings")]
    public void The_program_is_named_with_how_to_turn_its_desktop_off(string? windowClass, string program, string advice)
    {
        Assert.Equal(program, OtherDesktop.ProgramName(windowClass, null));
        // Advice is given the whole class text, not the shortened name; only the row without a
        // class passes the program name instead.
        Assert.Contains(advice, OtherDesktop.Advice(windowClass ?? program));
    }

    [Fact]
    public void A_program_without_a_class_is_named_by_its_process()
    {
        // The kernel ends comm with a newline, hence the Trim. The test's own process id serves
        // because its name can be read from the same place.
        Assert.Equal(File.ReadAllText("/proc/self/comm").Trim(), OtherDesktop.ProgramName(null, Environment.ProcessId));
    }

    [XServerFact("xfdesktop", "xfwm4", "dbus-daemon")]
    public void With_xfdesktop_running_it_says_so_and_leaves_the_icons_unless_told_to_cover_them()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(800, 600, TestWindowManager.Xfwm4);
        x.StartProgram("xfdesktop");
        ulong icons = 0;
        // Waits for the window and also for Find to recognise it: a wallpaper started earlier
        // could find no other desktop yet and simply run.
        Assert.True(XvfbSession.Eventually(() => (icons = TestWindowFactory.FindClient(x.Connection, "xfdesktop")) != 0
            && OtherDesktop.Find(x.Connection) is not null, Patience), "xfdesktop never showed its desktop");

        var environment = prefs.With(x.Environment);
        // The block ends this run before the covering one starts with the same environment.
        using (var refused = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none"))
        {
            Assert.True(refused.Process.WaitForExit(30_000), "it started over xfdesktop's icons");
            // The wait with a timeout can return before redirected output has been read to its
            // end; this second wait covers the rest, so the lines checked below are complete.
            refused.Process.WaitForExit();
            Assert.Equal(1, refused.Process.ExitCode);
            var said = refused.Lines.Where(l => l.Contains("draws the desktop", StringComparison.Ordinal)).ToList();
            string line = Assert.Single(said);
            Assert.Contains("xfdesktop", line);
            Assert.Contains("xfdesktop --quit", line);
            Assert.Contains("--cover-other-desktop", line);
            // Zero means no window was ever reported: it refused before showing anything.
            Assert.Equal(0ul, refused.WindowId());
        }
        // Map state 2 is IsViewable in X11, so the icon window must still be on show, not merely
        // exist.
        Assert.True(x.Connection.TryGetRootBounds((nuint)icons, out _, out var attributes) && attributes.MapState == 2,
            "xfdesktop's desktop is gone");
        string log = Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "bettascape", "bettascape.log");
        Assert.Contains("xfdesktop", File.ReadAllText(log));

        using var covering = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none", "--cover-other-desktop");
        Assert.True(XvfbSession.Eventually(() => covering.WindowId() != 0, Patience), string.Join('\n', covering.Lines));
        // Checked without polling, so the warning has to be out by the time the window id is.
        Assert.Contains(covering.Lines, l => l.Contains("draws the desktop too", StringComparison.Ordinal));
        Assert.True(covering.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact("xfdesktop", "xfwm4", "dbus-daemon")]
    public void An_icon_desktop_started_after_the_wallpaper_ends_it_and_its_icons_show() => MetLater(cover: false);

    [XServerFact("xfdesktop", "xfwm4", "dbus-daemon")]
    public void An_icon_desktop_started_after_the_wallpaper_is_covered_when_told_to() => MetLater(cover: true);

    // An icon desktop that starts after the wallpaper (the session's start order) is met as at the start.
    private static void MetLater(bool cover)
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(800, 600, TestWindowManager.Xfwm4);
        string[] arguments = cover ? ["--wallpaper", "--sensor", "none", "--cover-other-desktop"] : ["--wallpaper", "--sensor", "none"];
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), arguments);
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        // Kept now because the window is looked up again after the process has ended.
        ulong window = wallpaper.WindowId();

        x.StartProgram("xfdesktop");
        ulong icons = 0;
        Assert.True(XvfbSession.Eventually(() => (icons = TestWindowFactory.FindClient(x.Connection, "xfdesktop")) != 0, Patience),
            "xfdesktop never showed its desktop");
        // The same advice is expected in both cases; only what the wallpaper does next depends on
        // the option.
        Assert.True(XvfbSession.Eventually(() => wallpaper.Lines.Any(l => l.Contains("xfdesktop --quit", StringComparison.Ordinal)), Patience),
            "the icon desktop that came later was not met:\n" + string.Join('\n', wallpaper.Lines));
        if (cover)
        {
            // False means it was still running after a full second, which gives a wrong exit time
            // to show itself.
            Assert.False(wallpaper.Process.WaitForExit(1000), "it ended though told to cover the icons");
            Assert.True(x.Connection.TryGetRootBounds((nuint)window, out _, out var shown) && shown.MapState == 2, "its window went");
            Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
            return;
        }
        Assert.True(wallpaper.Finish(TimeSpan.FromSeconds(20)), "it kept covering the icons");
        Assert.Equal(1, wallpaper.Process.ExitCode);
        // Holds when the window no longer exists as well as when it exists but is not shown.
        Assert.False(x.Connection.TryGetRootBounds((nuint)window, out _, out var gone) && gone.MapState == 2, "its window stayed over the icons");
        Assert.True(x.Connection.TryGetRootBounds((nuint)icons, out _, out var attributes) && attributes.MapState == 2, "xfdesktop's desktop is gone");
    }
}
