using Bettascape.Desktop.Gnome;
using Bettascape.Tests.Desktop.Wayland;
using Xunit;

namespace Bettascape.Tests.Desktop.Gnome;

/// <summary>
/// The wallpaper under a real headless GNOME Shell with its extension: shown as the desktop's
/// background behind an ordinary terminal, out of the overview's windows and alt-tab, paused by a
/// maximised window, gone with the extension, and one clone per monitor.
/// </summary>
[Collection(GnomeShellCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class GnomeWallpaperTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    // Each monitor's background and the title of the window its clone shows ("-" for none).
    private const string Clones = """
        (() => {
            const out = [];
            const walk = a => {
                if (a instanceof imports.gi.Meta.WindowActor) return;
                if (a instanceof imports.gi.Meta.BackgroundActor) {
                    const c = a.get_children().find(k => k instanceof imports.gi.Clutter.Clone);
                    out.push(a.monitor + '=' + (c && c.source ? c.source.meta_window.get_title() : '-'));
                    return;
                }
                a.get_children().forEach(walk);
            };
            walk(global.stage);
            return out.join('|');
        })()
        """;

    private const string WallpaperCloned = $"({Clones}).includes('=Bettascape wallpaper')";

    [GnomeShellFact("foot")]
    public void TheAquariumFillsTheDesktopBehindATerminalThatKeepsTheKeyboardAndThePanel()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell, out var stock);
        using var terminal = StartTerminal(shell, wallpaper);
        var shot = shell.Screenshot();
        SaveForDocs(shell, "gnome-desktop.png");
        Assert.True(MeanDifference(stock, shot, PanelHeight(shell)) > 10, "the desktop shows the stock background");

        var (tx, ty, tw, th) = Rect(shell.Eval("(() => { const r = global.display.focus_window.get_frame_rect(); return [r.x, r.y, r.width, r.height].join(','); })()"));
        // The terminal is over the middle; around it, below the panel, the aquarium shows.
        int panel = int.Parse(shell.Eval("Main.panel.height"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(panel > 0 && shell.Eval("Main.panel.visible && Main.layoutManager.panelBox.visible") == "true", "the top panel is hidden");
        Assert.True(shot.DistinctColours(0, panel + 4, shot.Width, ty, step: 12) > 40, $"no aquarium above the terminal (at {tx},{ty})");
        Assert.True(shot.DistinctColours(0, ty + th + 4, shot.Width, shot.Height, step: 12) > 40, "no aquarium below the terminal");
        // The terminal stays on top: its empty lower half is its own flat background, with no aquarium through it.
        Assert.True(shot.DistinctColours(tx + 8, ty + (th / 2), tx + tw - 8, ty + th - 8, step: 8) <= 2, "the terminal is not drawn over the aquarium");
        // The panel is the shell's own: dark, and drawn over the wallpaper.
        var (r, g, b) = shot.At(shot.Width / 3, panel / 2);
        Assert.True(r < 60 && g < 60 && b < 60, $"the panel is not drawn at the top ({r},{g},{b})");

        Assert.Equal("\"foot\"", shell.Eval("global.display.focus_window.get_wm_class()"));
        Assert.Contains("0=Bettascape wallpaper, monitor 0 at 1280x720+0+0", shell.Eval(Clones), StringComparison.Ordinal);
        // The real window is never shown, nor in the window switcher, nor among the apps.
        Assert.Equal("\"\"", shell.Eval("global.get_window_actors().filter(a => a.meta_window.get_wm_class() === 'bettascape-wallpaper' && a.visible).map(a => a.meta_window.get_title()).join('|')"));
        Assert.Equal("\"foot\"", shell.Eval("imports.ui.altTab.getWindows(global.workspace_manager.get_active_workspace()).map(w => w.get_wm_class()).join('|')"));
        Assert.DoesNotContain("Bettascape", shell.Eval("imports.gi.Shell.AppSystem.get_default().get_running().map(a => a.get_windows().map(w => w.get_title()).join(',')).join('|')"), StringComparison.Ordinal);

        // On the next workspace the wallpaper is there too, and its window still out of sight.
        shell.Eval("global.workspace_manager.get_workspace_by_index(1).activate(global.get_current_time()); true");
        Assert.True(shell.WaitFor("global.workspace_manager.get_active_workspace_index() === 1 && !imports.ui.main.wm._switchData", Limit), "the workspace did not change");
        Assert.Equal("\"\"", shell.Eval("global.get_window_actors().filter(a => a.meta_window.get_wm_class() === 'bettascape-wallpaper' && a.visible).map(a => a.meta_window.get_title()).join('|')"));
        Assert.True(shell.WaitFor(WallpaperCloned, Limit), shell.Eval(Clones));
    }

    [GnomeShellFact("foot")]
    public void TheOverviewShowsTheAquariumAndOnlyTheTerminal()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell);
        using var terminal = StartTerminal(shell, wallpaper);
        shell.Eval("Main.overview.show(); true");
        Assert.True(shell.WaitFor("Main.overview.visible && !Main.overview.animationInProgress", Limit), "the overview did not open");
        // The overview's workspace background (its own background actor) gets a clone too.
        Assert.True(shell.WaitFor($"({Clones}).split('|').filter(c => c.includes('=Bettascape wallpaper')).length >= 2", Limit), shell.Eval(Clones));
        string windows = shell.Eval("Main.overview._overview.controls._workspacesDisplay._workspacesViews[0]._workspaces.flatMap(w => w._windows.map(c => c.metaWindow.get_wm_class())).join('|')");
        Assert.Equal("\"foot\"", windows);
        var shot = shell.Screenshot();
        SaveForDocs(shell, "gnome-overview.png");
        // The workspace preview sits in the middle of the overview; its background is the aquarium.
        Assert.True(shot.DistinctColours(shot.Width / 8, shot.Height / 5, shot.Width * 7 / 8, shot.Height * 4 / 5, step: 12) > 40, "no aquarium in the overview");
    }

    [GnomeShellFact("foot")]
    public void AMaximisedTerminalPausesTheWallpaperAndItComesBack()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell);
        using var terminal = StartTerminal(shell, wallpaper);
        // "Wallpaper state: invisible (N frames drawn)", one line a change.
        List<(bool Shown, long Frames)> States() => [.. wallpaper.Lines
            .Select(l => StateLine().Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value == "wallpaper", long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)))];
        Assert.Empty(States());

        shell.Eval("global.display.focus_window.maximize(imports.gi.Meta.MaximizeFlags.BOTH); true");
        Assert.True(Wait.Until(() => States().Count == 1, Limit), Describe(wallpaper));
        var paused = States()[0];
        Assert.False(paused.Shown);
        // Paused, it draws nothing: eight polls later, one more frame at most (the one under way).
        WaitForPolls(shell, 8);
        shell.Eval("global.display.focus_window.unmaximize(imports.gi.Meta.MaximizeFlags.BOTH); true");
        Assert.True(Wait.Until(() => States().Count == 2, Limit), Describe(wallpaper));
        var resumed = States()[1];
        Assert.True(resumed.Shown);
        Assert.InRange(resumed.Frames - paused.Frames, 0, 1);

        // It draws again: the next pause counts the frames drawn in between.
        WaitForPolls(shell, 8);
        shell.Eval("global.display.focus_window.maximize(imports.gi.Meta.MaximizeFlags.BOTH); true");
        Assert.True(Wait.Until(() => States().Count == 3, Limit), Describe(wallpaper));
        Assert.True(States()[2].Frames > resumed.Frames + 1, Describe(wallpaper));
    }

    // The pointer never reaches the wallpaper's window, only the shell's copy of its picture: the
    // extension tells the program what it does over the desktop, so the gear lights under it and
    // a click there opens the settings panel, drawn in the copy.
    [GnomeShellFact]
    public void TheGearInTheDesktopsCornerLightsUnderThePointerAndAClickOpensThePanel()
    {
        using var shell = GnomeShellSession.Start();
        // A light water, so the panel's dark shows against it.
        using (var prefs = shell.Bettascape("prefs", "set", "BackgroundColor_key", "a0c0e0"))
            Assert.True(prefs.Process.WaitForExit(30_000) && prefs.Process.ExitCode == 0, Describe(prefs));
        using var wallpaper = StartWallpaper(shell);
        const int gearX = 1280 - 32, gearY = 720 - 32;
        Assert.True(WaylandPanelTests.PanelShare(shell.Screenshot()) < 0.2, "the panel shows before anything was clicked");
        int nudge = 0;
        Assert.True(Wait.Until(() =>
        {
            MovePointer(shell, gearX + 8 + (nudge++ % 2), gearY + 8);
            return WaylandPanelTests.Lit(shell.Screenshot().At(gearX, gearY));
        }, Limit), $"the gear did not light up under the pointer: {shell.Screenshot().At(gearX, gearY)}, {Told(shell)} pointer events told\n{Describe(wallpaper)}");
        ClickPointer(shell);
        Pixels? shot = null;
        Assert.True(Wait.Until(() => WaylandPanelTests.PanelShare(shot = shell.Screenshot()) > 0.6, Limit),
            $"the panel's colour covers {WaylandPanelTests.PanelShare(shot!):P0} of its place after the click, {Told(shell)} pointer events told\n{Describe(wallpaper)}");
        SaveForDocs(shell, "gnome-panel.png");
        // Below the shell's top bar: the close button at the panel's top right is in sight.
        int bar = PanelHeight(shell);
        WaylandPanelTests.FindCloseButton(shot!, bar + 4, bar + 40, 1280 - 6 - 36, 1280 - 6 - 4, lightest: 720);
    }

    private static string Told(GnomeShellSession shell) =>
        shell.Eval("imports.ui.main.extensionManager.lookup('" + GnomeShellExtension.Uuid + "').stateObj._wallpaper._told");

    // A pointer of the shell's own (a virtual device), moved to stage pixels.
    private static void MovePointer(GnomeShellSession shell, int x, int y) =>
        shell.Eval($"(() => {{ {VirtualPointer}; p.notify_absolute_motion(imports.gi.GLib.get_monotonic_time(), {x}, {y}); return true; }})()");

    private static void ClickPointer(GnomeShellSession shell) =>
        shell.Eval($"(() => {{ {VirtualPointer}; const t = imports.gi.GLib.get_monotonic_time(); p.notify_button(t, imports.gi.Clutter.BUTTON_PRIMARY, imports.gi.Clutter.ButtonState.PRESSED); p.notify_button(t + 1000, imports.gi.Clutter.BUTTON_PRIMARY, imports.gi.Clutter.ButtonState.RELEASED); return true; }})()");

    private const string VirtualPointer =
        "const p = global._bettascapeTestPointer ??= imports.gi.Clutter.get_default_backend().get_default_seat().create_virtual_device(imports.gi.Clutter.InputDeviceType.POINTER_DEVICE)";

    // A shell too busy to answer within a call's limit (as under load) has not lost its
    // extension, and nothing new covers the monitor: the wallpaper goes on as it was.
    [GnomeShellFact]
    public void AShellBusyForLongerThanACallsLimitNeitherHidesNorPausesTheWallpaper()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell);
        WaitForPolls(shell, 2);
        shell.Eval("(() => { const end = Date.now() + 3000; while (Date.now() < end); return true; })()");
        WaitForPolls(shell, 8);
        Assert.DoesNotContain(wallpaper.Lines, l => StateLine().IsMatch(l) || l.Contains("does not answer", StringComparison.Ordinal));
    }

    [GnomeShellFact("foot")]
    public void ADesktopIconsWindowOverTheMonitorDoesNotPauseIt()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell);
        // Desktop Icons NG's windows cover the monitor, titled "@!X,Y;...": its icons sit over the wallpaper.
        using var icons = shell.Client("foot", ["--maximized", "--title=@!0,0;BDHF", "sh"]);
        Assert.True(shell.WaitFor("global.get_window_actors().some(a => a.meta_window.get_title().startsWith('@!') && a.meta_window.get_maximized() === imports.gi.Meta.MaximizeFlags.BOTH)", Limit), Describe(icons));
        WaitForPolls(shell, 8);
        Assert.DoesNotContain(wallpaper.Lines, l => l.Contains("Wallpaper state: invisible", StringComparison.Ordinal));
    }

    [GnomeShellFact("foot")]
    public void DisablingTheExtensionRestoresTheStockBackgroundAndEnablingBringsTheWallpaperBack()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell, out var stock);
        int panel = PanelHeight(shell);

        var (code, said) = shell.Run("gnome-extensions", "disable", GnomeShellExtension.Uuid);
        Assert.True(code == 0, said);
        Assert.True(shell.WaitFor($"!({WallpaperCloned})", Limit), shell.Eval(Clones));
        var restored = shell.Screenshot();
        Assert.True(MeanDifference(stock, restored, panel) < 3, $"the stock background did not come back ({MeanDifference(stock, restored, panel):0.0})");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("extension does not answer", StringComparison.Ordinal), Limit), Describe(wallpaper));
        Assert.False(wallpaper.Process.HasExited, Describe(wallpaper));
        using var terminal = StartTerminal(shell, wallpaper);

        (code, said) = shell.Run("gnome-extensions", "enable", GnomeShellExtension.Uuid);
        Assert.True(code == 0, said);
        Assert.True(wallpaper.WaitForLine(l => l.Contains("extension is back", StringComparison.Ordinal), Limit), Describe(wallpaper));
        Assert.True(shell.WaitFor(WallpaperCloned, Limit), shell.Eval(Clones));
        // The window shown again takes no keyboard from the terminal opened meanwhile.
        WaitForPolls(shell, 4);
        Assert.Equal("\"foot\"", shell.Eval("global.display.focus_window ? global.display.focus_window.get_wm_class() : 'none'"));
    }

    [GnomeShellFact]
    public void ASecondMonitorGetsItsOwnCloneAndIsFollowedWhenItGoesAndComesBack()
    {
        using var shell = GnomeShellSession.Start(true, "1280x720", "800x600");
        using var wallpaper = shell.Bettascape("--wallpaper", "--sensor", "none");
        const string First = "0=Bettascape wallpaper, monitor 0 at 1280x720+0+0";
        const string Second = "1=Bettascape wallpaper, monitor 1 at 800x600+1280+0";
        bool both = shell.WaitFor($"({Clones}).includes('{First}') && ({Clones}).includes('{Second}')", Limit);
        Assert.True(both, shell.Eval(Clones) + "\n" + Describe(wallpaper));

        // The second monitor turned off (as the display settings do), then on again.
        shell.Eval(KeepMonitors(1));
        Assert.True(shell.WaitFor("global.display.get_n_monitors() === 1", Limit), "the monitor was not turned off");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("is gone; its wallpaper ends", StringComparison.Ordinal), Limit), Describe(wallpaper));
        Assert.True(shell.WaitFor($"({Clones}) === '{First}'", Limit), shell.Eval(Clones));
        Assert.True(shell.WaitFor("global.get_window_actors().filter(a => a.meta_window.get_wm_class() === 'bettascape-wallpaper').length === 1", Limit), Describe(wallpaper));

        shell.Eval(KeepMonitors(2));
        Assert.True(shell.WaitFor("global.display.get_n_monitors() === 2", Limit), "the monitor was not turned on");
        Assert.True(shell.WaitFor($"({Clones}).includes('{First}') && ({Clones}).includes('{Second}')", Limit), shell.Eval(Clones) + "\n" + Describe(wallpaper));
        Assert.False(wallpaper.Process.HasExited, Describe(wallpaper));
    }

    // Asks mutter (over the session bus, from inside the shell, without waiting for itself) to
    // keep only the first `count` monitors on, side by side at their current modes.
    private static string KeepMonitors(int count) => $$"""
        (() => {
            const Gio = imports.gi.Gio, GLib = imports.gi.GLib;
            const call = (method, args, done) => Gio.DBus.session.call('org.gnome.Mutter.DisplayConfig', '/org/gnome/Mutter/DisplayConfig',
                'org.gnome.Mutter.DisplayConfig', method, args, null, 0, -1, null, (c, res) => done(c.call_finish(res)));
            call('GetCurrentState', null, reply => {
                const [serial, monitors] = reply.deepUnpack();
                let x = 0;
                const logical = monitors.slice(0, {{count}}).map((m, i) => {
                    const mode = m[1].find(o => o[6]['is-current'] && o[6]['is-current'].unpack()) || m[1][0];
                    const entry = [x, 0, 1.0, 0, i === 0, [[m[0][0], mode[0], {}]]];
                    x += mode[1];
                    return entry;
                });
                call('ApplyMonitorsConfig', new GLib.Variant('(uua(iiduba(ssa{sv}))a{sv})', [serial, 1, logical, {}]), () => {});
            });
            return true;
        })()
        """;

    [GnomeShellFact]
    public void WithoutTheExtensionItSaysHowToEnableItAndExits2()
    {
        using var shell = GnomeShellSession.Start(withWallpaperExtension: false);
        using var run = shell.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(run.Process.WaitForExit(30_000), Describe(run));
        run.Process.WaitForExit();
        Assert.Equal(2, run.Process.ExitCode);
        var line = Assert.Single(run.Lines, l => l.StartsWith("bettascape:", StringComparison.Ordinal));
        Assert.Contains(GnomeShellExtension.EnableCommand, line, StringComparison.Ordinal);
        Assert.Equal("0", shell.Eval("global.get_window_actors().filter(a => a.meta_window.get_wm_class() === 'bettascape-wallpaper').length"));
    }

    [GnomeShellFact]
    public void TheDesktopMenuOpensTheSettingsInAWindow()
    {
        using var shell = GnomeShellSession.Start();
        using var wallpaper = StartWallpaper(shell);
        string item = "Main.layoutManager._bgManagers[0].backgroundActor._backgroundMenu._getMenuItems().find(i => i.label && i.label.text === 'Aquarium Settings')";
        Assert.True(shell.WaitFor(item, Limit), "the desktop's menu has no Aquarium Settings");
        shell.Eval($"{item}.activate(imports.gi.Clutter.get_current_event()); true");
        Assert.True(wallpaper.WaitForLine(l => l.Contains("settings were asked for", StringComparison.Ordinal), Limit), Describe(wallpaper));
        Assert.True(shell.WaitFor("global.get_window_actors().some(a => a.meta_window.get_title() === 'Bettascape' && a.visible)", Limit), Describe(wallpaper));
    }

    // Started on the stock desktop; returns once the aquarium is drawn in the background.
    private static ClientProcess StartWallpaper(GnomeShellSession shell) => StartWallpaper(shell, out _);

    private static ClientProcess StartWallpaper(GnomeShellSession shell, out Pixels stock)
    {
        var before = stock = shell.Screenshot();
        int panel = PanelHeight(shell);
        var wallpaper = shell.Bettascape("--wallpaper", "--sensor", "none");
        if (!shell.WaitFor(WallpaperCloned, Limit) || !Wait.Until(() => MeanDifference(before, shell.Screenshot(), panel) > 10, Limit))
        {
            string why = Describe(wallpaper);
            wallpaper.Dispose();
            throw new InvalidOperationException($"the wallpaper did not appear: {why}");
        }
        return wallpaper;
    }

    // How many times the wallpaper has asked the extension for the state.
    private const string Polls = "imports.ui.main.extensionManager.lookup('" + GnomeShellExtension.Uuid + "').stateObj._wallpaper._asked";

    private static void WaitForPolls(GnomeShellSession shell, int count)
    {
        long start = long.Parse(shell.Eval(Polls), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shell.WaitFor($"{Polls} >= {start + count}", Limit), "the wallpaper stopped asking the extension");
    }

    private static int PanelHeight(GnomeShellSession shell) =>
        int.Parse(shell.Eval("Main.panel.height"), System.Globalization.CultureInfo.InvariantCulture);

    private static ClientProcess StartTerminal(GnomeShellSession shell, ClientProcess? wallpaper = null)
    {
        var terminal = shell.Client("foot", ["sh"]);
        if (!shell.WaitFor("global.display.focus_window && global.display.focus_window.get_wm_class() === 'foot'", Limit))
        {
            string focus = shell.Eval("global.display.focus_window ? global.display.focus_window.get_wm_class() : 'none'");
            string windows = shell.Eval("global.get_window_actors().map(a => a.meta_window.get_wm_class()).join()");
            terminal.Dispose();
            throw new InvalidOperationException($"the terminal did not open with the keyboard (focus {focus}, windows {windows}): {Describe(terminal)}\nthe wallpaper said: {(wallpaper is null ? "" : Describe(wallpaper))}");
        }
        return terminal;
    }

    private static (int X, int Y, int W, int H) Rect(string json)
    {
        var p = GnomeShellSession.Unquote(json).Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (p[0], p[1], p[2], p[3]);
    }

    // The mean channel difference of two screenshots below the panel.
    private static double MeanDifference(Pixels a, Pixels b, int top)
    {
        double sum = 0;
        int n = 0;
        for (int y = top + 8; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                n++;
            }
        return sum / n;
    }

    // BETTASCAPE_GNOME_SHOTS=DIR keeps the screenshots (the README's come from here).
    private static void SaveForDocs(GnomeShellSession shell, string name)
    {
        if (Environment.GetEnvironmentVariable("BETTASCAPE_GNOME_SHOTS") is { Length: > 0 } dir && shell.LastScreenshot is { } shot)
            File.Copy(shot, Path.Combine(dir, name), overwrite: true);
    }

    private static string Describe(ClientProcess process) => string.Join('\n', process.Lines.TakeLast(15));

    [System.Text.RegularExpressions.GeneratedRegex(@"Wallpaper state: (wallpaper|invisible) \((\d+) frames drawn\)")]
    private static partial System.Text.RegularExpressions.Regex StateLine();
}

/// <summary>The GNOME Shell tests run one at a time: each shell is a whole desktop.</summary>
[CollectionDefinition(Name)]
public sealed class GnomeShellCollection
{
    public const string Name = "gnome-shell";
}
