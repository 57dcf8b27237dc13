using System.Numerics;

namespace Bettascape.Engine.Sensors;

/// <summary>
/// The device's motion sensors as the scene sees them: a gyroscope (presence, on/off,
/// unbiased rotation rate in radians per second) and an accelerometer (in g).
/// A provider feeds the readings once per frame, before the per-frame steps.
/// </summary>
public sealed class SensorHub
{
    /// <summary>Whether the device has a gyroscope.</summary>
    public bool GyroscopePresent { get; set; }

    /// <summary>Switched on by the scene; a provider may stay idle until then.</summary>
    public bool GyroscopeEnabled { get; set; }

    /// <summary>Rotation rate about the device's x, y and z axes, radians per second, bias removed.</summary>
    public Vector3 RotationRateUnbiased { get; set; }

    /// <summary>Acceleration along the device's axes in g.</summary>
    public Vector3 Acceleration { get; set; }
}
