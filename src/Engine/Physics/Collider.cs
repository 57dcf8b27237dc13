using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Physics;

/// <summary>A shape that takes part in contacts and overlap queries, on its object's layer.</summary>
/// <remarks>
/// It belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor; without one
/// it is static.
/// </remarks>
public abstract class Collider : Component
{
    private float _bounciness;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger reports contacts but never pushes or is pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>How much of the closing speed a contact gives back, 0..1 (the larger of the two counts).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(Bounciness)} must be in 0..1, but is {value}.");
            _bounciness = value;
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<Rigidbody>();
                if (body is not null && body.Enabled) return body;
            }
            return null;
        }
    }

    /// <summary>The world box around the shape.</summary>
    public Bounds Bounds => ComputeShape().Bounds;

    /// <summary>Raised on both colliders in the step in which they start touching (this collider, the other).</summary>
    public event Action<Collider, Collider>? ContactBegan;

    /// <summary>Raised on both colliders in the step in which they stop touching (this collider, the other).</summary>
    public event Action<Collider, Collider>? ContactEnded;

    internal int Id { get; set; }

    internal abstract ColliderShape ComputeShape();

    internal void RaiseBegan(Collider other) => ContactBegan?.Invoke(this, other);

    internal void RaiseEnded(Collider other) => ContactEnded?.Invoke(this, other);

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
