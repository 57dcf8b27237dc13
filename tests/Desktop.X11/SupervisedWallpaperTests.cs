using System.Diagnostics;
using System.Globalization;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The per-monitor processes of a multi-monitor wallpaper and their parent.</summary>
public sealed class SupervisedWallpaperTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [XServerFact]
    public void Children_end_when_their_parent_is_killed_and_a_new_start_works()
    {
        using var prefs = new TestPrefs();
        using var x = XvfbSession.Start(1280, 720);
        TestRandr.AddMonitor(x.Connection, "LEFT", new PixelRect(0, 0, 640, 720));
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        int monitors = MonitorLayout.Query(x.Connection).Count;
        var environment = prefs.With(x.Environment);
        using (var first = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none"))
        {
            Assert.True(XvfbSession.Eventually(() => first.WindowIds().Count == monitors, Patience), string.Join('\n', first.Lines));
            var children = ChildrenOf(first.Process.Id);
            Assert.Equal(monitors, children.Count);

            first.Process.Kill(entireProcessTree: false);
            var clock = Stopwatch.StartNew();
            Assert.True(XvfbSession.Eventually(() => children.All(Gone), TimeSpan.FromSeconds(3)),
                $"children still running after the parent was killed: {string.Join(", ", children.Where(c => !Gone(c)))}");
            output.WriteLine($"children gone {clock.ElapsedMilliseconds} ms after the parent was killed");
        }

        using var second = WallpaperProcess.Start(environment, "--wallpaper", "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => second.WindowIds().Count == monitors, Patience),
            "a new start after the killed one did not cover every monitor:\n" + string.Join('\n', second.Lines));
        Assert.DoesNotContain(second.Lines, l => l.Contains("already runs", StringComparison.Ordinal));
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
        ulong rightWindow = wallpaper.WindowIds().Single(w => Bounds(x, w) == new PixelRect(640, 0, 640, 720));

        TestRandr.DeleteMonitor(x.Connection, "RIGHT");
        Assert.True(XvfbSession.Eventually(() => Bounds(x, rightWindow) is null, Patience),
            "the wallpaper of the removed monitor stayed:\n" + string.Join('\n', wallpaper.Lines));

        var clock = Stopwatch.StartNew();
        TestRandr.AddMonitor(x.Connection, "RIGHT", new PixelRect(640, 0, 640, 720));
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == monitors + 1, Patience),
            "nothing covered the monitor added again:\n" + string.Join('\n', wallpaper.Lines));
        ulong again = wallpaper.WindowIds()[^1];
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
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 1, Patience), string.Join('\n', wallpaper.Lines));

        var added = new PixelRect(640, 0, 640, 720);
        TestRandr.AddMonitor(x.Connection, "RIGHT", added);
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowIds().Count == 2, Patience),
            "nothing covered the monitor plugged in:\n" + string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowIds()[1];
        Assert.True(XvfbSession.Eventually(() => Bounds(x, window) == added, Patience), $"the new window is at {Bounds(x, window)}");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    private static PixelRect? Bounds(XvfbSession x, ulong window) =>
        x.Connection.TryGetRootBounds((nuint)window, out var bounds, out var attributes) && attributes.MapState == 2 ? bounds : null;

    // A child that ended may linger as a zombie where nothing reaps orphans: it counts as gone.
    private static bool Gone(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] is 'Z' or 'X';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static List<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) == parent) children.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended while listed.
            }
        }
        return children;
    }
}
