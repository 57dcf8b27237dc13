using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Splines;

/// <summary>Moves its object along <see cref="Spline"/> at <see cref="Speed"/> world units per second, facing the direction of travel.</summary>
/// <remarks>
/// The position along the curve is kept as a normalised t, so the walk carries on sensibly when
/// the spline is edited or replaced.
/// </remarks>
public sealed class BezierWalker : Component
{
    private float _speed = 5f;
    private float _rotationLerp = 10f;
    private float _normalizedT;
    private bool _completedRaised;

    /// <summary>The spline to walk; none (or a destroyed one) leaves the object where it is.</summary>
    public BezierSpline? Spline { get; set; }

    /// <summary>World units per second along the curve.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Guard.NonNegative(value, nameof(Speed));
    }

    public TravelMode TravelMode { get; set; } = TravelMode.Loop;

    /// <summary>Where the walker is on the curve, 0..1.</summary>
    public float NormalizedT
    {
        get => _normalizedT;
        set
        {
            _normalizedT = Math.Clamp(Guard.Finite(value, nameof(NormalizedT)), 0f, 1f);
            _completedRaised = false;
        }
    }

    /// <summary>False while a ping-pong walk heads back towards the start.</summary>
    public bool MovingForward { get; set; } = true;

    /// <summary>Whether the object turns to face where it goes.</summary>
    public bool LookForward { get; set; } = true;

    /// <summary>How quickly the facing catches up with the direction of travel (per second); 0 or less snaps.</summary>
    public float RotationLerpModifier
    {
        get => _rotationLerp;
        set => _rotationLerp = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Raised once when a walk in <see cref="TravelMode.Once"/> reaches the end.</summary>
    public event Action<BezierWalker>? PathCompleted;

    protected override void OnUpdate()
    {
        var spline = Spline;
        if (!IsAlive(spline) || spline.Count < 2) return;
        float dt = World.Time.DeltaTime;
        float length = spline.Length;
        if (length > 0f && _speed > 0f && dt > 0f) Advance(spline, length, _speed * dt);
        Transform.Position = spline.GetPoint(_normalizedT);
        if (LookForward) Face(dt, snap: _rotationLerp <= 0f);
    }

    private void Advance(BezierSpline spline, float length, float step)
    {
        float s = spline.GetDistanceAt(_normalizedT) + (MovingForward ? step : -step);
        switch (TravelMode)
        {
            case TravelMode.Once:
                if (s >= length || s <= 0f)
                {
                    s = Math.Clamp(s, 0f, length);
                    if (!_completedRaised)
                    {
                        _completedRaised = true;
                        PathCompleted?.Invoke(this);
                    }
                }
                break;
            case TravelMode.Loop:
                s %= length;
                if (s < 0f) s += length;
                break;
            case TravelMode.PingPong:
                // Reflect off either end; a step longer than the curve folds back and forth.
                float period = 2f * length;
                s %= period;
                if (s < 0f) s += period;
                if (s > length)
                {
                    s = period - s;
                    MovingForward = !MovingForward;
                }
                else if (!MovingForward && s <= 0f) MovingForward = true;
                break;
        }
        _normalizedT = spline.GetNormalizedTAtDistance(s);
    }

    private void Face(float dt, bool snap)
    {
        var dir = Spline!.GetTangent(_normalizedT);
        if (!MovingForward) dir = -dir;
        if (dir.LengthSquared() < 1e-12f) return;
        var target = Transform.LookRotation(dir, Vector3.UnitY);
        Transform.Rotation = snap ? target : Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(_rotationLerp * dt, 0f, 1f));
    }
}
