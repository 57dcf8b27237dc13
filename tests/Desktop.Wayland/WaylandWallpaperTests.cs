/*
 * Runs the real program under a compositor started afresh in each test and judges it from outside:
 * by its output lines, its exit code, its process tree under /proc and screenshots of the outputs.
 * The steps are asynchronous, so a test polls with a deadline for one state before it causes the
 * next. Declaration order matters too: `using` disposes in reverse, so the clients go before the
 * compositor they are connected to. Pausing is measured through PausedAt and ResumedAt, which read
 * frame counts out of the state lines. Prefs, which changes settings through the program's own
 * command, also serves WaylandShmTests.
 */
using System.Diagnostics;
using Bettascape.Desktop;
using Bettascape.Tests.Desktop;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>`bettascape --wallpaper` on real headless Wayland compositors, run as an unprivileged user.</summary>
public sealed class WaylandWallpaperTests
{
    /// <summary>
    /// Upper bound for a wallpaper to report its surface or show its first picture. Waits end as
    /// soon as their condition holds, so a generous value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The window rule puts the terminal at x 100 to 499 and y 100 to 399, without a border. The
    /// pixel checks depend on those numbers, and floating keeps it from being tiled over the whole
    /// output, which would pause the wallpaper.
    /// </summary>
    private const string FloatingTerminal =
        "default_border none\n" +
        "for_window [app_id=\"foot\"] floating enable, resize set 400 300, move position 100 100\n";

