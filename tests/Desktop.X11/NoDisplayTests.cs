/*
 * Runs the wallpaper with display variables that lead nowhere and checks the exit code, the
 * specific reason and the hint to run without --wallpaper.
 */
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
