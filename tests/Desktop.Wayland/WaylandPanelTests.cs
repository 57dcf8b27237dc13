using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>The settings panel on the Wayland background: opened by the pointer, closed by a key.</summary>
public sealed class WaylandPanelTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);
    private const int Width = 1280, Height = 720;

    // The panel's rectangle at the right of the output (above the gear), and the gear's centre.
    private const int PanelLeft = 830, PanelRight = 1260, PanelTop = 60, PanelBottom = 640;
    private const int GearX = Width - 32, GearY = Height - 32;
    private static readonly (byte, byte, byte) LitGearHole = (0x20, 0x3a, 0x50);

    [CompositorFact("sway", "grim")]
    public void A_tap_on_the_gear_shows_the_panel()
    {
        using var sway = CompositorSession.StartSway();
        using var wallpaper = Start(sway);
        using var pointer = new VirtualPointer(sway, Width, Height);
        Assert.True(PanelShare(sway.Screenshot()) < 0.2, "the panel shows before anything was tapped");

        HoverGear(sway, pointer);
        pointer.Click();
        Pixels? shot = null;
        Assert.True(Wait.Until(() => PanelShare(shot = sway.Screenshot()) > 0.6, TimeSpan.FromSeconds(10)),
            $"the panel's colour covers {PanelShare(shot!):P0} of its place after the tap; {string.Join('\n', wallpaper.Lines.TakeLast(10))}");
        // The scene still shows beside it.
        Assert.True(shot!.DistinctColours(0, 100, 700, 700) > 20);
    }

    [CompositorFact("sway", "grim", "wtype")]
    public void With_the_panel_open_it_takes_the_keyboard_and_Escape_closes_it()
    {
        using var sway = CompositorSession.StartSway();
        using var keyboard = SeatKeyboard(sway);
        using var wallpaper = Start(sway);
        using var pointer = new VirtualPointer(sway, Width, Height);
        HoverGear(sway, pointer); // the wallpaper has the pointer now
        pointer.MoveTo(300, 300);
        pointer.Click(right: true);
        Assert.True(Wait.Until(() => PanelShare(sway.Screenshot()) > 0.6, TimeSpan.FromSeconds(10)), "a right click did not open the panel");

        // The background layer asks for the keyboard on demand: a click on the panel (its title) gives it.
        pointer.MoveTo(PanelLeft + 40, 20);
        pointer.Click();
        Assert.True(Wait.Until(() =>
        {
            Type(sway, "Escape");
            return PanelShare(sway.Screenshot()) < 0.2;
        }, TimeSpan.FromSeconds(10)), "Escape did not close the panel");

        // Closed, the surface gives the keyboard up: S, which would open the panel, goes elsewhere.
        Type(sway, "s");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
            Assert.True(PanelShare(sway.Screenshot()) < 0.2, "S reached the wallpaper after the panel closed");
    }

    [CompositorFact("sway", "grim", "wtype")]
    public void Escape_right_after_a_click_on_the_gear_closes_the_panel()
    {
        using var sway = CompositorSession.StartSway();
        using var keyboard = SeatKeyboard(sway);
        using var wallpaper = Start(sway);
        using var pointer = new VirtualPointer(sway, Width, Height);
        HoverGear(sway, pointer);
        pointer.Click();
        Assert.True(Wait.Until(() => PanelShare(sway.Screenshot()) > 0.6, TimeSpan.FromSeconds(10)), "the gear did not open the panel");
        Type(sway, "Escape");
        Assert.True(Wait.Until(() => PanelShare(sway.Screenshot()) < 0.2, TimeSpan.FromSeconds(5)), "Escape after the gear's click did not reach the panel");
    }

    [CompositorFact("sway", "grim", "wtype", "foot")]
    public void When_the_panel_closes_the_keyboard_goes_back_to_the_window_that_had_it()
    {
        using var sway = CompositorSession.StartSway(
            "default_border none\nfor_window [app_id=\"foot\"] floating enable, resize set 400 300, move position 100 100\n");
        using var keyboard = SeatKeyboard(sway);
        string typed = Path.Combine(sway.Root, "typed.txt");
        using var terminal = sway.Client("foot", ["sh", "-c", $"cat > {typed}"]);
        Assert.True(Wait.Until(() => sway.SwayMessage("-t", "get_tree").Contains("\"app_id\": \"foot\"", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));
        using var wallpaper = Start(sway);
        using var pointer = new VirtualPointer(sway, Width, Height);
        HoverGear(sway, pointer);
        pointer.MoveTo(600, 600);
        pointer.Click(right: true);
        Assert.True(Wait.Until(() => PanelShare(sway.Screenshot()) > 0.6, TimeSpan.FromSeconds(10)), "a right click did not open the panel");
        pointer.MoveTo(PanelLeft + 40, 20);
        pointer.Click();
        Assert.True(Wait.Until(() =>
        {
            Type(sway, "Escape");
            return PanelShare(sway.Screenshot()) < 0.2;
        }, TimeSpan.FromSeconds(10)), "Escape did not close the panel");

        // No click on the terminal: what is typed now reaches it.
        using (var run = sway.Client("wtype", ["hello\n"]))
            Assert.True(run.Process.WaitForExit(10_000), "wtype did not finish");
        Assert.True(Wait.Until(() => File.Exists(typed) && File.ReadAllText(typed).Contains("hello", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            $"the terminal got \"{(File.Exists(typed) ? File.ReadAllText(typed) : "")}\" after the panel closed");
    }

    // At output scale 2 the surface is 640x360 in the layout and 1280x720 in pixels (at 1.5, sway
    // 1.7 asks for a buffer of scale 2 and shrinks it): the gear, the panel and what a click hits
    // must all be in the layout's units, drawn at the output's pixels.
    [CompositorTheory("sway", "grim")]
    [InlineData("2", 2.0)]
    [InlineData("1.5", 1.5)]
    public void At_a_scale_the_gear_opens_the_panel_and_a_click_lands_on_what_is_drawn_there(string scale, double factor)
    {
        using var sway = CompositorSession.StartSway($"default_border none\noutput HEADLESS-1 scale {scale}\n");
        using var wallpaper = Start(sway);
        int logicalWidth = (int)(Width / factor), logicalHeight = (int)(Height / factor);
        int Px(double logical) => (int)Math.Round(logical * factor);
        using var pointer = new VirtualPointer(sway, logicalWidth, logicalHeight);
        int gearX = logicalWidth - 32, gearY = logicalHeight - 32;
        var unlit = sway.Screenshot().At(Px(gearX), Px(gearY));
        int nudge = 0;
        Assert.True(Wait.Until(() =>
        {
            pointer.MoveTo(gearX + 4 + (nudge++ % 2), gearY + 4);
            return Lit(sway.Screenshot().At(Px(gearX), Px(gearY)));
        }, TimeSpan.FromSeconds(10)), $"the gear's hole at ({Px(gearX)}, {Px(gearY)}) did not light up: {unlit} before, {sway.Screenshot().At(Px(gearX), Px(gearY))} after");
        pointer.Click();
        Pixels? shot = null;
        Assert.True(Wait.Until(() => SmallPanelShare(shot = sway.Screenshot(), factor) > 0.6, TimeSpan.FromSeconds(10)),
            $"the panel's colour covers {SmallPanelShare(shot!, factor):P0} of its place after the tap");

        // The close button, in the panel's title bar at its top right, closes it where it is drawn.
        var (closeX, closeY) = FindCloseButton(shot!, Px(6), Px(26), Px(logicalWidth - 6 - 36), Px(logicalWidth - 6) - 4);
        pointer.MoveTo((int)Math.Round(closeX / factor), (int)Math.Round(closeY / factor));
        pointer.Click();
        Assert.True(Wait.Until(() => SmallPanelShare(sway.Screenshot(), factor) < 0.2, TimeSpan.FromSeconds(10)),
            $"a click on the close button drawn at ({closeX}, {closeY}) did not close the panel");
    }

    // Scaled, the hole's lit colour is blended a little with its ring.
    internal static bool Lit((byte R, byte G, byte B) c) =>
        Math.Abs(c.R - LitGearHole.Item1) <= 6 && Math.Abs(c.G - LitGearHole.Item2) <= 6 && Math.Abs(c.B - LitGearHole.Item3) <= 6;

    // The close button's cross: the light pixels at the right end of the title bar, on its dark blue.
    // (Where light water shows above the panel, only pixels at least as light as the cross count.)
    internal static (int X, int Y) FindCloseButton(Pixels shot, int top, int bottom, int left, int right, int lightest = 600)
    {
        int sumX = 0, sumY = 0, count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (r + g + b < lightest) continue;
                sumX += x;
                sumY += y;
                count++;
            }
        Assert.True(count > 0, $"no close button drawn in ({left}, {top})-({right}, {bottom})");
        return (sumX / count, sumY / count);
    }

    private static void Type(CompositorSession sway, string key)
    {
        using var run = sway.Client("wtype", ["-k", key]);
        Assert.True(run.Process.WaitForExit(10_000), "wtype did not finish");
    }

    // Moves onto the gear until it lights up: the wallpaper takes the seat's new pointer a frame
    // or so after the device appears, and learns where it is only from the next motion.
    private static void HoverGear(CompositorSession sway, VirtualPointer pointer)
    {
        int nudge = 0;
        bool lit = Wait.Until(() =>
        {
            // Below and right of the gear's hole, so the cursor grim draws leaves the hole in sight.
            pointer.MoveTo(GearX + 8 + (nudge++ % 2), GearY + 8);
            return sway.Screenshot().At(GearX, GearY) == LitGearHole;
        }, TimeSpan.FromSeconds(10));
        Assert.True(lit, $"the gear did not light up under the pointer: {sway.Screenshot().At(GearX, GearY)}");
    }

    // A virtual keyboard that stays for the whole test, so the seat has a keyboard from before
    // the wallpaper starts; each wtype a test runs adds its own for the moment it types.
    private static ClientProcess SeatKeyboard(CompositorSession sway)
    {
        var keyboard = sway.Client("wtype", ["-s", "600000"]);
        if (!Wait.Until(() => sway.SwayMessage("-t", "get_seats").Contains("\"capabilities\": 2", StringComparison.Ordinal), TimeSpan.FromSeconds(10)))
        {
            keyboard.Dispose();
            Assert.Fail("the seat has no keyboard");
        }
        return keyboard;
    }

    private static ClientProcess Start(CompositorSession sway) =>
        WaylandWallpaperTests.StartOnLightWater(sway, () => sway.Screenshot(), Startup);

    // The share of samples in the panel's place that have the panel's dark blue-grey.
    internal static double PanelShare(Pixels shot) => PanelShare(shot, PanelLeft, PanelRight);

    // Scaled, the window is small in its own units (640x360 at 2, 853x480 at 1.5), where the panel
    // lays itself out small: half the width from 6 units off the right edge, its titles in the
    // first third of that and its controls beyond.
    private static double SmallPanelShare(Pixels shot, double factor) => SmallPanelShare(shot, Width / factor, factor);

    /// <summary>The same for an output <paramref name="width"/> units wide drawn at <paramref name="factor"/> pixels a unit.</summary>
    internal static double SmallPanelShare(Pixels shot, double width, double factor)
    {
        double panel = Math.Clamp(width * 0.5, 300, 470), left = width - 6 - panel;
        return PanelShare(shot, (int)Math.Round((left + 12) * factor), (int)Math.Round((left + panel * 0.38) * factor));
    }

    private static double PanelShare(Pixels shot, int left, int right)
    {
        int hits = 0, all = 0;
        for (int y = PanelTop; y < PanelBottom; y += 8)
            for (int x = left; x < right; x += 8)
            {
                var (r, g, b) = shot.At(x, y);
                all++;
                if (r < 45 && g < 50 && b < 60 && b >= r) hits++;
            }
        return hits / (double)all;
    }
}
