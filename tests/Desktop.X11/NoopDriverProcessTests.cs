using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>
/// Under Mesa's no-op driver (the CPU side of a frame with nothing rasterised) the window and
/// the wallpaper draw their frames and end cleanly; the driver's threaded context used to crash
/// in the first frame when raylib refilled a vertex buffer a queued draw still read.
/// </summary>
public sealed class NoopDriverProcessTests
{
    [XServerFact]
    public void The_window_draws_its_frames_under_the_no_op_driver() => RunsUnderNoopDriver("--size", "640x360", "--sensor", "none", "--frames", "40");

    [XServerFact]
    public void The_wallpaper_draws_its_frames_under_the_no_op_driver() => RunsUnderNoopDriver("--wallpaper", "--sensor", "none", "--frames", "40");

    private static void RunsUnderNoopDriver(params string[] arguments)
    {
        using var x = XvfbSession.Start(640, 360);
        using var prefs = new TestPrefs();
        var environment = prefs.With(x.Environment);
        environment["GALLIUM_NOOP"] = "1";
        environment["GALLIUM_THREAD"] = null;
        environment["WAYLAND_DISPLAY"] = null;
        using var run = WallpaperProcess.Start(environment, [.. arguments, "--prefs", prefs.Path]);
        Assert.True(run.Finish(TimeSpan.FromSeconds(60)), "still running after 60 s:\n" + string.Join('\n', run.Lines));
        Assert.True(run.Process.ExitCode == 0, $"exit code {run.Process.ExitCode}:\n" + string.Join('\n', run.Lines));
    }
}