    [CompositorFact("weston")]
    public void Without_the_layer_shell_it_says_so_in_one_line_and_exits_2()
    {
        using var weston = CompositorSession.StartWeston();
        using var run = weston.Bettascape("--wallpaper");
        // Two waits are needed: the timed overload bounds a hang but can return before redirected
        // output has been handled, and only the overload without a timeout also waits for the end
        // of that output. Reading Lines after the first alone could miss the last line.
        Assert.True(run.Process.WaitForExit(30_000), "bettascape did not end");
        run.Process.WaitForExit(); // and its output read to the end
        var said = run.Lines.Where(l => l.StartsWith("bettascape:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, run.Process.ExitCode);
        // Fails on no line as well as on two or more. Only lines starting with the program's own
        // prefix were collected, so other output does not count against the one allowed.
        var line = Assert.Single(said);
        Assert.Contains("layer shell", line, StringComparison.Ordinal);
        Assert.Contains("without --wallpaper", line, StringComparison.Ordinal);
        // No XWayland here: the window would not open either, and the line says what would open it.
        Assert.Contains("start XWayland", line, StringComparison.Ordinal);
    }

    [CompositorFact("sway")]
    public void When_the_compositor_ends_the_wallpaper_says_so_and_exits_with_an_error()
    {
        using var sway = CompositorSession.StartSway();
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        // The surface must exist before the compositor is ended; otherwise the run could fail as a
        // start without a compositor, which is a different case.
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        sway.EndCompositor();
        Assert.True(wallpaper.Process.WaitForExit(15_000), "the wallpaper outlived its compositor");
        wallpaper.Process.WaitForExit();
        Assert.NotEqual(0, wallpaper.Process.ExitCode);
        // Both texts must be in the same line, so the message names the output that was lost.
        Assert.Contains(wallpaper.Lines, l => l.Contains("compositor has ended", StringComparison.Ordinal) && l.Contains("HEADLESS-1", StringComparison.Ordinal));
    }

    [CompositorFact("sway", "grim", "foot")]
    public void The_scene_fills_the_background_and_a_terminal_stays_above_it()
    {
        using var sway = CompositorSession.StartSway(FloatingTerminal);
        using var wallpaper = sway.Bettascape("--wallpaper");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface 1280x720", StringComparison.Ordinal), Startup),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        using var terminal = sway.Client("foot", ["-o", "colors.background=ff00ff", "sleep", "600"]);

        // Declared outside the lambda so that the checks after the wait examine the very
        // screenshot that met the condition, not a later one.
        Pixels? shot = null;
        bool ready = Wait.Until(() =>
        {
            // Both conditions must hold in one screenshot. The point 400,350 lies inside the
            // terminal's rectangle, and the region from y 420 down lies wholly below its end at y
            // 399, so the terminal's colours cannot add to the scene's count.
            shot = sway.Screenshot();
            // The terminal's lower part (below any prompt) is its own background colour.
            return shot.At(400, 350) == (0xff, 0x00, 0xff) && shot.DistinctColours(0, 420, 1280, 720) > 20;
        }, TimeSpan.FromSeconds(20));
        Assert.True(ready, shot is null ? "no screenshot" : $"terminal {shot.At(400, 350)}, scene colours {shot.DistinctColours(0, 420, 1280, 720)}");
        // Samples 7 rows (y 250 to 370) by 15 columns (x 200 to 480), all in the terminal's lower
        // half and away from its edges. One pixel of the scene showing through fails the test.
        for (int y = 250; y < 390; y += 20)
            for (int x = 200; x < 490; x += 20)
                Assert.Equal((0xff, 0x00, 0xff), shot!.At(x, y));
        // The scene covers the whole output, top to bottom, not only a corner.
        Assert.True(shot!.DistinctColours(600, 0, 1280, 400) > 5);
        Assert.True(shot.DistinctColours(0, 450, 640, 720) > 20);
    }

    [CompositorFact("sway", "grim")]
    public void Every_output_gets_a_surface_and_an_output_added_gets_one_within_two_seconds()
    {
        using var sway = CompositorSession.StartSway();
        // Created before the wallpaper starts, so HEADLESS-2 tests the outputs found at startup,
        // while HEADLESS-3 below tests one that appears later.
        sway.SwayMessage("create_output");
        using var wallpaper = sway.Bettascape("--wallpaper");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("(HEADLESS-1", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        Assert.True(wallpaper.WaitForLine(l => l.Contains("(HEADLESS-2", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        Assert.True(Wait.Until(() => sway.Screenshot("HEADLESS-2").DistinctColours(0, 0, 1280, 720) > 20, TimeSpan.FromSeconds(20)));

        // The parent follows the outputs; each child below it draws one.
        int Surfaces() => wallpaper.Descendants().Count(pid => CommandLine(pid).Contains("--wallpaper", StringComparison.Ordinal)) - 1;
        // Three processes carry the argument here, the parent and two children, and Surfaces takes
        // the parent off.
        Assert.True(Wait.Until(() => Surfaces() == 2, TimeSpan.FromSeconds(5)), $"{Surfaces()} wallpaper children");

        // sway 1.7 cannot take a headless output away again (disabling one fails to commit), so
        // only the coming of an output is shown here.
        sway.SwayMessage("create_output");
        // The two seconds bound the start of a process for the new output, seen in the process
        // tree. Its surface line, awaited next, may take the longer Startup time.
        Assert.True(Wait.Until(() => SupervisedChildren.Monitors(wallpaper.Descendants()).Contains("HEADLESS-3"), TimeSpan.FromSeconds(2)),
            "no wallpaper started for the added output within two seconds:\n" + string.Join('\n', wallpaper.Lines));
        Assert.True(wallpaper.WaitForLine(l => l.Contains("(HEADLESS-3", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        Assert.True(Wait.Until(() => Surfaces() == 3, TimeSpan.FromSeconds(5)));

        // The children end with the process that follows the outputs, however it ends.
        var drawing = wallpaper.Descendants().Where(pid => CommandLine(pid).Contains("--wallpaper", StringComparison.Ordinal)).ToList();
        // Relies on Descendants listing the parent ahead of its children. A change of that order
        // would make the test kill a child instead.
        int parent = drawing[0];
        // Kill sends SIGKILL on Linux, which the parent cannot catch, so it gets no chance to stop
        // its children. They have to end without its help.
        Process.GetProcessById(parent).Kill();
        Assert.True(Wait.Until(() => drawing.All(Gone), TimeSpan.FromSeconds(3)),
            "a wallpaper child outlived its parent by three seconds");
    }

    [CompositorFact("sway", "grim")]
    public void Started_with_one_output_an_output_added_gets_a_surface_within_two_seconds()
    {
        // Unlike the test above, only one output exists at the start, so this shows that outputs
        // are followed even when there is a single one to draw.
        using var sway = CompositorSession.StartSway();
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("(HEADLESS-1", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));

        sway.SwayMessage("create_output");
        Assert.True(Wait.Until(() => SupervisedChildren.Monitors(wallpaper.Descendants()).Contains("HEADLESS-2"), TimeSpan.FromSeconds(2)),
            "no wallpaper started for the added output within two seconds:\n" + string.Join('\n', wallpaper.Lines));
        Assert.True(wallpaper.WaitForLine(l => l.Contains("(HEADLESS-2", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        Assert.True(Wait.Until(() => sway.Screenshot("HEADLESS-2").DistinctColours(0, 0, 1280, 720) > 20, TimeSpan.FromSeconds(20)));
    }

    // Counted by the frames the wallpaper says it has drawn: none while paused, more once it resumes.
    [CompositorFact("sway", "foot")]
    public void Under_a_full_screen_window_it_stops_drawing_and_comes_back_after()
    {
        // The floating terminal leaves most of the output bare, so the first pause is caused by
        // the full-screen command and not by the window opening.
        using var sway = CompositorSession.StartSway(FloatingTerminal);
        using var wallpaper = sway.Bettascape("--wallpaper");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        using var terminal = sway.Client("foot", ["sleep", "600"]);
        // The criteria in the next command match only windows sway already has, so the terminal
        // must be in the tree first.
        Assert.True(Wait.Until(() => sway.SwayMessage("-t", "get_tree").Contains("\"app_id\": \"foot\"", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));

        sway.SwayMessage("[app_id=\"foot\"]", "fullscreen", "enable");
        long paused = PausedAt(wallpaper, 1);
        sway.SwayMessage("[app_id=\"foot\"]", "fullscreen", "disable");
        // Equal counts prove that no frame was drawn in between: a pause reported at 120 frames
        // must be followed by a resume at 120. The second pause must then report more than 120.
        Assert.Equal(paused, ResumedAt(wallpaper, 1));
        sway.SwayMessage("[app_id=\"foot\"]", "fullscreen", "enable");
        Assert.True(PausedAt(wallpaper, 2) > paused, "it drew nothing between the two full-screen spells");
    }

    [CompositorFact("sway", "foot")]
    public void Under_a_tiled_window_over_the_whole_output_it_stops_drawing_and_comes_back_when_it_goes()
    {
        using var sway = CompositorSession.StartSway(); // tiled: one window takes the whole output
        using var wallpaper = sway.Bettascape("--wallpaper");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));

        // Not a `using` declaration, because closing this window halfway through is the event
        // under test.
        var terminal = sway.Client("foot", ["sleep", "600"]);
        long paused = PausedAt(wallpaper, 1);
        terminal.Dispose();
        Assert.Equal(paused, ResumedAt(wallpaper, 1));
        using var again = sway.Client("foot", ["sleep", "600"]);
        Assert.True(PausedAt(wallpaper, 2) > paused, "it drew nothing while the output was bare");
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("tells nothing", StringComparison.Ordinal));
    }

    [CompositorFact("sway", "foot")]
    public void With_pause_set_to_never_a_tiled_window_does_not_pause_it()
    {
        using var sway = CompositorSession.StartSway();
        Prefs(sway, "set", "host.PauseWhenCovered", "never");
        using var wallpaper = sway.Bettascape("--wallpaper");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), Startup), string.Join('\n', wallpaper.Lines));
        using var terminal = sway.Client("foot", ["sleep", "600"]);
        Assert.True(Wait.Until(() => sway.SwayMessage("-t", "get_tree").Contains("\"app_id\": \"foot\"", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));
        // Then the same setting, changed while it runs, pauses it at once.
        Prefs(sway, "set", "host.PauseWhenCovered", "full");
        // The returned count is not needed; the call serves as the wait, and fails if no pause is
        // reported within StateAt's 15 seconds.
        PausedAt(wallpaper, 1);
        Assert.Single(wallpaper.Lines, l => l.Contains("Wallpaper state: invisible", StringComparison.Ordinal));
    }

    // The frames drawn when the wallpaper said, for the n-th time, that it paused (or resumed).
    internal static long PausedAt(ClientProcess wallpaper, int nth) => StateAt(wallpaper, "invisible", nth);

    /// <summary>
    /// The state that means drawing again is called "wallpaper" in the log. The n-th is counted
    /// from 1 over all lines with that state since the process started.
    /// </summary>
    internal static long ResumedAt(ClientProcess wallpaper, int nth) => StateAt(wallpaper, "wallpaper", nth);

    /// <summary>
    /// Waits until the state has been reported nth times, then parses the number after the opening
    /// bracket. A line starting "bettascape: Wallpaper state: invisible (120 " gives 120. The
    /// number must be followed by a space, since that is where the slice ends; without one IndexOf
    /// returns -1 and the slice throws.
    /// </summary>
    private static long StateAt(ClientProcess wallpaper, string state, int nth)
    {
        string prefix = $"bettascape: Wallpaper state: {state} (";
        Assert.True(Wait.Until(() => wallpaper.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) >= nth, TimeSpan.FromSeconds(15)),
            $"no {state} state ({nth}):\n" + string.Join('\n', wallpaper.Lines.Where(l => l.StartsWith("bettascape:", StringComparison.Ordinal))));
        string line = wallpaper.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ElementAt(nth - 1);
        return long.Parse(line[prefix.Length..line.IndexOf(' ', prefix.Length)], System.Globalization.CultureInfo.InvariantCulture);
    }

    [CompositorFact("sway", "grim")]
    public void A_setting_changed_by_prefs_reaches_the_wallpaper()
    {
        using var sway = CompositorSession.StartSway();
        // Set before the start, so the first wait shows that a stored value is read at startup.
        // The change to a different colour below shows that a running wallpaper takes it up, and
        // the old picture cannot satisfy that second wait.
        Prefs(sway, "set", "BackgroundColor_key", "102030");
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(Wait.Until(() => ShowsFarWater(sway.Screenshot(), 0x102030), Startup), string.Join('\n', wallpaper.Lines.TakeLast(10)));
        Prefs(sway, "set", "BackgroundColor_key", "203040");
        Assert.True(Wait.Until(() => ShowsFarWater(sway.Screenshot(), 0x203040), Startup), Describe(sway.Screenshot()));
    }

    /// <summary>Whether the output shows <paramref name="rgb"/> (0xRRGGBB) exactly as the aquarium's far water.</summary>
    internal static bool ShowsFarWater(Pixels shot, int rgb) => FarWater.Shows((x, y) => Rgb(shot, x, y), shot.Width, shot.Height, rgb, tolerance: 0);

    internal static string Describe(Pixels shot) => FarWater.Describe((x, y) => Rgb(shot, x, y), shot.Width, shot.Height);

    /// <summary>
    /// Packs the channels as 0xRRGGBB to compare with the colour constants: (0x10, 0x20, 0x30)
    /// becomes 0x102030.
    /// </summary>
    private static int Rgb(Pixels shot, int x, int y)
    {
        var (r, g, b) = shot.At(x, y);
        return (r << 16) | (g << 8) | b;
    }

    [CompositorFact("sway")]
    public void A_monitor_that_is_not_there_lists_the_outputs()
    {
        using var sway = CompositorSession.StartSway();
        // Outputs are numbered from 0 and sway starts with one, so 5 is out of range. The exit
        // code is 1 here, against 2 when the layer shell is missing.
        using var run = sway.Bettascape("--wallpaper", "--monitor", "5");
        Assert.True(run.Process.WaitForExit(30_000));
        run.Process.WaitForExit();
        Assert.Equal(1, run.Process.ExitCode);
        Assert.Contains(run.Lines, l => l.Contains("there is no monitor 5", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("0: HEADLESS-1 1280x720", StringComparison.Ordinal));
    }

    /// <summary>Starts the wallpaper over a light water, so a panel's dark shows against it, and waits for the scene in <paramref name="screenshot"/>.</summary>
    internal static ClientProcess StartOnLightWater(CompositorSession session, Func<Pixels> screenshot, TimeSpan startup)
    {
        // The colour is stored before the wallpaper starts, so the wait below can look for exactly
        // this water. Each of the two waits gets the full startup time, and the caller must
        // dispose the process returned.
        Prefs(session, "set", "BackgroundColor_key", "a0c0e0");
        var wallpaper = session.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("Wayland layer surface", StringComparison.Ordinal), startup),
            string.Join('\n', wallpaper.Lines.TakeLast(20)));
        Assert.True(Wait.Until(() => ShowsFarWater(screenshot(), 0xa0c0e0), startup), "the scene did not show");
        return wallpaper;
    }

    /// <summary>
    /// Returns only once the command has exited with 0. A running wallpaper may show the change
    /// later, so callers poll for its effect.
    /// </summary>
    internal static void Prefs(CompositorSession session, params string[] arguments)
    {
        using var run = session.Bettascape(["prefs", .. arguments]);
        Assert.True(run.Process.WaitForExit(30_000), "prefs did not finish");
        run.Process.WaitForExit();
        Assert.True(run.Process.ExitCode == 0, string.Join('\n', run.Lines));
    }

    private static bool Gone(int pid) => ProcessList.Of(pid).Ended();

    /// <summary>
    /// The kernel separates the arguments with NUL characters, turned into spaces here so that the
    /// text can be searched. A process can end between being listed and being read; the failed read
    /// then gives an empty string, which matches no argument.
    /// </summary>
    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }
}
