using System.Diagnostics;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The desktop window and the keyboard: taken only while the settings panel is open, given back when it closes.</summary>
public sealed class DesktopKeyboardTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int Width = 800, Height = 600;

    // Where the open panel stands (right of the screen, above the gear).
    private const int PanelLeft = 350, PanelRight = 780, PanelTop = 60, PanelBottom = 520;

    // The desktop wallpaper on the light water of the test's settings, its scene shown over the root.
    private static WallpaperProcess StartShown(XvfbSession x, TestPrefs prefs)
    {
        var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        try
        {
            Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0 && TestPixels.ShowsFarWater(x.Connection, x.Connection.Root, 0xa0c0e0), Patience),
                "the scene did not show:\n" + string.Join('\n', wallpaper.Lines));
            return wallpaper;
        }
        catch
        {
            wallpaper.Dispose();
            throw;
        }
    }

    [XServerFact("xterm", "xdotool")]
    public void With_the_panel_open_Escape_reaches_it_and_closed_the_wallpaper_never_holds_the_focus()
    {
        // A light water, so the panel's dark shows against it.
        using var prefs = new TestPrefs(("BackgroundColor_key", "a0c0e0"));
        using var x = XvfbSession.Start(Width, Height);
        ulong terminal = TestDesktopTools.StartFocusedTerminal(x, Patience, "-geometry", "30x8+10+420");

        using var wallpaper = StartShown(x, prefs);
        ulong window = wallpaper.WindowId();
        Assert.True(PanelShare(x) < 0.2, "the panel shows before anything was clicked");
        Assert.NotEqual(window, (ulong)Focus(x));

        // A right click on the bare desktop opens the panel, and the wallpaper takes the keyboard.
        TestDesktopTools.Xdotool(x.Display, "mousemove", "150", "150", "click", "3");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > 0.6, Patience), $"the right click did not open the panel ({PanelShare(x):P0})");
        Assert.True(XvfbSession.Eventually(() => Focus(x) == (nuint)window, Patience), $"the open panel did not take the keyboard (focus 0x{Focus(x):x})");

        TestDesktopTools.Xdotool(x.Display, "key", "Escape");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) < 0.2, Patience), "Escape did not close the panel");
        // Closed, the keyboard goes back to the terminal that had it.
        Assert.True(XvfbSession.Eventually(() => Focus(x) != (nuint)window && TestWindowState.Active(x.Connection) == terminal, Patience),
            $"the keyboard stayed with the wallpaper (focus 0x{Focus(x):x}, active 0x{TestWindowState.Active(x.Connection):x})");

        // A plain click on the closed wallpaper does not take the keyboard either.
        TestDesktopTools.Xdotool(x.Display, "mousemove", "150", "150", "click", "1");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            Assert.NotEqual((nuint)window, Focus(x));
            Thread.Sleep(20);
        }
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // spectrwm keeps an input-only window over the whole screen above the wallpaper, which stays
    // at the bottom: the pointer over the bare desktop still reaches the wallpaper.
    [XServerFact("xterm", "xdotool", "spectrwm")]
    public void Under_spectrwm_a_right_click_on_the_bare_desktop_opens_the_panel()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "a0c0e0"));
        using var x = XvfbSession.Start(Width, Height, TestWindowManager.Spectrwm);
        using var wallpaper = StartShown(x, prefs);
        ulong window = wallpaper.WindowId();
        Assert.DoesNotContain(window, TestWindowFactory.Stacking(x.Connection));

        TestDesktopTools.Xdotool(x.Display, "mousemove", "150", "150", "click", "3");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > 0.6, Patience), $"the right click did not open the panel ({PanelShare(x):P0})");
        TestDesktopTools.Xdotool(x.Display, "key", "Escape");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) < 0.2, Patience), "Escape did not close the panel");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // A dock along the bottom edge (as icewm's task bar or jwm's tray) must not hide the gear.
    [XServerFact("xdotool")]
    public void The_gear_stands_above_a_dock_that_reserves_the_bottom_edge()
    {
        const int Dock = 40;
        using var prefs = new TestPrefs(("BackgroundColor_key", "a0c0e0"));
        using var x = XvfbSession.Start(Width, Height);
        TestWindowFactory.CreateBottomPanel(x.Connection, Width, Height, Width, Dock);
        using var wallpaper = StartShown(x, prefs);

        // The gear's middle: 40 px, 12 px from the free area's corner.
        TestDesktopTools.Xdotool(x.Display, "mousemove", $"{Width - 12 - 20}", $"{Height - Dock - 12 - 20}", "click", "1");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > 0.6, Patience), $"a click on the gear above the dock did not open the panel ({PanelShare(x):P0})");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // A desktop at 192 dpi asks for twice the size: the gear is 80 px, 24 px from the corner.
    [XServerFact("xdotool", "xrdb")]
    public void At_twice_the_desktop_scale_the_gear_is_twice_as_large_and_a_click_on_it_opens_the_panel()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "a0c0e0"));
        using var x = XvfbSession.Start(Width, Height);
        var merge = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xrdb", "-merge")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            Environment = { ["DISPLAY"] = x.Display },
        })!;
        merge.StandardInput.Write("Xft.dpi: 192\n");
        merge.StandardInput.Close();
        Assert.True(merge.WaitForExit(10_000) && merge.ExitCode == 0, "xrdb failed");
        using var wallpaper = StartShown(x, prefs);

        // Where only the large gear reaches: outside the 1x gear's 40 px.
        TestDesktopTools.Xdotool(x.Display, "mousemove", $"{Width - 24 - 60}", $"{Height - 24 - 60}", "click", "1");
        Assert.True(XvfbSession.Eventually(() => SmallPanelShare(x) > 0.6, Patience), $"a click on the large gear did not open the panel ({SmallPanelShare(x):P0})");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // openbox binds the wheel on desktop windows to switching workspaces.
    [XServerFact("xdotool")]
    public void The_wheel_over_the_open_panel_scrolls_it_and_never_switches_the_workspace()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "a0c0e0"));
        using var x = XvfbSession.Start(Width, Height);
        using var wallpaper = StartShown(x, prefs);
        Assert.Equal([0], x.Connection.ReadLongs(x.Connection.Root, "_NET_CURRENT_DESKTOP") ?? []);

        TestDesktopTools.Xdotool(x.Display, "mousemove", "150", "150", "click", "3");
        Assert.True(XvfbSession.Eventually(() => PanelShare(x) > 0.6, Patience), $"the right click did not open the panel ({PanelShare(x):P0})");
        string before = PanelPixels(x);
        TestDesktopTools.Xdotool(x.Display, "mousemove", "560", "300", "click", "5", "click", "5", "click", "5");
        Assert.True(XvfbSession.Eventually(() => PanelPixels(x) != before, Patience), "the wheel did not scroll the panel");
        Assert.Equal([0], x.Connection.ReadLongs(x.Connection.Root, "_NET_CURRENT_DESKTOP") ?? []);
        double share = PanelShare(x);
        Assert.True(share > 0.6, $"the panel closed ({share:P0})");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // A coarse print of the panel's pixels: it changes when the panel's rows scroll.
    private static string PanelPixels(XvfbSession x)
    {
        var text = new System.Text.StringBuilder();
        for (int py = PanelTop + 40; py < PanelBottom; py += 7)
            text.Append(TestPixels.Read(x.Connection, x.Connection.Root, (PanelLeft + PanelRight) / 2, py).ToString("X6")).Append(',');
        return text.ToString();
    }

    private static nuint Focus(XvfbSession x)
    {
        Xlib.XGetInputFocus(x.Connection.Handle, out nuint focus, out _);
        return focus;
    }

    // The share of samples in the panel's place that have the panel's dark blue-grey.
    private static double PanelShare(XvfbSession x) => PanelShare(x, PanelLeft, PanelRight);

    // At twice the scale the screen is 400x300 in the overlay's units, where the panel lays itself
    // out small: 300 units wide from 6 off the right edge, its titles in the first third of that.
    private static double SmallPanelShare(XvfbSession x) => PanelShare(x, 2 * (400 - 6 - 300 + 12), 2 * (400 - 6 - 300 + 114));

    private static double PanelShare(XvfbSession x, int left, int right)
    {
        int hits = 0, all = 0;
        for (int py = PanelTop; py < PanelBottom; py += 23)
            for (int px = left; px < right; px += 23)
            {
                int c = TestPixels.Read(x.Connection, x.Connection.Root, px, py);
                int r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
                all++;
                if (c >= 0 && r < 45 && g < 50 && b < 60 && b >= r) hits++;
            }
        return hits / (double)all;
    }
}
