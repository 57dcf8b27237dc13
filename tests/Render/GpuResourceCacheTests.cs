/*
 * Checks when `GpuResourceCache` releases what it holds: after a span of unused frames, on
 * replacement and on its own disposal. The tests stand in for the render loop by calling
 * `NextFrame` and keep an entry alive by calling `Get`. The nested `Resource` counts its
 * disposals, so a resource released twice shows up as well as one never released.
 */
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public sealed class GpuResourceCacheTests
{
    private sealed class Resource : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void What_goes_unused_for_the_eviction_span_is_released_at_the_next_check_and_the_rest_stays()
    {
        using var cache = new GpuResourceCache(evictAfterFrames: 10);
        object usedKey = new(), idleKey = new();
        var used = new Resource();
        var idle = new Resource();
        cache.NextFrame();
        cache.Set(usedKey, used);
        cache.Set(idleKey, idle);
        // Both entries were set in frame 1 and only `used` is fetched again. The check at frame 20
        // finds `idle` unused for 19 frames, past the span of 10, while `used` was last fetched in
        // frame 19.
        for (int f = 2; f <= 20; f++)
        {
            cache.NextFrame();
            Assert.Same(used, cache.Get<Resource>(usedKey));
            // The first check (frame 10) finds it idle for only nine frames.
            Assert.Equal(f < 20 ? 0 : 1, idle.Disposed);
        }
        Assert.Null(cache.Get<Resource>(idleKey));
        Assert.Equal(0, used.Disposed);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Many_going_at_once_are_all_released_and_the_check_allocates_nothing()
    {
        using var cache = new GpuResourceCache(evictAfterFrames: 10);
        object usedKey = new();
        cache.Set(usedKey, new Resource());
        // `ToList` fixes the keys and resources once; a lazy query would make new ones on each
        // pass, and the final check would look at objects the cache never held.
        var idle = Enumerable.Range(0, 2000).Select(_ => (Key: new object(), Resource: new Resource())).ToList();
        foreach (var (key, resource) in idle) cache.Set(key, resource);
        for (int f = 1; f < 20; f++)
        {
            cache.NextFrame();
            cache.Get<Resource>(usedKey);
        }
        // The counter covers this thread only, so other tests running in parallel do not disturb
        // it. Nothing but the twentieth `NextFrame` lies between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        cache.NextFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(idle, e => Assert.Equal(1, e.Resource.Disposed));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Replacing_releases_the_old_resource_and_dispose_releases_all()
    {
        var key = new object();
        var first = new Resource();
        var second = new Resource();
        var other = new Resource();
        var cache = new GpuResourceCache();
        cache.Set(key, first);
        // Setting the same resource under its key again must not release it, since the cache would
        // then hold a disposed one.
        cache.Set(key, first);
        Assert.Equal(0, first.Disposed);
        cache.Set(key, second);
        Assert.Equal(1, first.Disposed);
        cache.Set(new object(), other);
        cache.Dispose();
        // `first` stays at 1: once replaced it is no longer the cache's to release.
        Assert.Equal((1, 1, 1), (first.Disposed, second.Disposed, other.Disposed));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Keys_are_compared_by_identity_and_a_resource_of_another_type_is_not_returned()
    {
        using var cache = new GpuResourceCache();
        var key = new EqualToAll();
        cache.Set(key, new Resource());
        // The two keys are equal and share a hash code, so a dictionary with the default comparer
        // would find the entry.
        Assert.Null(cache.Get<Resource>(new EqualToAll()));
        Assert.NotNull(cache.Get<Resource>(key));
        // The key is present here, but a type that does not match gives null rather than a failed
        // cast.
        Assert.Null(cache.Get<MemoryStream>(key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_span_below_one_frame_is_refused(int frames) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GpuResourceCache(frames));

    private sealed class EqualToAll
    {
        public override bool Equals(object? obj) => obj is EqualToAll;

        public override int GetHashCode() => 1;
    }
}
