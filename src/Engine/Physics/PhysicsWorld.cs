using System.Numerics;

namespace Bettascape.Engine.Physics;

/// <summary>The physics world: gravity and the layer collision matrix; stepped by the world after the late steps.</summary>
public sealed class PhysicsWorld
{
    public const int LayerCount = 32;

    private readonly uint[] _ignore = new uint[LayerCount];

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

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

    internal void Step(World world, float dt)
    {
        _ = world;
        _ = dt;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, $"A physics layer must be in 0..{LayerCount - 1}, but is {layer}.");
    }
}
