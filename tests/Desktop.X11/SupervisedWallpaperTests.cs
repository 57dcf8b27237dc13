/*
 * Runs the wallpaper on a virtual X server and checks that its parent process keeps one child for
 * each monitor as monitors come and go. The tests lay out monitors with TestRandr, start a
 * WallpaperProcess and poll until the windows it reports have the expected bounds. Bounds, Covered
 * and WindowOf turn reported windows into places on the screen, while AllChildrenRun compares the
 * child processes with the monitors the server lists. The program follows changes in its own time,
 * so a test waits for things to settle before it compares children.
 */
using System.Diagnostics;
using System.Globalization;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Tests.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The per-monitor processes of a multi-monitor wallpaper and their parent.</summary>
public sealed class SupervisedWallpaperTests(ITestOutputHelper output)
{
    /// <summary>
    /// Upper limit for waiting on windows; steps where the speed itself is under test use shorter
    /// limits of their own.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [XServerFact]
    public void Children_end_when_their_parent_is_killed_and_a_new_start_works()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1280, 720);
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        // Asked of the server rather than taken to be two, so the expected number of windows
        // follows whatever layout the program itself will see.
        int monitors = MonitorLayout.Query(x.Connection).Count;
        var environment = prefs.With(x.Environment);
        using (var first = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none"))
        {
            Assert.True(XvfbSession.Eventually(() => first.WindowIds().Count == monitors, Patience), string.Join('\n', first.Lines));
            // Collected while the parent lives: once it is killed the children get another parent
            // and can no longer be found through its process id.
            var children = SupervisedChildren.Of(first.Process.Id);
            Assert.Equal(monitors, children.Count);

            // Only the parent is killed, and a kill cannot be caught, so it has no chance to end
            // its children. They have to notice by themselves.
            first.Process.Kill(entireProcessTree: false);
            var clock = Stopwatch.StartNew();
            Assert.True(XvfbSession.Eventually(() => children.All(Gone), TimeSpan.FromSeconds(3)),
                $"children still running after the parent was killed: {string.Join(", ", children.Where(c => !Gone(c)))}");
            output.WriteLine($"children gone {clock.ElapsedMilliseconds} ms after the parent was killed");
        }

        // Uses the same environment as the killed run, so anything that run left behind, such as a
        // lock still held by a surviving child, would show up here as an uncovered monitor.
        using var second = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => second.WindowIds().Count == monitors, Patience),
            "a new start after the killed one did not cover every monitor:\n" + string.Join('\n', second.Lines));
        AllChildrenRun(x, second);
        Assert.True(second.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void A_monitor_added_again_gets_its_wallpaper_back()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1280, 720);
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        int monitors = MonitorLayout.Query(x.Connection).Count;
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == monitors, Patience), string.Join('\n', wallpaper.Lines));
        // Single also proves that exactly one window covers the right half; its id is kept to
        // watch that window go.
        ulong rightWindow = wallpaper.WindowIds().Single(w => Bounds(x, w) == new PixelRect(640, 0, 640, 720));

        TestRandr.DeleteMonitor(x.Connection, "RIGHT");
        // Bounds gives null once the window is unmapped or destroyed, so either counts as gone.
        Assert.True(XvfbSession.Eventually(() => Bounds(x, rightWindow) is null, Patience),
            "the wallpaper of the removed monitor stayed:\n" + string.Join('\n', wallpaper.Lines));

        var clock = Stopwatch.StartNew();
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        // The reported ids only add up: the removed monitor's window stays in the list. With two
        // monitors the list goes from 2 to 3 when the new window is reported, and the newest id is
        // the last.
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == monitors + 1, Patience),
            "nothing covered the monitor added again:\n" + string.Join('\n', wallpaper.Lines));
        ulong again = wallpaper.WindowIds()[^1];
        // A window may be reported before it is in place, so its bounds are polled too.
        Assert.True(XvfbSession.Eventually(() => Bounds(x, again) == new PixelRect(640, 0, 640, 720), Patience));
        output.WriteLine($"the monitor added again was covered {clock.ElapsedMilliseconds} ms later");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void A_monitor_plugged_in_after_a_one_monitor_start_gets_a_wallpaper()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1280, 720);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--sensor", "none");
        // Starts with no monitor added by the test, so the single window is the one for the screen
        // as the server reports it.
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 1, Patience), string.Join('\n', wallpaper.Lines));

        var added = new PixelRect(640, 0, 640, 720);
        TestRandr.AddMonitor(x.Connection, "RIGHT", added);
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 2, Patience),
            "nothing covered the monitor plugged in:\n" + string.Join('\n', wallpaper.Lines));
        // Ids are listed in the order they were reported, so index 1 is the window that came with
        // the new monitor.
        ulong window = wallpaper.WindowIds()[1];
        Assert.True(XvfbSession.Eventually(() => Bounds(x, window) == added, Patience), $"the new window is at {Bounds(x, window)}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    [XServerFact]
    public void A_monitor_added_between_two_covered_ones_is_covered()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1920, 720);
        // Three columns of 640 pixels fill the 1920 wide screen; b is left free at first, between
        // the other two.
        var a = new PixelRect(0, 0, 640, 720);
        var b = new PixelRect(640, 0, 640, 720);
        var c = new PixelRect(1280, 0, 640, 720);
        TestRandr.AddMonitor(x.Connection, "A", a);
        TestRandr.AddMonitor(x.Connection, "C", c);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => Covered(x, wallpaper, a) && Covered(x, wallpaper, c), Patience), string.Join('\n', wallpaper.Lines));

        // B sorts in between: by index it would be monitor 1, which C's wallpaper was started as.
        var clock = Stopwatch.StartNew();
        TestRandr.AddMonitor(x.Connection, "B", b);
        // Looks for the child by monitor name, before any window exists, and allows it only two
        // seconds. A parent that went by index could believe monitor 1 was already served and
        // start nothing.
        Assert.True(XvfbSession.Eventually(() => SupervisedChildren.Monitors(SupervisedChildren.Of(wallpaper.Process.Id)).Contains("B"), TimeSpan.FromSeconds(2)),
            "no wallpaper started for the monitor added within two seconds:\n" + string.Join('\n', wallpaper.Lines));
        Assert.True(XvfbSession.Eventually(() => Covered(x, wallpaper, b), Patience), "B stayed uncovered:\n" + string.Join('\n', wallpaper.Lines));
        output.WriteLine($"B covered {clock.ElapsedMilliseconds} ms after it was added");
        // The neighbours must have kept their places while B was added. This is not polled, as
        // they were covered before.
        Assert.True(Covered(x, wallpaper, a) && Covered(x, wallpaper, c));
        AllChildrenRun(x, wallpaper);
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact]
    public void A_monitor_replaced_by_one_of_another_name_is_covered()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1280, 720);
        var left = new PixelRect(0, 0, 640, 720);
        var right = new PixelRect(640, 0, 640, 720);
        TestRandr.AddMonitor(x.Connection, "LEFT", left);
        TestRandr.AddMonitor(x.Connection, "RIGHT", right);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => Covered(x, wallpaper, left) && Covered(x, wallpaper, right), Patience), string.Join('\n', wallpaper.Lines));

        // Unplugged and another plugged in at once: the old wallpaper still runs while the new one starts.
        TestRandr.DeleteMonitor(x.Connection, "RIGHT");
        // The new monitor takes the very same rectangle, so place cannot tell the old wallpaper
        // from the new one.
        TestRandr.AddMonitor(x.Connection, "OTHER", right);
        // Covered would be satisfied by the old window, which may still be there; the window is
        // therefore found by the monitor's name and then checked for its place.
        Assert.True(XvfbSession.Eventually(() => WindowOf(wallpaper, "OTHER") is { } other && Bounds(x, other) == right, Patience),
            "the monitor of another name stayed uncovered:\n" + string.Join('\n', wallpaper.Lines));
        // The wallpaper of the monitor that went ends by itself.
        Assert.True(XvfbSession.Eventually(() => !SupervisedChildren.Monitors(SupervisedChildren.Of(wallpaper.Process.Id)).Contains("RIGHT"), Patience));
        // Has to come after the wait above, since a child still running for RIGHT would make the
        // lists differ.
        AllChildrenRun(x, wallpaper);
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Root is needed to hand the planted folder to another user with chown.
    /// </summary>
    [XServerFact(AsRoot = true)]
    public void Without_a_runtime_folder_a_lock_folder_made_by_another_user_is_not_used()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(640, 480);
        string temporary = Directory.CreateTempSubdirectory("bettascape-shared-tmp-").FullName;
        try
        {
            // Made first by another user, open to all: it would say the wallpaper already runs.
            string planted = Path.Combine(temporary, "bettascape-root");
            Directory.CreateDirectory(planted);
            Tests.Desktop.WallpaperInstanceLockTests.Run("chown", "nobody", planted);
            Tests.Desktop.WallpaperInstanceLockTests.Run("chmod", "777", planted);
            var environment = prefs.With(x.Environment);
            // Null leaves the variable unset for the program, so it has to find a lock folder
            // without a runtime folder, while TMPDIR leads it to the planted one.
            environment["XDG_RUNTIME_DIR"] = null;
            environment["TMPDIR"] = temporary;
            environment["XDG_CACHE_HOME"] = Path.Combine(temporary, "cache");

            using var wallpaper = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none");
            Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
            AllChildrenRun(x, wallpaper);
            // An empty planted folder shows that no lock was put there; the next check shows that
            // the locks went to the cache folder instead.
            Assert.Empty(Directory.EnumerateFileSystemEntries(planted));
            Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(temporary, "cache", "bettascape", "locks")));
            Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // The wallpaper is declared inside the try, so it is disposed before its folders are
            // deleted here.
            Directory.Delete(temporary, recursive: true);
        }
    }

    // One child runs for each monitor there is, none more: a child refused its monitor would have ended.
    private static void AllChildrenRun(XvfbSession x, WallpaperProcess wallpaper)
    {
        // Both sides are sorted lists, not sets, so a second child for one monitor fails as surely
        // as a missing one. Nothing is polled here: callers wait for the windows first.
        var expected = MonitorLayout.Query(x.Connection).Select(m => m.Name).Order(StringComparer.Ordinal).ToList();
        var running = SupervisedChildren.Monitors(SupervisedChildren.Of(wallpaper.Process.Id)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, running);
    }

    // The window the wallpaper of the monitor named says it has, once it has said so.
    private static ulong? WindowOf(WallpaperProcess wallpaper, string monitor)
    {
        // The space after the name keeps "(A " from matching a monitor called AB. The first
        // matching line wins, so after a restart for the same monitor this would still give the
        // earlier window.
        string? line = wallpaper.Lines.FirstOrDefault(l => l.Contains($"({monitor} ", StringComparison.Ordinal) && l.Contains("window 0x", StringComparison.Ordinal));
        if (line is null) return null;
        // The 9 is the length of "window 0x". Digits are taken up to the first character that is
        // not hexadecimal: "window 0x1a0 " gives "1a0", which parses to 416.
        string hex = new(line[(line.IndexOf("window 0x", StringComparison.Ordinal) + 9)..].TakeWhile(Uri.IsHexDigit).ToArray());
        return ulong.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    // What stays mapped once loaded: OpenSSL (about 6 MiB resident a process; the lock files'
    // short hashes are the only hashing the wallpaper does), and in the drawing process the
    // framework's pipe and socket machinery (about 3 MiB with the process class's reading of a
    // child's output, for one question to fontconfig).
    [XServerFact]
    public void The_supervisor_and_its_drawing_process_leave_out_what_they_do_not_need()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(640, 360);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 1, Patience), string.Join('\n', wallpaper.Lines));
        // Even with one monitor the drawing happens in a child, so parent and child are checked
        // separately.
        var children = SupervisedChildren.Of(wallpaper.Process.Id);
        Assert.Single(children);
        string[] neither = ["libcrypto", "System.Security.Cryptography"];
        string[] notDrawing = ["System.IO.Pipes", "System.Net.Sockets"];
        // The maps file names each file mapped into the process, so a library that was loaded and
        // is still mapped shows up by name.
        Assert.All(neither, name => Assert.DoesNotContain(name, File.ReadAllText($"/proc/{wallpaper.Process.Id}/maps"), StringComparison.Ordinal));
        string child = File.ReadAllText($"/proc/{children[0]}/maps");
        // The child is held to both lists, the parent only to the first. Both are read while
        // running, as the maps of an ended process are no longer there to read.
        Assert.All(neither.Concat(notDrawing), name => Assert.DoesNotContain(name, child, StringComparison.Ordinal));
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
    }

    // A wallpaper window of this run is shown exactly over the rectangle.
    private static bool Covered(XvfbSession x, WallpaperProcess wallpaper, PixelRect rect) =>
        wallpaper.WindowIds().Any(w => Bounds(x, w) == rect);

    /// <summary>
    /// Gives the bounds only for a window that is viewable, map state 2 in X11, and null for one
    /// that is hidden or gone. Null equals no rectangle, so callers can compare the result
    /// directly.
    /// </summary>
    private static PixelRect? Bounds(XvfbSession x, ulong window) =>
        x.Connection.TryGetRootBounds((nuint)window, out var bounds, out var attributes) && attributes.MapState == 2 ? bounds : null;

    // A child that ended may linger as a zombie where nothing reaps orphans: it counts as gone.
    private static bool Gone(int pid) => ProcessList.Of(pid).Ended();
}
