namespace Bettascape.App.Commands;

/// <summary>Where the motion camera's gyroscope and accelerometer readings come from.</summary>
internal enum SensorChoice
{
    /// <summary>A Linux IIO accelerometer where one exists, else the mouse.</summary>
    Auto,
    /// <summary>Mouse motion stands in for tilting.</summary>
    Pointer,
    /// <summary>The Linux IIO accelerometer only.</summary>
    Iio,
    /// <summary>No sensors: the scene sees a device without gyroscope or accelerometer.</summary>
    None,
}
