/*
 * Runs the wallpaper as a child process on a virtual X screen and judges it from outside: by the
 * lines it logs, the order and state of the X windows, and the pixels of the root window. A test
 * starts the session before it makes any window, and waits for a window id in the log before it
 * touches the wallpaper's window. The pause tests compare the frame counts in the wallpaper's own
 * "invisible" and "wallpaper" lines, so equal counts mean nothing was drawn in between. `using`
 * disposes in reverse order, so the wallpaper is gone before the session it draws on.
 */
using System.Diagnostics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The desktop wallpaper under the window managers people use, and with none.</summary>
public sealed partial class WindowManagerWallpaperTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit for one wait, not for a whole test: a test with several waits can take longer than
    /// this and still pass.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Must stay the same colour as the "102030" text that the tests write to the prefs: the
    /// wallpaper gets the text, the pixel checks use this number.
    /// </summary>
    private const int Background = 0x102030;
    /// <summary>
    /// The number form of the "#ff00ff" given to xterm as its background; change both together.
    /// </summary>
    private const int Terminal = 0xFF00FF;

    [XServerFact("xterm")]
    public void Openbox_keeps_a_terminal_visible_and_focused_above_the_wallpaper() => TerminalStaysAbove(TestWindowManager.Openbox);

    [XServerFact("xterm", "i3")]
    public void I3_keeps_a_terminal_visible_and_focused_above_the_wallpaper() => TerminalStaysAbove(TestWindowManager.I3);

    [XServerFact("xterm", "xfwm4", "dbus-daemon")]
    public void Xfwm4_keeps_a_terminal_visible_and_focused_above_the_wallpaper() => TerminalStaysAbove(TestWindowManager.Xfwm4);

    // dwm tiles every client over the whole screen but its bar: what shows of the wallpaper is
    // nothing, so the checks are that dwm never manages it and it stays at the bottom.
    [XServerFact("xterm", "dwm")]
    public void Dwm_never_manages_the_wallpaper_and_keeps_its_terminal_focused_above_it()
    {
        using var x = XvfbSession.Start(800, 600, TestWindowManager.Dwm);
        ulong terminal = TestDesktopTools.StartFocusedTerminal(x, Patience, "-bg", "#ff00ff");
        // No prefs here: this test looks at window order and bounds, not at colours.
        using var wallpaper = WallpaperProcess.Start(x.Environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        PixelRect bounds = default;
        // Map state 2 is Xlib's IsViewable: the window and its ancestors are mapped. `bounds`
        // comes from the same call that found it viewable, so the size checked next is the one it
        // was shown with.
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out bounds, out var a) && a.MapState == 2, Patience));
        Assert.Equal(new PixelRect(0, 0, 800, 600), bounds);
        Assert.True(XvfbSession.Eventually(() =>
            {
                // Relies on the children coming bottom first, as XQueryTree lists them, so a
                // smaller index means lower on the screen.
                var tops = x.Connection.Children(x.Connection.Root, out _);
                // dwm does not reparent its clients, so the terminal's own id is among the root's
                // children. Under a window manager that wraps clients in frames its index would be
                // -1, and this could not become true.
                return Array.IndexOf(tops, (nuint)window) < Array.IndexOf(tops, (nuint)terminal);
            }, Patience), "the wallpaper is not below the terminal");
        Assert.DoesNotContain(window, TestWindowFactory.Stacking(x.Connection));
        Assert.Equal(terminal, TestWindowState.Active(x.Connection));
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
    }

    [XServerFact("xterm", "awesome")]
    public void Awesome_keeps_a_terminal_visible_and_focused_above_the_wallpaper() => TerminalStaysAbove(TestWindowManager.Awesome);

    /// <summary>
    /// Shared body of the tests that differ only in window manager. The terminal is focused before
    /// the wallpaper starts, so a wallpaper that takes the focus shows up as a changed active
    /// window at the end.
    /// </summary>
    private void TerminalStaysAbove(TestWindowManager windowManager)
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "102030"));
        using var x = XvfbSession.Start(800, 600, windowManager);
        // Forty columns by ten rows at (200, 150) leave part of the 800x600 screen bare, so both
        // colours can be looked for at once.
        ulong terminal = TestDesktopTools.StartFocusedTerminal(x, Patience, "-bg", "#ff00ff", "-geometry", "40x10+200+150");

        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        PixelRect bounds = default;
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out bounds, out var a) && a.MapState == 2, Patience));
        Assert.Equal(new PixelRect(0, 0, 800, 600), bounds);

        // On the screen itself: the wallpaper where the desktop is bare, the terminal where it stands.
        Assert.True(x.Connection.TryGetRootBounds((nuint)terminal, out var term, out _));
        // Set inside the polled check so that the failure message, which is built after the wait,
        // shows the last colour read. It stays -1 (printed as FFFFFFFF) if the bare desktop never
        // showed the water, because && then skips the terminal's pixel.
        int middle = -1;
        Assert.True(XvfbSession.Eventually(() =>
                TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, Background)
                && TestPixels.Near(middle = TestPixels.Read(x.Connection, x.Connection.Root, term.X + term.Width / 2, term.Y + term.Height / 2), Terminal),
            Patience), $"screen {TestPixels.Describe(x.Connection, x.Connection.Root)}, terminal {middle:X6} at {term}:\n" + string.Join('\n', wallpaper.Lines));

        // The wallpaper's pixel check above ran well after its window was shown: the focus stayed.
        Assert.Equal(terminal, TestWindowState.Active(x.Connection));
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        // Read only after Stop has returned true, as a running process has no exit code. Stop
        // accepts any ending; the zero is what tells an orderly one from a crash.
        Assert.Equal(0, wallpaper.Process.ExitCode);
        output.WriteLine($"{windowManager}: wallpaper window 0x{window:x} at {bounds}, terminal at {term}");
        output.WriteLine(string.Join('\n', wallpaper.Lines));
    }

    [XServerFact("xterm")]
    public void A_window_manager_that_exits_leaves_the_wallpaper_below_the_windows()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "102030"));
        using var x = XvfbSession.Start(800, 600, TestWindowManager.Openbox);
        ulong terminal = TestDesktopTools.StartFocusedTerminal(x, Patience, "-bg", "#ff00ff", "-geometry", "40x10+200+150");
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        // The wallpaper must be on screen while the window manager still runs; otherwise the test
        // could stop it too early and check only a start without one.
        Assert.True(XvfbSession.Eventually(() => TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, Background), Patience));

        x.StopWindowManager();
        // Measured after the exit, since a window manager's frame goes with it and the terminal
        // may shift when it returns to the root window.
        Assert.True(x.Connection.TryGetRootBounds((nuint)terminal, out var term, out _));
        int middle = -1;
        // The terminal's pixel comes first here, so each round refreshes `middle` even while the
        // water is not showing.
        Assert.True(XvfbSession.Eventually(() =>
                TestPixels.Near(middle = TestPixels.Read(x.Connection, x.Connection.Root, term.X + term.Width / 2, term.Y + term.Height / 2), Terminal)
                && TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, Background),
            Patience), $"with the window manager gone the terminal shows {middle:X6} at {term}:\n" + string.Join('\n', wallpaper.Lines));
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void Unmapped_without_a_window_manager_it_stops_drawing()
    {
        using var x = XvfbSession.Start(640, 400, TestWindowManager.None);
        using var wallpaper = WallpaperProcess.Start(x.Environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        // Unmapping before the wallpaper has mapped itself would have no effect, and no pause
        // would follow.
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));

        TestWindowState.Unmap(x.Connection, window);
        // FramesAt waits for the line and returns the number after its bracket: "invisible (120
        // ..." gives 120.
        long paused = wallpaper.FramesAt("invisible", 1, Patience);
        TestWindowState.Map(x.Connection, window);
        // Nothing drawn while unmapped; once mapped again it draws until the next unmap.
        Assert.Equal(paused, wallpaper.FramesAt("wallpaper", 1, Patience));
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));
        TestWindowState.Unmap(x.Connection, window);
        // The log keeps its earlier lines, so the second pause is asked for as number 2; 1 would
        // return the first count again.
        long again = wallpaper.FramesAt("invisible", 2, Patience);
        Assert.True(again > paused, $"mapped again it drew nothing ({paused} frames before, {again} after)");
        output.WriteLine($"frames drawn before the first unmap: {paused}, while mapped again: {again - paused}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void Without_a_window_manager_it_stays_below_a_window_even_when_raised()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "102030"));
        using var x = XvfbSession.Start(640, 400, TestWindowManager.None);
        // Made before the wallpaper, because X puts a new window on top of its siblings: with no
        // window manager, the wallpaper has to get below this one by itself.
        ulong other = TestWindowFactory.Create(x.Connection, new PixelRect(100, 100, 200, 150), "a window", fullScreen: false);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();

        // The window's own colour (the factory's) where it stands, the wallpaper's elsewhere.
        bool Shown() => TestPixels.Near(TestPixels.Read(x.Connection, x.Connection.Root, 200, 175), 0x336699)
            && TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, Background);
        // Shown samples (200, 175), the centre of the other window: 100 + 200 / 2 and 100 + 150 /
        // 2.
        Assert.True(XvfbSession.Eventually(Shown, Patience), "the wallpaper was mapped over the window");
        TestWindowState.Raise(x.Connection, window);
        // `is var tops` matches whatever the call returns and only names it, so both indexes come
        // from one reading of the order.
        Assert.True(XvfbSession.Eventually(() => x.Connection.Children(x.Connection.Root, out _) is var tops
            && Array.IndexOf(tops, (nuint)window) < Array.IndexOf(tops, (nuint)other) && Shown(), Patience),
            "the raised wallpaper stayed over the window");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void Wallpapers_of_overlapping_monitors_do_not_take_turns_at_the_bottom()
    {
        using var x = XvfbSession.Start(1280, 720, TestWindowManager.None);
        // The whole-screen monitor overlaps both halves, as mirrored outputs overlap each other.
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        // Counted by query rather than written as a number, so that monitors the server reports
        // besides the two added here are included.
        int monitors = MonitorLayout.Query(x.Connection).Count;
        using var wallpaper = WallpaperProcess.Start(x.Environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == monitors, Patience), string.Join('\n', wallpaper.Lines));
        var windows = wallpaper.WindowIds().Select(w => (nuint)w).ToHashSet();
        // Sampling starts only when all are viewable; restacking during the start would otherwise
        // count as a second order.
        Assert.True(XvfbSession.Eventually(() => windows.All(w => x.Connection.TryGetAttributes(w, out var a) && a.MapState == 2), Patience));

        // Over a few of the probes' rounds, the order of our windows among themselves stays as it is.
        var orders = new HashSet<string>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            // Where keeps the order of the tree, so each sample becomes a text of ids from bottom
            // to top. The set drops repeats: "1,2,3" seen fifty times is one entry, and a single
            // "2,1,3" makes two.
            orders.Add(string.Join(",", x.Connection.Children(x.Connection.Root, out _).Where(windows.Contains)));
            Thread.Sleep(50);
        }
        Assert.True(orders.Count == 1, $"the wallpapers were restacked: {string.Join(" | ", orders)}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // spectrwm's bar and frames have an alpha channel: opaque with no compositor, maybe not with one.
    [XServerFact("xterm", "spectrwm")]
    public void Under_spectrwm_a_tiled_terminal_pauses_the_wallpaper_unless_a_compositor_may_blend_its_frame()
    {
        using var x = XvfbSession.Start(800, 600, TestWindowManager.Spectrwm);
        TestDesktopTools.StartFocusedTerminal(x, Patience);
        using var wallpaper = WallpaperProcess.Start(x.Environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        // The terminal is already tiled when the wallpaper starts, so the first pause comes
        // without any further step.
        long paused = wallpaper.FramesAt("invisible", 1, Patience);

        // A compositing manager announces itself by owning this selection.
        nuint announcer = Xlib.XCreateSimpleWindow(x.Connection.Handle, x.Connection.Root, 0, 0, 1, 1, 0, 0, 0);
        // The S0 in the name is screen 0, and time 0 is CurrentTime. The owner only has to be a
        // window; it is never mapped, so it covers nothing itself.
        XSetSelectionOwner(x.Connection.Handle, x.Connection.Atom("_NET_WM_CM_S0"), announcer, 0);
        // Xlib buffers requests, and FramesAt only reads the log: without this the claim could sit
        // unsent while the test waits for its effect.
        x.Connection.Sync();
        // The terminal has not moved, so the new selection owner is what makes the wallpaper draw
        // again.
        Assert.Equal(paused, wallpaper.FramesAt("wallpaper", 1, Patience));
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// LibraryImport generates the body at build time, which is why the method and its class are
    /// partial. `nuint` matches the C unsigned long of X ids, atoms and times on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport(Xlib.Library)]
    private static partial int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);

    [XServerFact]
    public void A_maximised_window_or_windows_covering_the_monitor_together_pause_it()
    {
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(x.Environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));

        ulong small = TestWindowFactory.Create(x.Connection, new PixelRect(50, 50, 300, 200), "a terminal", fullScreen: false);
        // The window manager is what carries out a maximise request, so the test waits until it
        // lists the window as its own.
        Assert.True(XvfbSession.Eventually(() => TestWindowFactory.Stacking(x.Connection).Contains(small), Patience));
        TestWindowState.SetMaximised(x.Connection, small, true);
        long paused = wallpaper.FramesAt("invisible", 1, Patience);
        TestWindowState.SetMaximised(x.Connection, small, false);
        // Nothing drawn behind the maximised window.
        Assert.Equal(paused, wallpaper.FramesAt("wallpaper", 1, Patience));
        // Removed so that only the next two windows decide whether the monitor is covered.
        TestWindowFactory.Destroy(x.Connection, small);

        // Two windows side by side, neither maximised nor full screen, hide all of it.
        ulong left = TestWindowFactory.Create(x.Connection, new PixelRect(0, 0, 400, 600), "left", fullScreen: false);
        // The halves span 0 to 400 and 400 to 800, leaving no gap on the 800-wide screen; neither
        // covers it alone.
        ulong right = TestWindowFactory.Create(x.Connection, new PixelRect(400, 0, 400, 600), "right", fullScreen: false);
        long covered = wallpaper.FramesAt("invisible", 2, Patience);
        Assert.True(covered > paused, $"restored, it drew nothing ({paused} frames before, {covered} after)");
        TestWindowFactory.Destroy(x.Connection, right);
        // The left window still hides half the monitor: a part laid bare is enough to start
        // drawing again.
        Assert.Equal(covered, wallpaper.FramesAt("wallpaper", 2, Patience));
        TestWindowFactory.Destroy(x.Connection, left);
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }
}
