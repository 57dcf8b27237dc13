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

    private static ClientProcess Start(CompositorSession kwin)
    {
        // A light water, so the panel's dark shows against it.
        WaylandWallpaperTests.Prefs(kwin, "set", "BackgroundColor_key", "a0c0e0");
        var wallpaper = kwin.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Assert.True(Wait.Until(() => WaylandWallpaperTests.ShowsFarWater(kwin.KwinScreenshot(), 0xa0c0e0), Startup), "the scene did not show");
        return wallpaper;
    }
}
