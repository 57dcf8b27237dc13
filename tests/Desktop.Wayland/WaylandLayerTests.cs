/*
 * Runs the wallpaper in a private sway session and checks which layer its surface takes, with or
 * without swaybg drawing the background. Each test starts sway, stores any preferences, starts the
 * wallpaper and then waits for lines in its output; two tests also take screenshots to see that
 * the scene is really on top. The expected log texts are matched literally, so rewording them in
 * the program breaks these tests. Because of the using declarations, the wallpaper ends before the
 * compositor it is connected to.
 */
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>The layer the Wayland background takes, beside another program that draws the background layer.</summary>
public sealed class WaylandLayerTests
{
    /// <summary>
    /// An upper limit for polling, not a fixed delay: the waits end as soon as their condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);
    private const string StockImage = "/usr/share/backgrounds/sway/Sway_Wallpaper_Blue_1920x1080.png";

    // Debian's /etc/sway/config sets an image; a colour goes through swaybg as well.
    [CompositorTheory("sway", "grim", "swaybg")]
    [InlineData("output * bg #ff0000 solid_color")]
    [InlineData("output * bg " + StockImage + " fill")]
    public void Over_the_stock_background_of_sway_the_aquarium_shows(string background)
    {
        // Reports the missing package by name; otherwise the absent image would show up only
        // later, as a less telling failure.
        if (background.Contains(StockImage, StringComparison.Ordinal))
            Assert.True(File.Exists(StockImage), $"{StockImage} is missing (Debian: sway-backgrounds)");
        using var sway = CompositorSession.StartSway($"default_border none\n{background}\n");
        // swaybg has drawn first, as at a session's start.
        Assert.True(Wait.Until(() => sway.Screenshot().At(640, 360) != (0, 0, 0), TimeSpan.FromSeconds(20)), "swaybg drew nothing");
        // Stored before the start, so the water has a known colour that the screenshot check below
        // can tell from swaybg's red or image.
        WaylandWallpaperTests.Prefs(sway, "set", "BackgroundColor_key", "102030");
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("swaybg", StringComparison.Ordinal) && l.Contains("bottom layer", StringComparison.Ordinal), Startup),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Pixels? shot = null;
        // Each poll stores its screenshot in shot, so the checks and the failure text after it use
        // the last picture taken.
        Assert.True(Wait.Until(() => WaylandWallpaperTests.ShowsFarWater(shot = sway.Screenshot(), 0x102030), Startup),
            shot is null ? "no screenshot" : WaylandWallpaperTests.Describe(shot));
        // A flat fill would have a single colour; more than 20 means a scene is drawn, not just a
        // surface in the water's colour.
        Assert.True(shot!.DistinctColours(0, 0, 1280, 720) > 20);
        // The notice about the other program must appear once, not be repeated while both keep
        // running.
        Assert.Single(wallpaper.Lines, l => l.Contains("draws this session's background layer", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows give the order of precedence: the argument wins over the stored value, which wins
    /// over the automatic choice. In the third, "--layer bottom" beats a stored "background"; a
    /// null stored value leaves the preference unset.
    /// </summary>
    [CompositorTheory("sway", "swaybg")]
    [InlineData(new[] { "--layer", "background" }, null, "background")]
    [InlineData(new string[0], "background", "background")]
    [InlineData(new[] { "--layer", "bottom" }, "background", "bottom")]
    [InlineData(new string[0], "bottom", "bottom")]
    public void The_layer_given_or_stored_is_the_one_taken(string[] arguments, string? stored, string expected)
    {
        // With swaybg running, the automatic choice would be the bottom layer, so the rows
        // expecting "background" show that an explicit choice is kept.
        using var sway = CompositorSession.StartSway("default_border none\noutput * bg #ff0000 solid_color\n");
        if (stored is not null) WaylandWallpaperTests.Prefs(sway, "set", "host.Layer", stored);
        using var wallpaper = sway.Bettascape(["--wallpaper", "--sensor", "none", .. arguments]);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Assert.Contains(wallpaper.Lines, l => l.EndsWith($"on the {expected} layer.", StringComparison.Ordinal));
        // An explicit layer also means no notice about the other program.
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("draws this session's background layer", StringComparison.Ordinal));
    }

    [CompositorFact("sway", "grim", "swaybg")]
    public void A_background_program_started_later_is_noticed_and_the_aquarium_moves_above_it()
    {
        using var sway = CompositorSession.StartSway();
        WaylandWallpaperTests.Prefs(sway, "set", "BackgroundColor_key", "102030");
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        // The wallpaper must have settled on the background layer first; otherwise swaybg could be
        // found at startup and the later move would go untested.
        Assert.True(wallpaper.WaitForLine(l => l.EndsWith("on the background layer.", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines.TakeLast(20)));
        // Setting a background over sway's IPC makes it launch swaybg in the running session.
        sway.SwayMessage("output", "*", "bg", "#ff0000", "solid_color");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("swaybg", StringComparison.Ordinal) && l.Contains("bottom layer", StringComparison.Ordinal), TimeSpan.FromSeconds(15)),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Pixels? shot = null;
        Assert.True(Wait.Until(() => WaylandWallpaperTests.ShowsFarWater(shot = sway.Screenshot(), 0x102030), Startup),
            shot is null ? "no screenshot" : WaylandWallpaperTests.Describe(shot));
    }

    /// <summary>
    /// Waits for each move before storing the next value, so the two changes cannot merge into one
    /// with no move to report. The log line names both the resulting layer and the setting behind
    /// it, which tells "auto" from a stored "background".
    /// </summary>
    [CompositorFact("sway")]
    public void The_stored_layer_changed_while_it_runs_moves_the_surface()
    {
        using var sway = CompositorSession.StartSway();
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.EndsWith("on the background layer.", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines.TakeLast(20)));
        WaylandWallpaperTests.Prefs(sway, "set", "host.Layer", "bottom");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("moves to the bottom layer (host.Layer bottom)", StringComparison.Ordinal), TimeSpan.FromSeconds(15)),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        // Alone on the session, automatic is the background layer again.
        WaylandWallpaperTests.Prefs(sway, "set", "host.Layer", "auto");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("moves to the background layer (host.Layer auto)", StringComparison.Ordinal), TimeSpan.FromSeconds(15)),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
    }

    /// <summary>
    /// The baseline for the tests above: with no argument, no stored layer and no swaybg, the
    /// automatic choice is the background layer.
    /// </summary>
    [CompositorFact("sway")]
    public void Alone_on_the_session_it_takes_the_background_layer()
    {
        using var sway = CompositorSession.StartSway();
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Assert.Contains(wallpaper.Lines, l => l.EndsWith("on the background layer.", StringComparison.Ordinal));
    }
}
