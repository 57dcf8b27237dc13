using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Without X11 the desktop mode explains itself and exits with code 2.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "cannot connect to the Wayland compositor \"wayland-0\"")]
    [InlineData(":987", null, "cannot open the X11 display \":987\"")]
    public void Wallpaper_without_X11_exits_with_code_2(string? display, string? wayland, string message)
    {
        // Null stands for a variable that is not set, as the first case's message shows.
        using var run = WallpaperProcess.Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = wayland,
        }, "--wallpaper");
        Assert.True(run.Process.WaitForExit(30_000));
        // The second wait lets asynchronously read output finish, so Lines is complete below.
        run.Process.WaitForExit();
        Assert.Equal(2, run.Process.ExitCode);
        Assert.Contains(run.Lines, l => l.Contains(message, StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("run without --wallpaper", StringComparison.Ordinal));
    }
}

/// <summary>A Wayland display that is gone beside a working X display: the X11 wallpaper, with one warning.</summary>
public sealed class DeadWaylandDisplayTests
{
    [XServerFact]
    public void The_wallpaper_runs_on_X11_and_says_once_that_the_compositor_cannot_be_reached()
    {
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display,
            ["WAYLAND_DISPLAY"] = "wayland-gone",
        }, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, TimeSpan.FromSeconds(20)),
            "no window reported:\n" + string.Join('\n', wallpaper.Lines));
        // The monitor's child has come up as well by now, and said nothing of it.
        var warnings = wallpaper.Lines.Where(l => l.Contains("wayland-gone", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(warnings);
        Assert.Contains($"runs on the X display {x.Display} instead", line, StringComparison.Ordinal);
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("XWayland", StringComparison.Ordinal));
    }
}
