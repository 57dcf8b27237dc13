/*
 * Builds a world-space box from a local centre and edge lengths, reading both the directions and
 * the scale from the rows of the object's matrix on each call, so no cached shape can go stale.
 */
using System.Numerics;

namespace Bettascape.Engine.Physics;

/// <summary>A box turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.X < 0f || value.Y < 0f || value.Z < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(Size)} must be finite and not negative, but is {value}.");
            _size = value;
        }
    }

    internal override ColliderShape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        Axes(m, out var x, out var y, out var z);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        // An axis scaled to zero has no direction, so a unit axis replaces the division by zero;
        // its half extent is 0 anyway. Size.X 2 at scale 3 gives 2 * 0.5 * 3 = 3.
        return ColliderShape.Box(
            Vector3.Transform(Center, m),
            sx > 0f ? x / sx : Vector3.UnitX,
            sy > 0f ? y / sy : Vector3.UnitY,
            sz > 0f ? z / sz : Vector3.UnitZ,
            new Vector3(_size.X * 0.5f * sx, _size.Y * 0.5f * sy, _size.Z * 0.5f * sz));
    }
}
