using System.Numerics;

namespace Bettascape.Engine.Sensors;

/// <summary>Readings set by code, or computed per frame by <see cref="Script"/>: for tests and demos.</summary>
public sealed class ScriptedSensorProvider : SensorProvider
{
    private readonly bool _gyroscope;

    public ScriptedSensorProvider(bool gyroscopePresent = true) => _gyroscope = gyroscopePresent;

    public override string Name => "scripted";

    public override bool ProvidesGyroscope => _gyroscope;

    /// <summary>Rotation rate in radians per second, used while no script is set.</summary>
    public Vector3 RotationRate { get; set; }

    /// <summary>Acceleration in g, used while no script is set.</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    /// <summary>Gives the readings for a frame number and the engine time in seconds.</summary>
    public Func<long, float, SensorReading>? Script { get; set; }

    protected override void Update(World world, SensorHub hub, float deltaTime)
    {
        var reading = Script?.Invoke(world.Time.FrameCount, world.Time.Time) ?? new SensorReading(RotationRate, Acceleration);
        // A real gyroscope reports nothing until it is switched on.
        hub.RotationRateUnbiased = _gyroscope && hub.GyroscopeEnabled ? reading.RotationRate : Vector3.Zero;
        hub.Acceleration = reading.Acceleration;
    }
}
