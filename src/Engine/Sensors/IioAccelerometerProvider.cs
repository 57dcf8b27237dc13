using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Bettascape.Engine.Logging;

namespace Bettascape.Engine.Sensors;

/// <summary>A Linux IIO accelerometer read from sysfs (in_accel_{x,y,z}_raw times the scale, plus the offset when there is one).</summary>
/// <remarks>
/// Reads happen on a background thread at <see cref="IntervalMilliseconds"/>, so the frame loop
/// only picks up the latest whole reading. There is no gyroscope. Readings are turned into g
/// with the sign flipped, so a device lying face up reads (0, 0, -1).
/// </remarks>
public sealed class IioAccelerometerProvider : SensorProvider
{
    /// <summary>Where the kernel lists IIO devices.</summary>
    public const string DefaultRoot = "/sys/bus/iio/devices";

    private const float StandardGravity = 9.80665f;
    private const int MaxFileBytes = 64;

    private readonly Log? _log;
    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;
    private StrongBox<Vector3>? _latest;
    private bool _failureLogged;

    /// <summary>Reads the device folder <paramref name="deviceDirectory"/> (an iio:deviceN folder).</summary>
    public IioAccelerometerProvider(string deviceDirectory, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(deviceDirectory);
        if (!HasAccelerometer(deviceDirectory))
            throw new ArgumentException($"'{deviceDirectory}' has no in_accel_x_raw, in_accel_y_raw and in_accel_z_raw.", nameof(deviceDirectory));
        DeviceDirectory = deviceDirectory;
        _log = log;
    }

    public override string Name => "iio";

    public override bool ProvidesGyroscope => false;

    public string DeviceDirectory { get; }

    /// <summary>Milliseconds between background reads.</summary>
    public int IntervalMilliseconds { get; init; } = 50;

    /// <summary>The latest reading in g, or null before the first one succeeded.</summary>
    public Vector3? Latest => Volatile.Read(ref _latest)?.Value;

    /// <summary>The first iio:device* folder under <paramref name="root"/> that has an accelerometer, or null.</summary>
    public static string? FindDevice(string? root = null)
    {
        root ??= DefaultRoot;
        try
        {
            if (!Directory.Exists(root)) return null;
            var dirs = Directory.GetDirectories(root, "iio:device*");
            Array.Sort(dirs, StringComparer.Ordinal);
            foreach (var d in dirs)
                if (HasAccelerometer(d)) return d;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    /// <summary>Reads the device once, now; false (keeping the last reading) if a file is missing or unreadable.</summary>
    public bool TryRead(out Vector3 acceleration)
    {
        try
        {
            float x = ReadAxis("x"), y = ReadAxis("y"), z = ReadAxis("z");
            acceleration = new Vector3(x, y, z) * (-1f / StandardGravity);
            Volatile.Write(ref _latest, new StrongBox<Vector3>(acceleration));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log?.Warning($"Accelerometer read from '{DeviceDirectory}' failed; keeping the last reading: {ex.Message}");
            }
            acceleration = Latest ?? Vector3.Zero;
            return false;
        }
    }

    protected override void OnAttached(World world)
    {
        TryRead(out _);
        _stop.Reset();
        _thread = new Thread(Poll) { IsBackground = true, Name = "IIO accelerometer" };
        _thread.Start();
    }

    protected override void Update(World world, SensorHub hub, float deltaTime)
    {
        hub.RotationRateUnbiased = Vector3.Zero;
        hub.Acceleration = Latest ?? Vector3.Zero;
    }

    protected override void Dispose(bool disposing)
    {
        _stop.Set();
        if (_thread is null || _thread.Join(1000))
        {
            _thread = null;
            _stop.Dispose();
        }
    }

    private void Poll()
    {
        while (!_stop.Wait(IntervalMilliseconds)) TryRead(out _);
    }

    private float ReadAxis(string axis)
    {
        float raw = ReadNumber($"in_accel_{axis}_raw") ?? throw new IOException($"in_accel_{axis}_raw is missing.");
        float scale = ReadNumber($"in_accel_{axis}_scale") ?? ReadNumber("in_accel_scale") ?? 1f;
        float offset = ReadNumber($"in_accel_{axis}_offset") ?? ReadNumber("in_accel_offset") ?? 0f;
        return (raw + offset) * scale;
    }

    private float? ReadNumber(string file)
    {
        var path = Path.Combine(DeviceDirectory, file);
        if (!File.Exists(path)) return null;
        // sysfs values are one short line; never read more than that from whatever the path holds.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        Span<byte> buffer = stackalloc byte[MaxFileBytes];
        int n = stream.Read(buffer);
        var text = System.Text.Encoding.ASCII.GetString(buffer[..n]).Trim();
        float value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value)) throw new FormatException($"{file} holds '{text}', not a finite number.");
        return value;
    }

    private static bool HasAccelerometer(string dir) =>
        File.Exists(Path.Combine(dir, "in_accel_x_raw")) &&
        File.Exists(Path.Combine(dir, "in_accel_y_raw")) &&
        File.Exists(Path.Combine(dir, "in_accel_z_raw"));
}
