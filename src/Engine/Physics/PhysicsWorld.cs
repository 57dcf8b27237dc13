using System.Numerics;

namespace Bettascape.Engine.Physics;

/// <summary>The physics world: gravity, the layer collision matrix, the enabled colliders and overlap queries.</summary>
/// <remarks>
/// The scene moves nothing by physics: its colliders are found by overlap queries, so there is
/// no body to step. Gravity and the matrix are the scene's own settings, kept as it sets them.
/// </remarks>
public sealed class PhysicsWorld
{
    public const int LayerCount = 32;

    /// <summary>A mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private readonly uint[] _ignore = new uint[LayerCount];
    private readonly List<Collider> _colliders = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The enabled colliders on active objects.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Marks layers <paramref name="a"/> and <paramref name="b"/> as passing through each other (or colliding again).</summary>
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
        Guard.NonNegative(radius, nameof(radius));
        int added = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsRunning || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            var shape = c.ComputeShape();
            if (!ColliderShape.SphereOverlaps(center, radius, shape, out _, out _)) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    internal void Add(Collider collider)
    {
        if (_colliders.Contains(collider)) return;
        _colliders.Add(collider);
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, $"A physics layer must be in 0..{LayerCount - 1}, but is {layer}.");
    }
}
