/*
 * Checks how DisplaySettings keeps the surface size and the chosen resolution apart, and that both
 * can be used from several threads. Until SetResolution is called, Resolution mirrors the surface;
 * afterwards surface reports change SurfaceSize only. Two tests race writers against each other or
 * against a reader, looking for torn pairs and lost settings.
 */
using Bettascape.Engine.Display;
using Xunit;

namespace Bettascape.Tests.Engine.Display;

public sealed class DisplaySettingsTests
{
    [Fact]
    public void The_resolution_follows_the_surface_until_one_is_set()
    {
        var d = new DisplaySettings(800, 600);
        Assert.Equal((800, 600), d.Resolution);
        d.SetSurfaceSize(1024, 768);
        Assert.Equal((1024, 768), d.Resolution);
        d.SetResolution(512, 384, fullScreen: true);
        // The surface size is still recorded after a resolution is set; it just no longer drives
        // Resolution.
        d.SetSurfaceSize(1920, 1080);
        Assert.Equal((512, 384), d.Resolution);
        Assert.Equal((1920, 1080), d.SurfaceSize);
        Assert.True(d.FullScreenRequested);
        Assert.True(d.ResolutionWasSet);
    }

    [Fact]
    public void Changes_are_reported_once_and_bad_sizes_refused_or_ignored()
    {
        var d = new DisplaySettings(800, 600);
        var seen = new List<(int, int)>();
        d.ResolutionChanged += (w, h) => seen.Add((w, h));
        d.SetResolution(400, 300, false);
        // Repeating the current size must not raise the event again, so only one entry is seen.
        d.SetResolution(400, 300, false);
        // A surface size with a zero side is ignored silently, whereas SetResolution throws for a
        // zero or negative side.
        d.SetSurfaceSize(0, 100);
        Assert.Equal(new[] { (400, 300) }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetResolution(0, 300, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetResolution(400, -1, false));
        // The refused calls leave the last good resolution in place.
        Assert.Equal((400, 300), d.Resolution);
        // A negative count is stored as 0 rather than refused.
        d.VSyncCount = -3;
        Assert.Equal(0, d.VSyncCount);
    }

    [Fact]
    public void Sizes_set_from_other_threads_are_always_read_as_whole_pairs()
    {
        var d = new DisplaySettings(100, 100);
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            int n = 0;
            while (!stop.IsCancellationRequested)
            {
                // Runs from 1 to 1000, avoiding the refused zero. Both sides always get the same
                // value, so a read mixing two writes would show up as unequal width and height.
                int v = 1 + (n++ % 1000);
                if (t == 0) d.SetResolution(v, v, false);
                else d.SetSurfaceSize(v, v);
            }
        })).ToArray();
        foreach (var w in writers) w.Start();
        for (int i = 0; i < 200_000; i++)
        {
            var r = d.Resolution;
            var s = d.SurfaceSize;
            Assert.Equal(r.Width, r.Height);
            Assert.Equal(s.Width, s.Height);
        }
        stop.Cancel();
        foreach (var w in writers) w.Join();
    }

    [Fact]
    public void A_surface_report_never_overwrites_a_resolution_set_at_the_same_time()
    {
        for (int round = 0; round < 200; round++)
        {
            var d = new DisplaySettings(100, 100);
            // The barrier releases both threads together, and 200 rounds give either call a chance
            // to run first.
            using var go = new Barrier(2);
            var surface = new Thread(() => { go.SignalAndWait(); d.SetSurfaceSize(777, 777); });
            var set = new Thread(() => { go.SignalAndWait(); d.SetResolution(50, 50, false); });
            surface.Start();
            set.Start();
            surface.Join();
            set.Join();
            // 50x50 must win in both orders: set last, it replaces the surface's size; set first,
            // it stops the surface from being followed.
            Assert.Equal((50, 50), d.Resolution);
        }
    }

    [Fact]
    public void Plain_values_set_on_one_thread_are_seen_on_another()
    {
        var d = new DisplaySettings();
        var t = new Thread(() =>
        {
            d.TargetFrameRate = 24;
            d.VSyncCount = 0;
            d.Orientation = ScreenOrientation.LandscapeLeft;
        });
        t.Start();
        // Joining first ensures that all three writes are finished before they are read here.
        t.Join();
        Assert.Equal(24, d.TargetFrameRate);
        Assert.Equal(0, d.VSyncCount);
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Orientation);
    }
}
