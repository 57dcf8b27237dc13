namespace Bettascape.Engine.Sensors;

/// <summary>Where the motion sensors' readings come from.</summary>
public enum SensorSource
{
    /// <summary>A Linux IIO accelerometer if one exists, else the pointer gyroscope.</summary>
    Auto,
    /// <summary>A virtual gyroscope turned by pointer motion.</summary>
    Pointer,
    /// <summary>A Linux IIO accelerometer read from sysfs.</summary>
    Iio,
    /// <summary>No motion: a gyroscope that never turns.</summary>
    None,
}
