/*
 * Checks the sources that feed a world's motion sensors: an accelerometer read from device files,
 * a pointer that acts as a gyroscope, a scripted source and a still one. Device tests build a fake
 * device tree in a temporary folder, and the provider reads it as if it were the real one. Pointer
 * tests feed mouse positions and step the world, since readings reach the world's sensors through
 * its frame loop.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Xunit;

namespace Bettascape.Tests.Engine.Sensors;

public sealed class SensorProviderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each its own
    /// folder, which Dispose deletes afterwards.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bettascape-iio-" + Guid.NewGuid().ToString("N"));

    public SensorProviderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Device(string name, params (string File, string Text)[] files)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    /// <summary>
    /// With the default scale a raw value of 100 is 9.80665 m/s², which is exactly 1 g, so raw
    /// values read as hundredths of a g.
    /// </summary>
    private string Accelerometer(string name, string x, string y, string z, string scale = "0.0980665") =>
        Device(name, ("in_accel_x_raw", x + "\n"), ("in_accel_y_raw", y + "\n"), ("in_accel_z_raw", z + "\n"), ("in_accel_scale", scale + "\n"));

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Finds_the_first_device_that_has_an_accelerometer()
    {
        // The first device has just a temperature file and must be passed over; of the two
        // accelerometers after it, the lower number wins. A missing root gives null, not an
        // exception.
        Device("iio:device0", ("in_temp_raw", "21"));
        var accel = Accelerometer("iio:device1", "0", "0", "100");
        Accelerometer("iio:device2", "0", "0", "100");
        Device("trigger0", ("in_accel_x_raw", "1"));
        Assert.Equal(accel, IioAccelerometerProvider.FindDevice(_root));
        Assert.Null(IioAccelerometerProvider.FindDevice(Path.Combine(_root, "missing")));
    }

    /// <summary>
    /// The offset is added before scaling and the sign is then flipped. In the last case x is (40 +
    /// 10) hundredths, giving -0.5 g, y is -10 + 10 and gives zero, and z gets -0.1 g from the
    /// offset alone.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "100", null, 0f, 0f, -1f)]
    [InlineData("50", "-100", "0", null, -0.5f, 1f, 0f)]
    [InlineData("40", "-10", "0", "10", -0.5f, 0f, -0.1f)]
    public void Raw_values_become_g_with_scale_and_offset(string x, string y, string z, string? offset, float gx, float gy, float gz)
    {
        var dir = Accelerometer("iio:device0", x, y, z);
        if (offset is not null) File.WriteAllText(Path.Combine(dir, "in_accel_offset"), offset);
        using var p = new IioAccelerometerProvider(dir);
        Assert.True(p.TryRead(out var g));
        Near(new Vector3(gx, gy, gz), g);
    }

    [Fact]
    public void Per_axis_scale_wins_over_the_shared_one()
    {
        var dir = Accelerometer("iio:device0", "10", "10", "10", scale: "1");
        // On y, 10 × 0.980665 is 9.80665 m/s², or 1 g before the sign flip. The other axes keep
        // the shared scale of 1, so their 10 m/s² comes to about 1.02 g.
        File.WriteAllText(Path.Combine(dir, "in_accel_y_scale"), "0.980665");
        using var p = new IioAccelerometerProvider(dir);
        Assert.True(p.TryRead(out var g));
        Near(new Vector3(-10f / 9.80665f, -1f, -10f / 9.80665f), g);
    }

    [Fact]
    public void A_bad_read_keeps_the_last_reading_and_warns_once()
    {
        var dir = Accelerometer("iio:device0", "0", "0", "100");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var p = new IioAccelerometerProvider(dir, log);
        Assert.True(p.TryRead(out _));
        File.WriteAllText(Path.Combine(dir, "in_accel_z_raw"), "garbage");
        // A failed read returns false but still hands out the last good value. The second failure
        // must not add another warning, or a broken device would fill the log at each read.
        Assert.False(p.TryRead(out var kept));
        Assert.False(p.TryRead(out _));
        Near(new Vector3(0, 0, -1), kept);
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("keeping the last reading"));
    }

    [Fact]
    public void Auto_picks_the_accelerometer_and_the_frame_loop_sees_background_reads()
    {
        var dir = Accelerometer("iio:device0", "0", "0", "100");
        var world = new World();
        using var provider = SensorProviders.Attach(world, SensorSource.Auto, _root);
        Assert.IsType<IioAccelerometerProvider>(provider);
        Assert.False(world.Sensors.GyroscopePresent);
        world.Step(0.016f);
        // The first reading is there after a single step, with no waiting.
        Near(new Vector3(0, 0, -1), world.Sensors.Acceleration);
        File.WriteAllText(Path.Combine(dir, "in_accel_x_raw"), "100");
        var until = DateTime.UtcNow.AddSeconds(10);
        // Later reads happen in the background, so the new value arrives after an unknown number
        // of steps. The loop waits until x has passed halfway from 0 to -1, and gives up after ten
        // seconds so that a failure can't hang the run.
        while (world.Sensors.Acceleration.X > -0.5f && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            world.Step(0.016f);
        }
        Near(new Vector3(-1, 0, -1), world.Sensors.Acceleration);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
    }

    [Fact]
    public void Auto_without_a_device_uses_the_pointer_and_iio_alone_is_a_clear_error()
    {
        var world = new World();
        // The folder is empty here, so the automatic choice falls back to the pointer. Asking for
        // the accelerometer by name has no such fallback and throws.
        using var provider = SensorProviders.Attach(world, SensorSource.Auto, _root);
        Assert.IsType<PointerGyroscopeProvider>(provider);
        Assert.True(world.Sensors.GyroscopePresent);
        var ex = Assert.Throws<InvalidOperationException>(() => SensorProviders.Attach(new World(), SensorSource.Iio, _root));
        Assert.Contains("No IIO accelerometer", ex.Message);
    }

    /// <summary>
    /// Names are matched without regard to case or surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("auto", SensorSource.Auto)]
    [InlineData("Pointer", SensorSource.Pointer)]
    [InlineData(" iio ", SensorSource.Iio)]
    [InlineData("NONE", SensorSource.None)]
    public void Sensor_source_names_parse(string text, SensorSource expected) =>
        Assert.Equal(expected, SensorProviders.Parse(text));

    [Theory]
    [InlineData("gyro")]
    [InlineData("")]
    public void Unknown_sensor_source_names_are_refused(string text) =>
        Assert.Contains("auto, pointer, iio or none", Assert.Throws<FormatException>(() => SensorProviders.Parse(text)).Message);

    /// <summary>
    /// Makes a window whose shorter side is 500 px, the length that pointer motion is measured
    /// against. The gyroscope is switched on here because the rate reads zero while it is off.
    /// </summary>
    private static World PointerWorld(out PointerGyroscopeProvider provider)
    {
        var world = new World(new WorldOptions { Display = new DisplaySettings(1000, 500) });
        provider = (PointerGyroscopeProvider)SensorProviders.Attach(world, SensorSource.Pointer);
        world.Sensors.GyroscopeEnabled = true;
        return world;
    }

    /// <summary>
    /// The rates are listed at half size and doubled in the check: 0.05 rad × 60 is 3 rad/s, or 1.5
    /// × 2. Horizontal motion turns about Y, and downward motion turns about X with the sign
    /// flipped.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0f, 1.5f)]
    [InlineData(0f, 50f, -1.5f, 0f)]
    [InlineData(-25f, -25f, 0.75f, -0.75f)]
    public void Pointer_motion_turns_the_virtual_gyroscope(float dx, float dy, float rateX, float rateY)
    {
        var world = PointerWorld(out _);
        // The first position has nothing before it to compare with, so it sets the starting point
        // and gives no turn.
        world.Pointer.FeedMouse(new Vector2(500, 250), true, 0f);
        world.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
        world.Pointer.FeedMouse(new Vector2(500 + dx, 250 + dy), true, 0f);
        world.Step(1f / 60f);
        // 50 px of a 500 px window is a tenth of a sweep: 0.05 rad in a 60th of a second.
        Near(new Vector3(rateX, rateY, 0f) * 2f, world.Sensors.RotationRateUnbiased, 1e-3f);
        // The pointer hasn't moved since the last step, so the rate falls back to zero and doesn't
        // linger.
        world.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
    }

    [Fact]
    public void Pointer_jumps_idle_gyroscope_and_fast_jerks_are_bounded()
    {
        var world = PointerWorld(out var provider);
        world.Pointer.FeedMouse(new Vector2(0, 0), true, 0f);
        world.Step(1f / 60f);
        // A move of 900 by 400 px in one step counts as a jump and is dropped, not turned into a
        // huge rate.
        world.Pointer.FeedMouse(new Vector2(900, 400), true, 0f);
        world.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
        // 200 px is 0.4 of a sweep, or 0.2 rad, which would be 12 rad/s at this step length; the
        // result is held at MaxRate. So a fast move is capped, while a jump is ignored.
        world.Pointer.FeedMouse(new Vector2(1100, 400), true, 0f);
        world.Step(1f / 60f);
        Assert.Equal(provider.MaxRate, world.Sensors.RotationRateUnbiased.Length(), 3);
        world.Sensors.GyroscopeEnabled = false;
        world.Pointer.FeedMouse(new Vector2(1150, 400), true, 0f);
        world.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
    }

    [Fact]
    public void Scripted_readings_follow_the_script_and_detach_stops_them()
    {
        var world = new World();
        // The script receives the frame number, so after two steps both vectors carry a 2, on
        // different axes to catch a swap.
        var scripted = new ScriptedSensorProvider { Script = (frame, _) => new SensorReading(new Vector3(frame, 0, 0), new Vector3(0, frame, 0)) };
        scripted.Attach(world);
        world.Sensors.GyroscopeEnabled = true;
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(new Vector3(2, 0, 0), world.Sensors.RotationRateUnbiased);
        Assert.Equal(new Vector3(0, 2, 0), world.Sensors.Acceleration);
        scripted.Dispose();
        world.Step(0.1f);
        // After disposal the third step doesn't run the script: the last acceleration stays at 2
        // and doesn't become 3.
        Assert.Equal(new Vector3(0, 2, 0), world.Sensors.Acceleration);
        // A provider can be attached once; a second Attach on the same one throws.
        Assert.Throws<InvalidOperationException>(() => { var p = new ScriptedSensorProvider(); p.Attach(world); p.Attach(world); });
    }

    [Fact]
    public void None_is_a_present_gyroscope_that_never_turns()
    {
        var world = new World();
        using var p = SensorProviders.Attach(world, SensorSource.None);
        world.Sensors.GyroscopeEnabled = true;
        world.Pointer.FeedMouse(new Vector2(10, 10), true, 0f);
        world.Step(0.016f);
        // This 80 px move would turn the pointer's gyroscope, but this source reports a gyroscope
        // that stays at rest.
        world.Pointer.FeedMouse(new Vector2(90, 10), true, 0f);
        world.Step(0.016f);
        Assert.True(world.Sensors.GyroscopePresent);
        Assert.Equal(Vector3.Zero, world.Sensors.RotationRateUnbiased);
    }
}
