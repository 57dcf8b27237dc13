using System.Numerics;
using Bettascape.Engine.Input;

namespace Bettascape.Engine.Sensors;

/// <summary>A virtual gyroscope for desktops: pointer motion (the mouse over the window, or a drag) turns it.</summary>
/// <remarks>
/// Moving right turns about +Y (the view turns right), moving up turns about -X (it looks up).
/// A sweep over the window's full height is <see cref="RadiansPerSweep"/> of rotation. The
/// device lies flat, so the accelerometer reads (0, 0, -1) g.
/// </remarks>
public sealed class PointerGyroscopeProvider : SensorProvider
{
    private Vector2 _last;
    private bool _hasLast;
    private float _maxRate = 8f;

    public override string Name => "pointer";

    public override bool ProvidesGyroscope => true;

    /// <summary>Rotation, in radians, of a sweep across the window's full height.</summary>
    public float RadiansPerSweep { get; set; } = 0.5f;

    /// <summary>Largest rate reported, radians per second, so a jerk of the mouse cannot spin the view.</summary>
    public float MaxRate
    {
        get => _maxRate;
        set => _maxRate = Guard.Positive(value, nameof(MaxRate));
    }

    protected override void Update(World world, SensorHub hub, float deltaTime)
    {
        hub.Acceleration = new Vector3(0f, 0f, -1f);
        var rate = Vector3.Zero;
        bool has = TryGetPointer(world.Pointer, out var pos);
        int height = world.Display.Resolution.Height;
        if (has && _hasLast && deltaTime > 0f && height > 0 && hub.GyroscopeEnabled)
        {
            var delta = (pos - _last) / height;
            // A jump of more than half the window is the pointer entering or leaving, not a sweep.
            if (delta.Length() < 0.5f)
            {
                float gain = RadiansPerSweep / deltaTime;
                rate = new Vector3(-delta.Y * gain, delta.X * gain, 0f);
                float len = rate.Length();
                if (len > _maxRate) rate *= _maxRate / len;
            }
        }
        _last = pos;
        _hasLast = has;
        hub.RotationRateUnbiased = rate;
    }

    private static bool TryGetPointer(PointerInput input, out Vector2 position)
    {
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Phase == PointerPhase.Ended) continue;
            position = pointers[i].Position;
            return true;
        }
        position = input.MousePosition;
        return input.MouseInside;
    }
}
