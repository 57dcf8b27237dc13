using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Physics;

/// <summary>A shape that overlap queries find, on its object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger zone: overlap queries may leave it out.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world box around the shape.</summary>
    public Bounds Bounds => ComputeShape().Bounds;

    internal abstract ColliderShape ComputeShape();

    protected internal override void OnEnabled() => World.Physics.Add(this);

    protected internal override void OnDisabled() => World.Physics.Remove(this);

    /// <summary>The object's world axes with their scale: the rows of its local-to-world matrix.</summary>
    private protected static void Axes(Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
    }
}
