using Bettascape.Engine.Logging;

namespace Bettascape.Engine.Sensors;

/// <summary>Makes the sensor provider for a <see cref="SensorSource"/> and hooks it into a world.</summary>
public static class SensorProviders
{
    /// <summary>Makes the provider for <paramref name="source"/>, attaches it to <paramref name="world"/> and returns it.</summary>
    /// <remarks>Dispose the provider to stop it. <paramref name="sysfsRoot"/> replaces /sys/bus/iio/devices.</remarks>
    public static SensorProvider Attach(World world, SensorSource source, string? sysfsRoot = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var provider = Create(source, sysfsRoot, world.Log);
        provider.Attach(world);
        world.Log.Info($"Motion sensors: {provider.Name}.");
        return provider;
    }

    /// <summary>Makes the provider for <paramref name="source"/> without attaching it.</summary>
    public static SensorProvider Create(SensorSource source, string? sysfsRoot = null, Log? log = null)
    {
        switch (source)
        {
            case SensorSource.Auto:
                var found = IioAccelerometerProvider.FindDevice(sysfsRoot);
                return found is null ? new PointerGyroscopeProvider() : new IioAccelerometerProvider(found, log);
            case SensorSource.Pointer:
                return new PointerGyroscopeProvider();
            case SensorSource.Iio:
                var device = IioAccelerometerProvider.FindDevice(sysfsRoot)
                    ?? throw new InvalidOperationException($"No IIO accelerometer found under '{sysfsRoot ?? IioAccelerometerProvider.DefaultRoot}'.");
                return new IioAccelerometerProvider(device, log);
            case SensorSource.None:
                return new StillSensorProvider();
            default:
                throw new ArgumentOutOfRangeException(nameof(source), $"Unknown sensor source {source}.");
        }
    }

    /// <summary>Reads a command-line name: auto, pointer, iio or none (any case).</summary>
    public static SensorSource Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Trim().ToLowerInvariant() switch
        {
            "auto" => SensorSource.Auto,
            "pointer" => SensorSource.Pointer,
            "iio" => SensorSource.Iio,
            "none" => SensorSource.None,
            _ => throw new FormatException($"'{text}' is not a sensor source; use auto, pointer, iio or none."),
        };
    }
}
