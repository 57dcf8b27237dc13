/*
 * Follows one wallpaper process through a change of its pause setting. A maximised terminal pauses
 * it, a separate prefs command then stores "full", and the wallpaper must draw again although the
 * terminal has not moved. The printed state is backed by the processor time used, so a wallpaper
 * that only claims to pause or draw fails.
 */
using Bettascape.Desktop.X11;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The pause setting changed while the wallpaper runs, as `bettascape prefs set` or the settings panel would.</summary>
public sealed class PauseSettingProcessTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int Width = 800, Height = 600, PanelHeight = 30;
    private const string Key = "host.PauseWhenCovered";

    [XServerFact("xterm")]
    public void Set_to_full_while_running_the_wallpaper_draws_again_behind_a_maximised_terminal()
    {
        using var prefs = new TestPrefs(("BackgroundColor_key", "102030"));
        using var x = XvfbSession.Start(Width, Height, TestWindowManager.Openbox);
        // A panel that reserves the bottom edge but fills only part of it: a maximised window
        // leaves the rest of that strip to the wallpaper.
        TestWindowFactory.CreateBottomPanel(x.Connection, Width, Height, 200, PanelHeight);
        x.StartProgram("xterm", "-geometry", "40x10+100+100");
        ulong terminal = 0;
        Assert.True(XvfbSession.Eventually(() => (terminal = TestWindowFactory.FindClient(x.Connection, "xterm")) != 0, Patience),
            "the terminal never came up");

        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        // The terminal is maximised only after the wallpaper is viewable, so the pause that
        // follows is a change and not its starting state.
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));

        // The stored default, maximised: a maximised terminal pauses it.
        TestWindowState.SetMaximised(x.Connection, terminal, true);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: invisible"), Patience),
            "a maximised terminal did not pause it:\n" + string.Join('\n', wallpaper.Lines));
        Assert.True(x.Connection.TryGetRootBounds((nuint)terminal, out var maximised, out _));
        // The window manager must have respected the reserved strip: the lower edge may reach 570
        // at most, 600 less the panel's 30. Otherwise nothing of the wallpaper would be left to
        // see.
        Assert.True(maximised.Bottom <= Height - PanelHeight, $"the maximised terminal {maximised} covers the panel's strip");
        // Below 0.011 of a core over two seconds is less than 22 ms of processor time. It is
        // polled because work from before the pause may still fall into the first sample.
        Assert.True(XvfbSession.Eventually(() => wallpaper.CpuShare(TimeSpan.FromSeconds(2)) < 0.011, TimeSpan.FromSeconds(10)),
            "paused, it still drew");

        // Runs to its end before the wait below, so the value is stored by then and only the
        // running wallpaper's reaction is left to wait for.
        using (var set = WallpaperProcess.Start(prefs.Environment, "prefs", "set", Key, "full", "--prefs", prefs.Path))
        {
            Assert.True(set.Finish(TimeSpan.FromSeconds(30)) && set.Process.ExitCode == 0, string.Join('\n', set.Lines));
        }
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wallpaper state: wallpaper"), Patience),
            "with full, the maximised terminal still paused it:\n" + string.Join('\n', wallpaper.Lines));
        double drawing = 0;
        // More than 0.05 is over 50 ms of work in a one-second sample, well above the limit for
        // the paused state.
        Assert.True(XvfbSession.Eventually(() => (drawing = wallpaper.CpuShare(TimeSpan.FromSeconds(1))) > 0.05, Patience),
            $"it said it draws but used {drawing:0.000} of a core");
        // Still only the first pause: the wallpaper must not have gone invisible again after the
        // setting changed.
        Assert.Equal(1, wallpaper.CountLines("Wallpaper state: invisible"));

        // Reads the value back through a new process, which shows that it is in the store and not
        // just in the memory of the wallpaper.
        using (var get = WallpaperProcess.Start(prefs.Environment, "prefs", "get", Key, "--prefs", prefs.Path))
        {
            Assert.True(get.Finish(TimeSpan.FromSeconds(30)) && get.Process.ExitCode == 0);
            Assert.Contains("full", get.Lines);
        }
        output.WriteLine($"terminal maximised at {maximised}; CPU share of one core drawing again: {drawing:0.000}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }
}
