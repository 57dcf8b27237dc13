using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Sensing;

/// <summary>Swims its object towards <see cref="Destination"/> the way a fish does.</summary>
/// <remarks>
/// It always moves along its heading, turns at most <see cref="TurnSpeed"/> degrees per second,
/// speeds up and slows down within <see cref="Acceleration"/>, eases off while the destination is
/// behind it, slows on arrival, keeps clear of the walls of <see cref="TankBounds"/> and faces
/// where it swims.
/// </remarks>
public sealed class Steering : Component
{
    private Vector3 _heading = Vector3.UnitZ;
    private float _speed;
    private bool _headingSet;
    private float _maxSpeed = 4f;
    private float _acceleration = 4f;
    private float _turnSpeed = 180f;
    private float _stoppingDistance = 0.3f;
    private float _slowingDistance = 3f;
    private float _maxPitch = 60f;
    private float _wallMargin = 2f;
    private float _turnSpeedShare = 0.1f;

    /// <summary>Where to swim; none (or a destroyed object) lets the object glide to a stop.</summary>
    public Transform? Destination { get; set; }

    /// <summary>Top speed in world units per second.</summary>
    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = Guard.NonNegative(value, nameof(MaxSpeed)); }

    /// <summary>Speed gained or lost per second.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = Guard.NonNegative(value, nameof(Acceleration)); }

    /// <summary>Most degrees per second the heading turns.</summary>
    public float TurnSpeed { get => _turnSpeed; set => _turnSpeed = Guard.NonNegative(value, nameof(TurnSpeed)); }

    /// <summary>Within this distance the object counts as arrived and stops.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Guard.NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>Beyond the stopping distance, the stretch over which the speed eases from full to nothing.</summary>
    public float SlowingDistance { get => _slowingDistance; set => _slowingDistance = Guard.NonNegative(value, nameof(SlowingDistance)); }

    /// <summary>Steepest climb or dive of the heading, degrees (0..90).</summary>
    public float MaxPitch
    {
        get => _maxPitch;
        set => _maxPitch = Guard.InRange(value, 0f, 90f, nameof(MaxPitch));
    }

    /// <summary>The tank: a world box the object stays inside; null for open water.</summary>
    public Bounds? TankBounds { get; set; }

    /// <summary>How far from a wall the object starts to turn away from it.</summary>
    public float WallMargin { get => _wallMargin; set => _wallMargin = Guard.NonNegative(value, nameof(WallMargin)); }

    /// <summary>
    /// The share of its speed the object keeps while its goal is behind it (0..1): low turns it
    /// tightly on the spot, high swings it round in a wide curve.
    /// </summary>
    public float TurnSpeedShare
    {
        get => _turnSpeedShare;
        set => _turnSpeedShare = Guard.InRange(value, 0f, 1f, nameof(TurnSpeedShare));
    }

    /// <summary>Whether the object turns to face its heading.</summary>
    public bool FaceHeading { get; set; } = true;

    /// <summary>Current speed along the heading.</summary>
    public float Speed => _speed;

    /// <summary>The unit direction of travel.</summary>
    public Vector3 Heading => _heading;

    public Vector3 Velocity => _heading * _speed;

    /// <summary>Whether a destination is set and within the stopping distance.</summary>
    public bool Arrived => IsAlive(Destination) && Vector3.Distance(Goal(Destination.Position), Transform.Position) <= _stoppingDistance;

    /// <summary>Sets the heading at once (for placing the object); it is kept level within the pitch limit.</summary>
    public void SetHeading(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X + direction.Y + direction.Z)) return;
        _heading = LimitPitch(Vector3.Normalize(direction));
        _headingSet = true;
    }

    protected override void OnStart()
    {
        if (!_headingSet) SetHeading(Transform.Forward);
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        if (!_headingSet) SetHeading(Transform.Forward);
        Step(dt);
    }

    private void Step(float dt)
    {
        var pos = Transform.Position;
        var desiredDir = _heading;
        float desiredSpeed = 0f;
        if (IsAlive(Destination))
        {
            var to = Goal(Destination.Position) - pos;
            float dist = to.Length();
            if (dist > 1e-5f) desiredDir = to / dist;
            float ease = _slowingDistance > 0f ? (dist - _stoppingDistance) / _slowingDistance : dist > _stoppingDistance ? 1f : 0f;
            desiredSpeed = _maxSpeed * Math.Clamp(ease, 0f, 1f);
        }

        var away = WallPush(pos + _heading * (_speed * 0.5f));
        if (away != Vector3.Zero)
        {
            var mixed = desiredDir + away * 2f;
            if (mixed.LengthSquared() > 1e-10f) desiredDir = Vector3.Normalize(mixed);
            // Keep moving while turning from a wall, or the object would stall against it.
            desiredSpeed = MathF.Max(desiredSpeed, _maxSpeed * 0.25f * MathF.Min(1f, away.Length()));
        }

        _heading = LimitPitch(TurnTowards(_heading, desiredDir, _turnSpeed * Euler.Deg2Rad * dt));

        // Ease off while the goal is behind, so the object turns tightly instead of circling it.
        float align = Vector3.Dot(_heading, desiredDir);
        desiredSpeed *= Math.Clamp((align + 0.2f) / 1.2f, _turnSpeedShare, 1f);

        float change = _acceleration * dt;
        // Braking is twice as strong as speeding up: a fish stops with a flick of its fins.
        _speed = desiredSpeed > _speed ? MathF.Min(desiredSpeed, _speed + change) : MathF.Max(desiredSpeed, _speed - 2f * change);

        var next = pos + _heading * (_speed * dt);
        if (TankBounds is { } tank) next = Vector3.Clamp(next, tank.Min, tank.Max);
        Transform.Position = next;
        if (FaceHeading) Transform.Rotation = Transform.LookRotation(_heading, Vector3.UnitY);
    }

    /// <summary>A destination pulled inside the tank, clear of the walls where the tank is large enough.</summary>
    private Vector3 Goal(Vector3 target)
    {
        if (TankBounds is not { } tank) return target;
        var margin = Vector3.Min(new Vector3(_wallMargin), tank.Extents);
        return Vector3.Clamp(target, tank.Min + margin, tank.Max - margin);
    }

    /// <summary>How strongly, and which way, the walls push a point inside their margin (each axis 0..1).</summary>
    private Vector3 WallPush(Vector3 p)
    {
        if (TankBounds is not { } tank || _wallMargin <= 0f) return Vector3.Zero;
        var lo = tank.Min + new Vector3(_wallMargin);
        var hi = tank.Max - new Vector3(_wallMargin);
        var push = Vector3.Zero;
        push.X = Axis(p.X, lo.X, hi.X);
        push.Y = Axis(p.Y, lo.Y, hi.Y);
        push.Z = Axis(p.Z, lo.Z, hi.Z);
        return push;

        float Axis(float v, float low, float high)
        {
            // A tank narrower than two margins has no calm middle; only the nearer wall pushes.
            if (low > high) return 0f;
            if (v < low) return MathF.Min(1f, (low - v) / _wallMargin);
            if (v > high) return -MathF.Min(1f, (v - high) / _wallMargin);
            return 0f;
        }
    }

    private Vector3 LimitPitch(Vector3 dir)
    {
        float horizontal = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float maxSin = MathF.Sin(_maxPitch * Euler.Deg2Rad);
        if (MathF.Abs(dir.Y) <= maxSin) return dir;
        float cos = MathF.Cos(_maxPitch * Euler.Deg2Rad);
        Vector3 flat;
        if (horizontal > 1e-6f) flat = new Vector3(dir.X, 0f, dir.Z) / horizontal;
        else
        {
            // Straight up or down: keep the compass direction the object had.
            var h = new Vector3(_heading.X, 0f, _heading.Z);
            flat = h.LengthSquared() > 1e-10f ? Vector3.Normalize(h) : Vector3.UnitZ;
        }
        return flat * cos + new Vector3(0f, MathF.CopySign(maxSin, dir.Y), 0f);
    }

    private static Vector3 TurnTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-6f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            // Straight behind: turn through the horizontal, as a fish would.
            axis = Vector3.Cross(from, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitX;
            axis = Vector3.Cross(axis, from);
        }
        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return Vector3.Normalize(turned);
    }
}
