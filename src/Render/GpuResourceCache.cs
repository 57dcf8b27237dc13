using System.Runtime.InteropServices;

namespace Bettascape.Render;

/// <summary>
/// Every GPU resource the scene renderer made, keyed by the engine object it stands for (a mesh,
/// a skinned mesh renderer, a particle system, a texture). One rule frees them: whatever was not
/// used for <see cref="EvictAfterFrames"/> frames is released, checked once every that many frames.
/// </summary>
internal sealed class GpuResourceCache : IDisposable
{
    public const int DefaultEvictAfterFrames = 600;

    private readonly Dictionary<object, (IDisposable Resource, long LastUsed)> _entries = new(ReferenceEqualityComparer.Instance);

    public GpuResourceCache(int evictAfterFrames = DefaultEvictAfterFrames)
    {
        if (evictAfterFrames < 1)
            throw new ArgumentOutOfRangeException(nameof(evictAfterFrames), $"{nameof(evictAfterFrames)} must be at least 1, but is {evictAfterFrames}.");
        EvictAfterFrames = evictAfterFrames;
    }

    public int EvictAfterFrames { get; }

    /// <summary>The frame now being drawn; resources touched in it count as used.</summary>
    public long Frame { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Starts the next frame; every <see cref="EvictAfterFrames"/> frames releases what was not used for that long.</summary>
    public void NextFrame()
    {
        Frame++;
        if (Frame % EvictAfterFrames == 0) EvictUnused();
    }

    /// <summary>The resource kept for <paramref name="key"/>, marked as used this frame; null if none or of another type.</summary>
    public T? Get<T>(object key) where T : class, IDisposable
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry) || entry.Resource is not T resource) return null;
        entry.LastUsed = Frame;
        return resource;
    }

    /// <summary>Keeps <paramref name="resource"/> for <paramref name="key"/>, releasing the one it replaces.</summary>
    public void Set(object key, IDisposable resource)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(resource);
        if (_entries.TryGetValue(key, out var old) && !ReferenceEquals(old.Resource, resource)) old.Resource.Dispose();
        _entries[key] = (resource, Frame);
    }

    /// <summary>Releases the resource kept for <paramref name="key"/>, if any.</summary>
    public void Remove(object key)
    {
        if (_entries.Remove(key, out var old)) old.Resource.Dispose();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Resource.Dispose();
        _entries.Clear();
    }

    private void EvictUnused()
    {
        // A dictionary may lose entries while it is enumerated; a list of keys to remove would
        // grow, and allocate in that frame, the first time more than ever go at once.
        foreach (var kv in _entries)
            if (Frame - kv.Value.LastUsed > EvictAfterFrames) Remove(kv.Key);
    }
}
