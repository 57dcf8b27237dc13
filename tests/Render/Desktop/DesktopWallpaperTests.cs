/*
 * Starts the wallpaper program as a separate process on a virtual X display and judges it from
 * outside, by its printed lines, its window's properties and its exit code. The window manager and
 * the process work at their own pace, so a state is waited for with a time limit before it is
 * checked. A failed wait prints the lines collected so far.
 */
using Xunit;
using System.Diagnostics;
using Bettascape.Render.Desktop;
using Xunit.Abstractions;

namespace Bettascape.Tests.Render.Desktop;

/// <summary>The desktop wallpaper against a real X server and window manager (Xvfb and openbox).</summary>
public sealed class DesktopWallpaperTests(ITestOutputHelper output)
{
    /// <summary>
    /// An upper limit, not a delay: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [XServerFact]
    public void Wallpaper_is_the_desktop_and_pauses_under_a_full_screen_window()
    {
        using var x = XvfbSession.Start(1280, 720);
        // DISPLAY points the process at the test's own server. It is declared after the session,
        // so it is disposed first, while the server still runs.
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--wallpaper");
        // The id is 0 until the program has reported its window.
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience),
            "no window reported:\n" + string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();

        string type = RunXprop(x.Display, window, "_NET_WM_WINDOW_TYPE");
        Assert.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", type);
        Assert.True(XvfbSession.Eventually(() => IsViewable(x.Connection, window, out _), Patience));
        // Asked again for the bounds, which the wait above throws away.
        IsViewable(x.Connection, window, out var bounds);
        Assert.Equal(new PixelRect(0, 0, 1280, 720), bounds);

        ulong normal = TestWindowFactory.Create(x.Connection, new PixelRect(100, 100, 400, 300), "a normal window", fullScreen: false);
        Assert.True(XvfbSession.Eventually(() => TestWindowFactory.Stacking(x.Connection).Contains(normal), Patience));
        var stack = TestWindowFactory.Stacking(x.Connection);
        // The stacking list runs from bottom to top, so a smaller index means farther back.
        Assert.True(Array.IndexOf(stack, window) < Array.IndexOf(stack, normal), $"stacking bottom first: {string.Join(", ", stack)}");
        double visibleCpu = wallpaper.CpuShare(TimeSpan.FromSeconds(2));

        // The requested size covers only part of the screen; it is the full-screen flag that has
        // to cause the pause.
        ulong cover = TestWindowFactory.Create(x.Connection, new PixelRect(0, 0, 640, 480), "a full-screen window", fullScreen: true);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: invisible"), Patience),
            "never reported invisible:\n" + string.Join('\n', wallpaper.Lines));
        // Keeps the work of changing state out of the measurement that follows.
        Thread.Sleep(300);
        double invisibleCpu = wallpaper.CpuShare(TimeSpan.FromSeconds(2));

        TestWindowFactory.Destroy(x.Connection, cover);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: wallpaper"), Patience),
            "never came back:\n" + string.Join('\n', wallpaper.Lines));
        // The two shares are only reported, since they depend on the machine.
        output.WriteLine($"CPU share of one core: visible {visibleCpu:0.000}, invisible {invisibleCpu:0.000}");

        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    [XServerFact]
    public void Unknown_monitor_is_refused_with_the_list()
    {
        using var x = XvfbSession.Start(800, 600);
        using var wallpaper = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "--wallpaper", "--monitor", "3");
        // A bad monitor number must end the program by itself, with exit code 1 and a list that
        // shows the size and position of the one there is.
        Assert.True(wallpaper.Process.WaitForExit(Patience));
        Assert.Equal(1, wallpaper.Process.ExitCode);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("there is no monitor 3"), TimeSpan.FromSeconds(2)));
        Assert.True(wallpaper.WaitForLine(l => l.Contains("800x600+0+0"), TimeSpan.FromSeconds(2)));
    }

    /// <summary>
    /// Map state 2 is IsViewable in Xlib: the window and its ancestors are mapped.
    /// </summary>
    private static bool IsViewable(XConnection connection, ulong window, out PixelRect bounds) =>
        connection.TryGetRootBounds((nuint)window, out bounds, out var attributes) && attributes.MapState == 2;

    private static string RunXprop(string display, ulong window, string property)
    {
        // Redirecting the output and setting the environment both require that no shell is used.
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-id");
        start.ArgumentList.Add($"0x{window:x}");
        start.ArgumentList.Add(property);
        start.Environment["DISPLAY"] = display;
        using var xprop = Process.Start(start)!;
        // Read to the end before waiting, because a child that fills the pipe would block and
        // never exit.
        string text = xprop.StandardOutput.ReadToEnd();
        Assert.True(xprop.WaitForExit(10_000));
        return text;
    }
}
