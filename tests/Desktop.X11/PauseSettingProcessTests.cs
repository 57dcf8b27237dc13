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
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));

        // The stored default, maximised: a maximised terminal pauses it.
        TestWindowState.SetMaximised(x.Connection, terminal, true);
        long paused = wallpaper.FramesAt("invisible", 1, Patience);
        Assert.True(x.Connection.TryGetRootBounds((nuint)terminal, out var maximised, out _));
        Assert.True(maximised.Bottom <= Height - PanelHeight, $"the maximised terminal {maximised} covers the panel's strip");

        Set("full");
        // Nothing was drawn while paused; it draws again from there.
        Assert.Equal(paused, wallpaper.FramesAt("wallpaper", 1, Patience));
        using (var get = WallpaperProcess.Start(prefs.Environment, "prefs", "get", Key, "--prefs", prefs.Path))
        {
            Assert.True(get.Finish(TimeSpan.FromSeconds(30)) && get.Process.ExitCode == 0);
            Assert.Contains("full", get.Lines);
        }

        // Back to maximised, the same terminal pauses it again, after the frames it drew meanwhile.
        Set("maximised");
        long again = wallpaper.FramesAt("invisible", 2, Patience);
        Assert.True(again > paused, $"it drew nothing while the setting was full ({paused} frames before, {again} after)");
        output.WriteLine($"terminal maximised at {maximised}; frames drawn while the setting was full: {again - paused}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, wallpaper.Process.ExitCode);

        void Set(string words)
        {
            using var set = WallpaperProcess.Start(prefs.Environment, "prefs", "set", Key, words, "--prefs", prefs.Path);
            Assert.True(set.Finish(TimeSpan.FromSeconds(30)) && set.Process.ExitCode == 0, string.Join('\n', set.Lines));
        }
    }
}
