using System.Numerics;

namespace Bettascape.Engine.Physics;

/// <summary>The physics world: gravity, the layer collision matrix, the enabled bodies and colliders.</summary>
/// <remarks>
/// Stepped by the world after the late steps: bodies move, then touching colliders are pushed
/// apart and their contact events raised. A step allocates nothing once the scene has settled.
/// </remarks>
public sealed partial class PhysicsWorld
{
    public const int LayerCount = 32;

    /// <summary>A mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private readonly uint[] _ignore = new uint[LayerCount];
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private int _nextId = 1;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The enabled colliders on active objects.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Makes bodies on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_ignore[a] & (1u << b)) != 0;
    }

    /// <summary>The layer mask holding only <paramref name="layer"/>.</summary>
    public static int LayerMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return 1 << layer;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every enabled collider on a layer in <paramref name="layerMask"/>
    /// that overlaps the sphere, and returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), $"{nameof(radius)} must be finite and not negative, but is {radius}.");
        var probe = ColliderShape.Sphere(center, radius);
        int added = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsRunning || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            var shape = c.ComputeShape();
            if (!ColliderShape.Intersect(probe, shape, out _, out _)) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    internal void Add(Rigidbody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    internal void Add(Collider collider)
    {
        if (_colliders.Contains(collider)) return;
        if (collider.Id == 0) collider.Id = _nextId++;
        _colliders.Add(collider);
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, $"A physics layer must be in 0..{LayerCount - 1}, but is {layer}.");
    }
}
