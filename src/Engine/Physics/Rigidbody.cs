using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Physics;

/// <summary>Makes its object a moving body: the physics step applies gravity and velocity and pushes it out of the colliders it meets.</summary>
/// <remarks>
/// A kinematic body is moved only by code but still pushes others. Bodies do not spin; contacts
/// change their velocity along the contact normal only.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;

    /// <summary>Mass in kilograms; it decides how two bodies share a push.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(Mass)} must be positive and finite, but is {value}.");
            _mass = value;
        }
    }

    /// <summary>Velocity lost per second, 0 and up.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(Drag)} must be finite and not negative, but is {value}.");
            _drag = value;
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by code only; the step neither moves nor pushes it.</summary>
    public bool IsKinematic { get; set; }

    internal bool IsDynamic => !IsKinematic;

    internal float InverseMass => IsKinematic ? 0f : 1f / _mass;

    protected internal override void OnEnabled() => World.Physics.Add(this);

    protected internal override void OnDisabled() => World.Physics.Remove(this);
}
