using System.Numerics;

namespace Bettascape.Engine.Sensors;

/// <summary>
/// No motion input: a gyroscope that is present but never turns, so a tilting view rests at its
/// centre (an absent gyroscope would make such a view fall back to the accelerometer instead).
/// </summary>
public sealed class StillSensorProvider : SensorProvider
{
    public override string Name => "none";

    public override bool ProvidesGyroscope => true;

    protected override void Update(World world, SensorHub hub, float deltaTime)
    {
        hub.RotationRateUnbiased = Vector3.Zero;
        hub.Acceleration = new Vector3(0f, 0f, -1f);
    }
}
