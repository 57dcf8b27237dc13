using System.Reflection;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>
/// The same checks under every window manager Debian packages: the terminal stays visible and
/// keeps the keyboard, the wallpaper fills the bare desktop, a right click opens the panel and
/// Escape closes it, the gear is outside the window manager's own bars, and a maximised terminal
/// pauses it.
/// </summary>
public sealed class WindowManagerTableTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int Width = 800, Height = 600;
    // A light water, so the panel's dark shows against it.
    private const int Background = 0xa0c0e0;
    private const int Terminal = 0xFF00FF;

    [Theory]
    [WindowManagerRow(TestWindowManager.Openbox, "openbox", "openbox")]
    [WindowManagerRow(TestWindowManager.Fluxbox, "fluxbox", "fluxbox")]
    [WindowManagerRow(TestWindowManager.Xfwm4, "xfwm4", "xfwm4", "dbus-daemon")]
    [WindowManagerRow(TestWindowManager.I3, "i3", "i3-wm")]
    [WindowManagerRow(TestWindowManager.Bspwm, "bspwm", "bspwm")]
    [WindowManagerRow(TestWindowManager.Herbstluftwm, "herbstluftwm", "herbstluftwm")]
    [WindowManagerRow(TestWindowManager.Awesome, "awesome", "awesome")]
    [WindowManagerRow(TestWindowManager.Xmonad, "xmonad", "xmonad", Skip = "xmonad without a compiled xmonad.hs speaks no EWMH: it names no window manager, active window or client list for these checks, and the wallpaper treats it as none")]
    [WindowManagerRow(TestWindowManager.Dwm, "dwm", "dwm")]
    [WindowManagerRow(TestWindowManager.Spectrwm, "spectrwm", "spectrwm")]
    [WindowManagerRow(TestWindowManager.Icewm, "icewm", "icewm")]
    [WindowManagerRow(TestWindowManager.Jwm, "jwm", "jwm")]
    [WindowManagerRow(TestWindowManager.Fvwm3, "fvwm3", "fvwm3")]
    [WindowManagerRow(TestWindowManager.Marco, "marco", "marco", "dbus-daemon")]
    [WindowManagerRow(TestWindowManager.Metacity, "metacity", "metacity", "dbus-daemon")]
    [WindowManagerRow(TestWindowManager.KwinX11, "kwin_x11", "kwin-x11", "dbus-daemon")]
    public void The_wallpaper_is_seen_reached_and_paused_as_on_any_desktop(TestWindowManager windowManager)
    {
        var row = Rows.For(windowManager);
        using var prefs = new TestPrefs(("BackgroundColor_key", $"{Background:x6}"));
        using var x = XvfbSession.Start(Width, Height, windowManager);
        row.BeforeTerminal?.Invoke(x);
        ulong terminal = TestDesktopTools.StartFocusedTerminal(x, Patience, row.TerminalArguments("-bg", "#ff00ff", "-geometry", "40x10+200+150"));
        row.Float?.Invoke(x, terminal);

        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        string Log() => string.Join('\n', wallpaper.Lines);
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), Log());
        ulong window = wallpaper.WindowId();
        PixelRect bounds = default;
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out bounds, out var a) && a.MapState == 2, Patience), Log());
        Assert.Equal(new PixelRect(0, 0, Width, Height), bounds);

        // Visible where it stands, the wallpaper where the desktop is bare, and the keyboard kept.
        Assert.True(x.Connection.TryGetRootBounds((nuint)terminal, out var term, out _));
        int middle = -1;
        Assert.True(XvfbSession.Eventually(() =>
                TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, Background)
                && TestPixels.Near(middle = TestPixels.Read(x.Connection, x.Connection.Root, term.X + term.Width / 2, term.Y + term.Height / 2), Terminal),
            Patience), $"screen {TestPixels.Describe(x.Connection, x.Connection.Root)}, terminal {middle:X6} at {term}:\n" + Log());
        Assert.True(HasKeyboard(x, terminal), $"starting the wallpaper took the keyboard from the terminal (focus 0x{Focus(x):x})");

        // A right click on the bare desktop opens the panel; Escape closes it and gives the keyboard back.
        var bare = BareSpot(term);
        double closed = PanelShare(x);
        TestDesktopTools.Xdotool(x.Display, "mousemove", $"{bare.X}", $"{bare.Y}", "click", "3");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > closed + 0.1, Patience), $"a right click at {bare} did not open the panel ({PanelShare(x):P0}, closed {closed:P0})\n" + Log());
        Assert.True(XvfbSession.Eventually(() => Focus(x) == (nuint)window, Patience), $"the open panel did not take the keyboard (focus 0x{Focus(x):x})");
        TestDesktopTools.Xdotool(x.Display, "key", "Escape");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) < closed + 0.05, Patience), $"Escape did not close the panel ({PanelShare(x):P0})");
        Assert.True(XvfbSession.Eventually(() => HasKeyboard(x, terminal), Patience), $"the keyboard did not go back to the terminal 0x{terminal:x} (focus 0x{Focus(x):x}, active 0x{TestWindowState.Active(x.Connection):x}, wallpaper 0x{window:x}):\n" + Log());

        // The gear in the corner of what the window manager's bars and panels leave free: a click there opens the panel.
        var free = FreeArea(x, window);
        int gearX = free.X + free.Width - 12 - 20, gearY = free.Y + free.Height - 12 - 20;
        TestDesktopTools.Xdotool(x.Display, "mousemove", $"{gearX}", $"{gearY}", "click", "1");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > closed + 0.1, Patience), $"a click on the gear at ({gearX}, {gearY}) in the free area {free} did not open the panel ({PanelShare(x):P0})\n" + Log());
        TestDesktopTools.Xdotool(x.Display, "key", "Escape");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) < closed + 0.05, Patience), $"Escape did not close the panel opened from the gear ({PanelShare(x):P0})");

        // Nothing drawn behind the maximised terminal; drawing again once it is restored.
        Assert.True(XvfbSession.Eventually(() => HasKeyboard(x, terminal), Patience), $"the keyboard did not go back to the terminal 0x{terminal:x} (focus 0x{Focus(x):x}, active 0x{TestWindowState.Active(x.Connection):x}, wallpaper 0x{window:x}):\n" + Log());
        row.Cover(x, terminal);
        long paused = wallpaper.FramesAt("invisible", 1, Patience);
        row.Uncover(x, terminal);
        Assert.Equal(paused, wallpaper.FramesAt("wallpaper", 1, Patience));
        row.Cover(x, terminal);
        long again = wallpaper.FramesAt("invisible", 2, Patience);
        Assert.True(again > paused, $"restored, it drew nothing ({paused} frames before, {again} after)");

        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        output.WriteLine($"{windowManager}: terminal at {term}, free area {free}, {paused} frames before the pause, {again - paused} after");
    }

    // Left of the terminal, clear of bars along any edge.
    private static (int X, int Y) BareSpot(PixelRect terminal) => (Math.Max(60, terminal.X / 2), Math.Clamp(terminal.Y + terminal.Height / 2, 100, Height - 100));

    // What the window manager reserves, read as its bars announce it (the work area and the struts).
    private static PixelRect FreeArea(XvfbSession x, ulong own)
    {
        var insets = WorkArea.Query(x.Connection, new PixelRect(0, 0, Width, Height), (nuint)own);
        return new PixelRect((int)insets.Left, (int)insets.Top, Width - (int)(insets.Left + insets.Right), Height - (int)(insets.Top + insets.Bottom));
    }

    private static nuint Focus(XvfbSession x)
    {
        Xlib.XGetInputFocus(x.Connection.Handle, out nuint focus, out _);
        return focus;
    }

    // The terminal has the keyboard when the input focus is on it or inside it; a window manager
    // that announces an active window must name it too.
    private static bool HasKeyboard(XvfbSession x, ulong terminal)
    {
        ulong active = TestWindowState.Active(x.Connection);
        if (active != 0 && active != terminal) return false;
        for (nuint w = Focus(x); w > 1; )
        {
            if (w == (nuint)terminal) return true;
            x.Connection.Children(w, out nuint parent);
            if (parent == 0 || parent == x.Connection.Root) return false;
            w = parent;
        }
        return false;
    }

    // The share of the screen's samples that have the panel's dark blue-grey.
    private static double PanelShare(XvfbSession x)
    {
        int hits = 0, all = 0;
        for (int py = 5; py < Height; py += 23)
            for (int px = 5; px < Width; px += 23)
            {
                int c = TestPixels.Read(x.Connection, x.Connection.Root, px, py);
                int r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
                all++;
                if (c >= 0 && r < 45 && g < 50 && b < 60 && b >= r) hits++;
            }
        return hits / (double)all;
    }

    /// <summary>How a window manager's user gets a terminal that leaves the desktop bare, and maximises it.</summary>
    private sealed record Row
    {
        public Action<XvfbSession>? BeforeTerminal { get; init; }
        public Action<XvfbSession, ulong>? Float { get; init; }
        public string[] ExtraTerminalArguments { get; init; } = [];
        public Action<XvfbSession, ulong> Cover { get; init; } = (x, t) => TestWindowState.SetMaximised(x.Connection, t, true);
        public Action<XvfbSession, ulong> Uncover { get; init; } = (x, t) => TestWindowState.SetMaximised(x.Connection, t, false);

        public string[] TerminalArguments(params string[] arguments) => [.. arguments, .. ExtraTerminalArguments];
    }

    private static class Rows
    {
        public static Row For(TestWindowManager windowManager) => windowManager switch
        {
            // Tiling window managers: the terminal floats (by their configs' rules, see
            // XvfbSession), and tiling it again is what maximising is there.
            TestWindowManager.I3 => new Row
            {
                Cover = (x, _) => x.Run("i3-msg", "-q", "[class=XTerm] floating disable"),
                Uncover = (x, _) => x.Run("i3-msg", "-q", "[class=XTerm] floating enable"),
            },
            // bspwm and herbstluftwm tile with gaps around their windows, where the wallpaper
            // shows: tiled is not covered there, and full screen is what covers the monitor.
            TestWindowManager.Bspwm or TestWindowManager.Herbstluftwm => new Row
            {
                Cover = (x, t) => TestWindowState.SetFullScreen(x.Connection, t, true),
                Uncover = (x, t) => TestWindowState.SetFullScreen(x.Connection, t, false),
            },
            // dwm's floating layout (Alt+f) keeps new windows where they ask to be. Tiled, the
            // terminal leaves a strip of its character cells' remainder bare: full screen covers.
            TestWindowManager.Dwm => new Row
            {
                BeforeTerminal = x => TestDesktopTools.Xdotool(x.Display, "key", "alt+f"),
                Cover = (x, t) => TestWindowState.SetFullScreen(x.Connection, t, true),
                Uncover = (x, t) => TestWindowState.SetFullScreen(x.Connection, t, false),
            },
            // spectrwm floats the focused window with Alt+t, and the same key tiles it again:
            // tiled, it and the bar cover the monitor.
            TestWindowManager.Spectrwm => new Row
            {
                Float = (x, _) => TestDesktopTools.Xdotool(x.Display, "key", "alt+t"),
                Cover = (x, _) => TestDesktopTools.Xdotool(x.Display, "key", "alt+t"),
                Uncover = (x, _) => TestDesktopTools.Xdotool(x.Display, "key", "alt+t"),
            },
            // awesome takes a maximise request but not its removal: its own key (Super+m) toggles it.
            TestWindowManager.Awesome => new Row
            {
                Cover = (x, _) => TestDesktopTools.Xdotool(x.Display, "key", "super+m"),
                Uncover = (x, _) => TestDesktopTools.Xdotool(x.Display, "key", "super+m"),
            },
            _ => new Row(),
        };
    }
}

/// <summary>One window manager's row; skipped where its program (or the X server) is missing.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class WindowManagerRowAttribute : DataAttribute
{
    private readonly TestWindowManager _windowManager;

    public WindowManagerRowAttribute(TestWindowManager windowManager, string program, string package, params string[] moreTools)
    {
        _windowManager = windowManager;
        if (ToolPath.Find(program) is null) Skip = $"{program} is not installed (apt-get install {package}).";
        else if (XServerFactAttribute.Problem(["xterm", "xdotool", .. moreTools]) is { } problem) Skip = problem;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_windowManager]];
}
