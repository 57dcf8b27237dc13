/*
 * Runs the wallpaper process on a 1920x720 test server split into two monitors and checks both
 * what it draws and what it logs. The test pairs each wallpaper window with a monitor by its root
 * bounds, then polls its pixels through TestPixels until gear and scene both show. Only after the
 * process has stopped does it read the log, which lies in the private state folder of TestPrefs.
 */
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The desktop wallpaper at half scale over two RandR monitors of different sizes: each monitor's frames composed on the CPU at its own size.</summary>
public sealed class TwoMonitorCpuPresentTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XServerFact]
    public void Each_monitor_shows_frames_composed_at_its_own_size_with_the_gear_in_its_own_corner()
    {
        // Disposal runs in reverse order: the wallpaper, the server, then the folder holding the
        // settings and log.
        using var prefs = new TestPrefs(("host.ResolutionScale", "50"));
        using var x = XvfbSession.Start(1920, 720);
        var left = new PixelRect(0, 0, 1280, 720);
        var right = new PixelRect(1280, 0, 640, 480);
        TestRandr.AddMonitor(x.Connection, "LEFT", left, takeOutput: true);
        TestRandr.AddMonitor(x.Connection, "RIGHT", right);
        // The left monitor holds the screen's output, so the whole screen is not a third.
        Assert.True(MonitorLayout.Query(x.Connection).Count == 2, string.Join(", ", MonitorLayout.Query(x.Connection).Select(m => $"{m.Name} {m.Bounds}")));
        // Session values win over the private folders here, so the null below must be set after
        // the merge.
        var environment = prefs.With(x.Environment);
        environment["WAYLAND_DISPLAY"] = null;
        using var wallpaper = WallpaperProcess.Start(environment, "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 2, Patience), string.Join('\n', wallpaper.Lines));

        foreach (var monitor in new[] { left, right })
        {
            ulong window = wallpaper.WindowIds().Single(w => Bounds(x, w) == monitor);
            int light = -1, colours = -1;
            // The gear sits 12 pixels in from the window's bottom-right corner, 40 across.
            var gear = new PixelRect(monitor.Width - 52, monitor.Height - 52, 40, 40);
            // A channel sum above 510 means an average above 170; more than 30 of the gear's 1600
            // pixels must pass. An unreadable window counts as -1 and is polled again.
            Assert.True(XvfbSession.Eventually(() =>
                    (light = TestPixels.Count(x.Connection, window, gear, c => ((c >> 16) & 0xff) + ((c >> 8) & 0xff) + (c & 0xff) > 3 * 170)) > 30
                    && (colours = Colours(x, window, monitor)) > 20, Patience),
                $"monitor {monitor}: the gear shows {light} light pixels, the scene {colours} colours");
        }

        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(15)), "the wallpaper did not end");
        string log = File.ReadAllText(Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "bettascape", "bettascape.log"));
        Assert.True(log.Split('\n').Count(l => l.Contains("Frames at half scale are composed on the CPU and shown through shared memory.", StringComparison.Ordinal)) == 2, log);
        // Half of 1280x720 is 640x360, and half of 640x480 is 320x240.
        Assert.Contains("the last at 640x360, composed on the CPU with the fish's rectangle", log, StringComparison.Ordinal);
        Assert.Contains("the last at 320x240, composed on the CPU with the fish's rectangle", log, StringComparison.Ordinal);
    }

    private static int Colours(XvfbSession x, ulong window, PixelRect monitor)
    {
        var seen = new HashSet<int>();
        // The predicate is used for its side effect; an unreadable window leaves the set empty and
        // yields 0.
        TestPixels.Count(x.Connection, window, new PixelRect(0, 0, monitor.Width, monitor.Height), c => seen.Add(c));
        return seen.Count;
    }

    /// <summary>
    /// MapState 2 is IsViewable; otherwise the null equals no monitor.
    /// </summary>
    private static PixelRect? Bounds(XvfbSession x, ulong window) =>
        x.Connection.TryGetRootBounds((nuint)window, out var bounds, out var attributes) && attributes.MapState == 2 ? bounds : null;
}
