using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>`bettascape --wallpaper` under KWin's virtual backend, run as an unprivileged user.</summary>
public sealed class KwinWallpaperTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);
    private const int Width = 1280, Height = 720;

    // KWin offers fractional scaling (sway 1.7 does not): at 1.5 the surface is 1280x720 units and
    // its buffer 1920x1080 pixels, shown through the viewport; the gear, the panel and what a
    // click hits must be in the units, drawn at the pixels.
    [CompositorFact("kwin_wayland", "dbus-run-session")]
    public void At_a_fractional_scale_the_gear_opens_the_panel_and_a_click_lands_on_what_is_drawn_there()
    {
        const double factor = 1.5;
        using var kwin = CompositorSession.StartKwin(factor, Width, Height);
        using var wallpaper = Start(kwin);
        int Px(double logical) => (int)Math.Round(logical * factor);
        // Drawn at the output's pixels through the viewport (the buffer scale would give 2560x1440, shrunk).
        Assert.True(wallpaper.WaitForLine(l => l.Contains("drawn at 1920x1080 pixels (scale 1.5)", StringComparison.Ordinal), Startup),
            string.Join('\n', wallpaper.Lines.Where(l => l.StartsWith("bettascape:", StringComparison.Ordinal))));
        var first = kwin.KwinScreenshot();
        Assert.Equal((Px(Width), Px(Height)), (first.Width, first.Height));
        using var pointer = new KwinPointer(kwin);
        int gearX = Width - 32, gearY = Height - 32;
        int nudge = 0;
        Assert.True(Wait.Until(() =>
        {
            pointer.MoveTo(gearX + 4 + (nudge++ % 2), gearY + 4);
            return WaylandPanelTests.Lit(kwin.KwinScreenshot().At(Px(gearX), Px(gearY)));
        }, TimeSpan.FromSeconds(15)), $"the gear's hole at ({Px(gearX)}, {Px(gearY)}) did not light up: {first.At(Px(gearX), Px(gearY))} before, {kwin.KwinScreenshot().At(Px(gearX), Px(gearY))} after");
        pointer.Click();
        Pixels? shot = null;
        Assert.True(Wait.Until(() => WaylandPanelTests.SmallPanelShare(shot = kwin.KwinScreenshot(), Width, factor) > 0.6, TimeSpan.FromSeconds(10)),
            $"the panel's colour covers {WaylandPanelTests.SmallPanelShare(shot!, Width, factor):P0} of its place after the tap");

        // The close button, in the panel's title bar at its top right, closes it where it is drawn.
        var (closeX, closeY) = WaylandPanelTests.FindCloseButton(shot!, Px(6), Px(40), Px(Width - 6 - 36), Px(Width - 6) - 4, lightest: 720);
        pointer.MoveTo(closeX / factor, closeY / factor);
        pointer.Click();
        Assert.True(Wait.Until(() => WaylandPanelTests.SmallPanelShare(kwin.KwinScreenshot(), Width, factor) < 0.2, TimeSpan.FromSeconds(10)),
            $"a click on the close button drawn at ({closeX}, {closeY}) did not close the panel");
    }

    // KWin offers no wlroots foreign toplevels: the states come from KDE's window management
    // protocol. Counted by the frames the wallpaper says it has drawn: none while paused, more once it resumes.
    [CompositorTheory("kwin_wayland", "dbus-run-session", "weston-terminal")]
    [InlineData("--maximized")]
    [InlineData("--fullscreen")]
    public void Under_a_maximised_or_full_screen_window_it_stops_drawing_and_comes_back_when_it_goes(string state)
    {
        using var kwin = CompositorSession.StartKwin();
        using var wallpaper = Start(kwin);
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("tells nothing", StringComparison.Ordinal));

        // A window that leaves the desktop in sight does not pause it.
        // (foot ends with a floating point fault on KWin's virtual output; weston's terminal does not.)
        using var small = kwin.Client("weston-terminal", ["--shell=/bin/sh"]);
        Assert.True(Wait.Until(() => Black(kwin.KwinScreenshot()) > 200, Startup), "the small terminal did not show: " + string.Join('\n', small.Lines.TakeLast(10)));
        var terminal = kwin.Client("weston-terminal", [state, "--shell=/bin/sh"]);
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("Wallpaper state: invisible", StringComparison.Ordinal));
        long paused = WaylandWallpaperTests.PausedAt(wallpaper, 1);
        terminal.Dispose();
        Assert.Equal(paused, WaylandWallpaperTests.ResumedAt(wallpaper, 1));
        using var again = kwin.Client("weston-terminal", [state, "--shell=/bin/sh"]);
        Assert.True(WaylandWallpaperTests.PausedAt(wallpaper, 2) > paused, $"it drew nothing between the two {state} windows");
    }

    // In a real session KWin offers its window management protocol only to a program whose
    // installed application entry asks for it: the one `autostart on` writes does.
    [CompositorFact("kwin_wayland", "dbus-run-session", "weston-terminal")]
    public void Where_KWin_checks_permissions_the_entry_autostart_writes_lets_a_maximised_window_pause_it()
    {
        using var kwin = CompositorSession.StartKwin(checkPermissions: true);
        using (var autostart = kwin.Client(Path.Combine(CompositorSession.AppCopy.Value, "bettascape"), ["autostart", "on"], new Dictionary<string, string>
        {
            ["DOTNET_ROOT"] = SessionClients.DotnetRoot,
            ["XDG_CURRENT_DESKTOP"] = "KDE",
        }))
        {
            Assert.True(autostart.Process.WaitForExit(30_000), "autostart on did not end");
            autostart.Process.WaitForExit();
            Assert.True(autostart.Process.ExitCode == 0, string.Join('\n', autostart.Lines));
        }
        using var wallpaper = kwin.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("tells nothing", StringComparison.Ordinal));
        using var terminal = kwin.Client("weston-terminal", ["--maximized", "--shell=/bin/sh"]);
        WaylandWallpaperTests.PausedAt(wallpaper, 1);
    }

    // Plasma's own desktop (its wallpaper) is a window of plasmashell's; KWin draws the
    // background layer above it and the panel above both. The desktop window covers the output
    // but is no one's work: it never pauses the wallpaper, a maximised window does.
    [CompositorFact("kwin_wayland", "dbus-run-session", "plasmashell", "weston-terminal", "gdbus")]
    public void Under_Plasmas_shell_the_aquarium_shows_over_its_desktop_under_its_panel_and_a_maximised_window_pauses_it()
    {
        string activities = new[] { "/usr/lib/x86_64-linux-gnu/libexec/kactivitymanagerd", "/usr/lib/aarch64-linux-gnu/libexec/kactivitymanagerd", "/usr/libexec/kactivitymanagerd" }
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("plasmashell is installed without kactivitymanagerd");
        using var kwin = CompositorSession.StartKwin();
        var plasma = new Dictionary<string, string> { ["QT_QPA_PLATFORM"] = "wayland", ["XDG_CURRENT_DESKTOP"] = "KDE", ["KDE_FULL_SESSION"] = "true" };
        using var activityManager = kwin.Client(activities, [], plasma);
        // plasmashell gives up when the activity manager is not on the bus yet.
        Assert.True(Wait.Until(() => OnBus(kwin, "org.kde.ActivityManager"), TimeSpan.FromSeconds(30)), string.Join('\n', activityManager.Lines));
        using var shell = kwin.Client("plasmashell", [], plasma);
        Assert.True(Wait.Until(() => PanelRow(kwin.KwinScreenshot()), TimeSpan.FromSeconds(60)),
            "Plasma's panel did not show: " + string.Join('\n', shell.Lines.TakeLast(10)));

        using var wallpaper = Start(kwin);
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("Wallpaper state: invisible", StringComparison.Ordinal));
        var after = kwin.KwinScreenshot();
        Assert.True(PanelRow(after), "the aquarium hides Plasma's panel");
        using var terminal = kwin.Client("weston-terminal", ["--maximized", "--shell=/bin/sh"]);
        long paused = WaylandWallpaperTests.PausedAt(wallpaper, 1);
        terminal.Dispose();
        Assert.Equal(paused, WaylandWallpaperTests.ResumedAt(wallpaper, 1));
    }

    // A maximised window on another virtual desktop is out of sight: only the shown desktop's count.
    [CompositorFact("kwin_wayland", "dbus-run-session", "weston-terminal", "gdbus")]
    public void A_maximised_window_on_another_virtual_desktop_does_not_pause_it()
    {
        using var kwin = CompositorSession.StartKwin(desktops: 2);
        using var wallpaper = Start(kwin);
        using var terminal = kwin.Client("weston-terminal", ["--maximized", "--shell=/bin/sh"]);
        long paused = WaylandWallpaperTests.PausedAt(wallpaper, 1);
        ShowDesktop(kwin, 2);
        Assert.Equal(paused, WaylandWallpaperTests.ResumedAt(wallpaper, 1));
        ShowDesktop(kwin, 1);
        Assert.True(WaylandWallpaperTests.PausedAt(wallpaper, 2) > paused, "it drew nothing on the second desktop");
    }

    private static void ShowDesktop(CompositorSession kwin, int number)
    {
        using var call = kwin.Client("gdbus", ["call", "--session", "--dest", "org.kde.KWin", "--object-path", "/KWin",
            "--method", "org.kde.KWin.setCurrentDesktop", number.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = kwin.Bus! });
        Assert.True(call.Process.WaitForExit(10_000), "KWin did not answer setCurrentDesktop");
        call.Process.WaitForExit();
        Assert.True(call.Process.ExitCode == 0 && call.Lines.Any(l => l.Contains("true", StringComparison.Ordinal)), string.Join('\n', call.Lines));
    }

    private static bool OnBus(CompositorSession kwin, string name)
    {
        using var ask = kwin.Client("gdbus", ["call", "--session", "--dest", "org.freedesktop.DBus", "--object-path", "/org/freedesktop/DBus",
            "--method", "org.freedesktop.DBus.NameHasOwner", name], new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = kwin.Bus! });
        return ask.Process.WaitForExit(10_000) && ask.Lines.Any(l => l.Contains("true", StringComparison.Ordinal));
    }

    // Plasma's panel along the bottom: a light grey band, unlike the dark of the bare virtual output and the aquarium's sand.
    private static bool PanelRow(Pixels shot)
    {
        int grey = 0, all = 0;
        for (int x = 200; x < shot.Width - 200; x += 8)
        {
            var (r, g, b) = shot.At(x, shot.Height - 12);
            all++;
            if (r > 200 && g > 200 && b > 200 && Math.Abs(r - b) < 20) grey++;
        }
        return grey > all * 0.8;
    }

    // Samples of the terminal's black, which the light water never has.
    private static int Black(Pixels shot)
    {
        int count = 0;
        for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8)
                if (shot.At(x, y) == (0, 0, 0)) count++;
        return count;
    }

    private static ClientProcess Start(CompositorSession kwin) =>
        WaylandWallpaperTests.StartOnLightWater(kwin, kwin.KwinScreenshot, Startup);
}
