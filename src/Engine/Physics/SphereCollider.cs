/*
 * Turns a local centre and radius into a world-space sphere, computed afresh from the object's
 * matrix on every call.
 */
using System.Numerics;

namespace Bettascape.Engine.Physics;

/// <summary>A sphere; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = Guard.NonNegative(value, nameof(Radius));
    }

    internal override ColliderShape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        Axes(m, out var x, out var y, out var z);
        // Axis lengths are the scales: 1, 3 and 2 turn radius 0.5 into 1.5.
        float scale = MathF.Max(x.Length(), MathF.Max(y.Length(), z.Length()));
        return ColliderShape.Sphere(Vector3.Transform(Center, m), _radius * scale);
    }
}
