using Xunit;
using System.Diagnostics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The desktop wallpaper against a real X server and window manager (Xvfb and openbox).</summary>
public sealed class DesktopWallpaperTests
{
    /// <summary>
    /// The upper limit for one wait, not a fixed delay: polling ends as soon as the condition
    /// holds, so a longer limit costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [XServerFact]
    public void Wallpaper_is_the_desktop_and_pauses_under_a_full_screen_window()
    {
        using var x = XvfbSession.Start(1280, 720);
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--wallpaper");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience),
            "no window reported:\n" + string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();

        // Asks the external xprop tool, so this check of the window type does not lean on the
        // property reading in Bettascape's own library.
        string type = RunXprop(x.Display, window, "_NET_WM_WINDOW_TYPE");
        Assert.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", type);
        // A window id can be reported before the window is mapped, so the bounds are compared only
        // after it has become viewable.
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out _), Patience));
        IsViewable(x.Connection, window, out var bounds);
        Assert.Equal(new PixelRect(0, 0, 1280, 720), bounds);

        ulong normal = TestWindowFactory.Create(x.Connection, new PixelRect(100, 100, 400, 300), "a normal window", fullScreen: false);
        Assert.True(XvfbSession.Eventually(() => TestWindowFactory.Stacking(x.Connection).Contains(normal), Patience));
        var stack = TestWindowFactory.Stacking(x.Connection);
        // The list runs from bottom to top, so a smaller index means further below: the desktop
        // window must come before the normal one.
        Assert.True(Array.IndexOf(stack, window) < Array.IndexOf(stack, normal), $"stacking bottom first: {string.Join(", ", stack)}");

        // Asked for at 640x480 on a 1280x720 screen, so it is the full-screen state and not the
        // requested size that has to hide the wallpaper.
        ulong cover = TestWindowFactory.Create(x.Connection, new PixelRect(0, 0, 640, 480), "a full-screen window", fullScreen: true);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: invisible"), Patience),
            "never reported invisible:\n" + string.Join('\n', wallpaper.Lines));

        // The normal window from above stays open, so coming back also shows that a 400x300 window
        // does not keep the wallpaper hidden.
        TestWindowFactory.Destroy(x.Connection, cover);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: wallpaper"), Patience),
            "never came back:\n" + string.Join('\n', wallpaper.Lines));

        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        // ExitCode may be read only once the process has ended, which the Stop before it has
        // confirmed. Zero means that a termination signal counts as an ordinary end.
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    [XServerFact]
    public void Blanked_or_locked_screen_makes_the_wallpaper_invisible()
    {
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--wallpaper");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience));
        ulong window = wallpaper.WindowId();
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out _), Patience));

        using (var second = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--wallpaper"))
        {
            Assert.True(second.Process.WaitForExit(30_000), "a second wallpaper for the same monitor kept running");
            second.Process.WaitForExit();
            Assert.Equal(1, second.Process.ExitCode);
            // It opened nothing, and said why in one line naming the display.
            Assert.Empty(second.WindowIds());
            Assert.Contains(x.Display, Assert.Single(second.Lines, l => l.StartsWith("bettascape:", StringComparison.Ordinal)), StringComparison.Ordinal);
        }

        TestScreenSaver.Activate(x.Connection);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: invisible"), Patience),
            "the screen saver did not hide it:\n" + string.Join('\n', wallpaper.Lines));
        TestScreenSaver.Deactivate(x.Connection);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: wallpaper"), Patience),
            "never came back after the screen saver:\n" + string.Join('\n', wallpaper.Lines));

        // A locker's unmanaged window over the whole screen hides it too; a small one (a menu) does not.
        ulong menu = TestWindowFactory.CreateUnmanaged(x.Connection, new PixelRect(10, 10, 200, 300));
        ulong locker = TestWindowFactory.CreateUnmanaged(x.Connection, new PixelRect(0, 0, 800, 600));
        Assert.True(XvfbSession.Eventually(() => wallpaper.CountLines("Wallpaper state: invisible") == 2, Patience),
            "the locker did not hide it:\n" + string.Join('\n', wallpaper.Lines));
        TestWindowFactory.Destroy(x.Connection, locker);
        Assert.True(XvfbSession.Eventually(() => wallpaper.CountLines("Wallpaper state: wallpaper") == 2, Patience),
            "a menu kept it hidden:\n" + string.Join('\n', wallpaper.Lines));
        TestWindowFactory.Destroy(x.Connection, menu);
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact("xdotool")]
    public void Full_screen_keys_leave_the_desktop_window_below()
    {
        // Settings of its own, with white water: the grey text over the scene's own blue water is
        // blended into it so far that few of its pixels read as grey, and fewer as the text changes.
        using var prefs = new TestPrefs(("BackgroundColor_key", "ffffff"));
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience));
        ulong window = wallpaper.WindowId();
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out _), Patience));
        Assert.True(XvfbSession.Eventually(() => TestPixels.ShowsFarWater(x.Connection, window, 0xffffff), Patience),
            "the scene did not show:\n" + string.Join('\n', wallpaper.Lines));

        // Give the desktop the keyboard, then press the window mode's full-screen keys and, last,
        // F3: once its frame-time line shows, the frame loop has read every key before it.
        var top = new PixelRect(0, 0, 200, 14);
        int greyBefore = TestPixels.Count(x.Connection, window, top, IsGrey);
        TestDesktopTools.Xdotool(x.Display, "windowfocus", $"0x{window:x}");
        foreach (var key in new[] { "F11", "F11", "Escape", "F3" })
            TestDesktopTools.Xdotool(x.Display, "keydown", key, "sleep", "0.12", "keyup", key);
        int greyAfter = -1;
        Assert.True(XvfbSession.Eventually(() => (greyAfter = TestPixels.Count(x.Connection, window, top, IsGrey)) > greyBefore + 20, Patience),
            $"the frame-time line never showed: {greyBefore} grey pixels before F3, {greyAfter} after");
        var state = DesktopWindowMarker.ReadAtoms(x.Connection, window, "_NET_WM_STATE");
        Assert.Contains("_NET_WM_STATE_BELOW", state);
        Assert.DoesNotContain("_NET_WM_STATE_ABOVE", state);
        IsViewable(x.Connection, window, out var bounds);
        Assert.Equal(new PixelRect(0, 0, 800, 600), bounds);
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void Desktop_wallpaper_follows_the_preference_store()
    {
        // A fresh directory for each run keeps the store, state and config apart from the user's
        // own and from those of other tests.
        string dir = Directory.CreateTempSubdirectory("bettascape-desktop-prefs-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "preferences.json");
            var env = new Dictionary<string, string?>
            {
                ["XDG_STATE_HOME"] = Path.Combine(dir, "state"),
                ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
                ["XDG_RUNTIME_DIR"] = Path.Combine(dir, "run"),
            };
            // Stored before the wallpaper starts, so the first colour tests reading at startup,
            // while the second one below can only arrive through a running process.
            SetPreference(env, prefs, "BackgroundColor_key", "102030");
            using var x = XvfbSession.Start(640, 400);
            // The copy adds DISPLAY for the wallpaper alone; env itself stays without it for the
            // prefs commands, which share the same directories.
            using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?>(env) { ["DISPLAY"] = x.Display },
                "--wallpaper", "--prefs", prefs, "--sensor", "none");
            Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
            ulong window = wallpaper.WindowId();
            Assert.True(XvfbSession.Eventually(() => TestPixels.ShowsFarWater(x.Connection, window, 0x102030), Patience),
                $"no 102030 water: {TestPixels.Describe(x.Connection, window)}");

            // What the settings screen stores reaches the running desktop wallpaper.
            SetPreference(env, prefs, "BackgroundColor_key", "203040");
            Assert.True(XvfbSession.Eventually(() => TestPixels.ShowsFarWater(x.Connection, window, 0x203040), Patience),
                $"no 203040 water: {TestPixels.Describe(x.Connection, window)}");
            Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // The wallpaper and the X server are declared inside the try block, so they are
            // disposed before this runs and the directory is not removed under a running process.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Stores the value with the prefs command in a process of its own, as a user would, and
    /// returns only after that process has ended with code 0. The caller can then expect the value
    /// to be in the store and wait only for the wallpaper to notice it.
    /// </summary>
    private static void SetPreference(Dictionary<string, string?> env, string prefs, string key, string value)
    {
        using var p = WallpaperProcess.Start(env, "prefs", "set", key, value, "--prefs", prefs);
        Assert.True(p.Process.WaitForExit(30_000), "prefs did not finish");
        p.Process.WaitForExit();
        Assert.True(p.Process.ExitCode == 0, string.Join('\n', p.Lines));
    }

    [XServerFact]
    public void Unknown_monitor_is_refused_with_the_list()
    {
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "--wallpaper", "--monitor", "3");
        // The process has to end by itself; no Stop is sent, since a refused monitor must not
        // leave a wallpaper running.
        Assert.True(wallpaper.Process.WaitForExit(Patience));
        Assert.Equal(1, wallpaper.Process.ExitCode);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("there is no monitor 3"), TimeSpan.FromSeconds(2)));
        // The monitor that does exist is listed as width x height + left + top, here the whole
        // 800x600 screen at the origin.
        Assert.True(wallpaper.WaitForLine(l => l.Contains("800x600+0+0"), TimeSpan.FromSeconds(2)));
    }

    [XServerFact]
    public void Several_monitors_get_one_window_each_and_end_together()
    {
        using var x = XvfbSession.Start(1280, 720);
        // Two monitors are laid over the one 1280x720 screen, each 640 wide and side by side, so
        // no second output is needed.
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        // The expected number of windows comes from the same query instead of a fixed 2, so the
        // test holds for whatever list the server reports, as long as the right half is in it.
        var monitors = MonitorLayout.Query(x.Connection);
        Assert.Contains(monitors, m => m.Bounds == new PixelRect(640, 0, 640, 720));

        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--wallpaper");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == monitors.Count, Patience),
            "not one window per monitor:\n" + string.Join('\n', wallpaper.Lines));
        var shown = new List<PixelRect>();
        foreach (var window in wallpaper.WindowIds())
        {
            Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out _), Patience));
            IsViewable(x.Connection, window, out var bounds);
            shown.Add(bounds);
            Assert.Equal(["_NET_WM_WINDOW_TYPE_DESKTOP"], DesktopWindowMarker.ReadAtoms(x.Connection, window, "_NET_WM_WINDOW_TYPE"));
        }
        // Windows may be reported in another order than the monitors, so both lists are sorted by
        // their text first; the order has no meaning beyond lining up equal rectangles.
        Assert.Equal(monitors.Select(m => m.Bounds).OrderBy(b => b.ToString()), shown.OrderBy(b => b.ToString()));

        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "the parent did not end on SIGTERM");
        Assert.Equal(0, wallpaper.Process.ExitCode);
        // The signal went to the parent alone, yet each monitor's window must disappear. A window
        // that can no longer be looked up counts as not viewable, so a destroyed one passes.
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().All(w => !IsViewable(x.Connection, w, out _)), Patience),
            "a monitor's wallpaper outlived the parent");
    }

    [XServerFact]
    public void The_window_follows_its_monitor_and_ends_when_it_is_gone()
    {
        using var x = XvfbSession.Start(1280, 720);
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        // The index depends on how the monitors are ordered, so it is looked up by name instead of
        // being assumed.
        int right = MonitorLayout.Query(x.Connection).Single(m => m.Name == "RIGHT").Index;
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "--wallpaper", "--monitor", right.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        // Viewable is not enough here: the window must also lie on the right half, which shows
        // that --monitor was obeyed.
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out var b) && b == new PixelRect(640, 0, 640, 720), Patience));

        // The monitor takes a new mode and place: the wallpaper covers it again.
        var changed = new PixelRect(480, 0, 800, 600);
        TestRandr.MoveMonitor(x.Connection, "RIGHT", changed);
        // Declared outside the condition so that the failure message can show where the window was
        // last seen.
        PixelRect seen = default;
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out seen) && seen == changed, Patience),
            $"window at {seen}:\n" + string.Join('\n', wallpaper.Lines));

        TestRandr.DeleteMonitor(x.Connection, "RIGHT");
        // No signal is sent: losing its monitor must end the wallpaper by itself, and with code 0,
        // as an ordinary end and not an error.
        Assert.True(wallpaper.Process.WaitForExit(20_000), "the wallpaper outlived its monitor");
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    // The frame-time line is mid grey text: over white water, its strokes and their smoothed
    // edges are greys darker than the water, and never black.
    private static bool IsGrey(int rgb)
    {
        int r = (rgb >> 16) & 0xFF, g = (rgb >> 8) & 0xFF, b = rgb & 0xFF;
        return r >= 60 && r < 200 && Math.Abs(r - g) <= 12 && Math.Abs(r - b) <= 12;
    }

    /// <summary>
    /// Map state 2 is Xlib's IsViewable: the window and all its ancestors are mapped, whereas 1
    /// means mapped under an unmapped ancestor. A failed lookup gives false, so bounds are
    /// meaningful only when the result is true or the caller has already waited for that.
    /// </summary>
    private static bool IsViewable(XConnection connection, ulong window, out PixelRect bounds) =>
        connection.TryGetRootBounds((nuint)window, out bounds, out var attributes) && attributes.MapState == 2;

    private static string RunXprop(string display, ulong window, string property)
    {
        // Both the redirected output and the DISPLAY set below for this child alone require
        // starting without the shell.
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-id");
        start.ArgumentList.Add($"0x{window:x}");
        start.ArgumentList.Add(property);
        start.Environment["DISPLAY"] = display;
        using var xprop = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would otherwise block on
        // writing while this side waits for it to exit.
        string text = xprop.StandardOutput.ReadToEnd();
        Assert.True(xprop.WaitForExit(10_000));
        return text;
    }
}
