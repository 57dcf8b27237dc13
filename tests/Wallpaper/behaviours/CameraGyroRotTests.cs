/*
 * Checks how CameraGyroRot turns gyroscope or accelerometer readings, plus the sway in
 * RotateSinCos.rot, into the camera object's local rotation. Make wires a rig to scripted sensors;
 * a test then sets readings or angles, steps frames and compares both the component's fields and
 * the shown rotation. Many gyroscope tests first step with zero time so that Start has run before
 * they write rot. The sway, the component's ins and the settings' ins are static, so these tests
 * share a collection that runs one at a time.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Sensors;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

[Collection("Wallpaper statics")]
public class CameraGyroRotTests
{
    // With this frame time and the default power 2 (speedGyro 8) a rate of r rad/s is a step of r degrees.
    private const float Dt = 0.125f;

    private sealed record Setup(MotionRig Rig, CameraGyroRot Gyro, SceneObject Spirit, ScriptedSensorProvider Sensors);

    /// <summary>
    /// The sway is static, so it is assigned on each call, zero by default; otherwise a value from
    /// an earlier test would shift the expected angles.
    /// </summary>
    private static Setup Make(bool gyroscope, Vector3 sway = default)
    {
        var rig = new MotionRig();
        var sensors = new ScriptedSensorProvider(gyroscope);
        sensors.Attach(rig.World);
        var cam = rig.Create("CAM");
        var spirit = rig.World.CreateObject("Main Camera", cam.Transform);
        var gyro = cam.AddComponent<CameraGyroRot>();
        gyro.camSpirit = spirit;
        // Replaces the initial sensitivity of 25 with 8, on which the one-to-one step arithmetic
        // with Dt depends.
        gyro.SetSpeedGyro(2);
        RotateSinCos.rot = sway;
        return new Setup(rig, gyro, spirit, sensors);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The
    /// threshold allows a difference of about 0.16 degrees.
    /// </summary>
    private static void AssertRotation(SceneObject spirit, float pitch, float yaw)
    {
        var expected = Euler.ToQuaternion(pitch, yaw, 0f);
        float dot = MathF.Abs(Quaternion.Dot(expected, spirit.Transform.LocalRotation));
        Assert.True(dot > 0.999999f, $"expected pitch {pitch} yaw {yaw}, got {spirit.Transform.LocalEulerAngles}");
    }

    /// <summary>
    /// Levels 0 to 4 give 6 + level; 5 and -1 are out of range and leave the initial 25.
    /// </summary>
    [Theory]
    [InlineData(0, 6f)]
    [InlineData(1, 7f)]
    [InlineData(2, 8f)]
    [InlineData(3, 9f)]
    [InlineData(4, 10f)]
    [InlineData(5, 25f)]
    [InlineData(-1, 25f)]
    public void Gyro_power_sets_the_sensitivity_and_other_levels_change_nothing(int power, float expected)
    {
        var gyro = new MotionRig().Create("CAM").AddComponent<CameraGyroRot>();
        Assert.Equal(25f, gyro.speedGyro);
        gyro.SetSpeedGyro(power);
        Assert.Equal(expected, gyro.speedGyro);
    }

    [Fact]
    public void Start_records_the_device_and_switches_the_gyroscope_on()
    {
        var s = Make(gyroscope: false);
        // Set to the wrong value beforehand, so reading false afterwards proves that Start wrote
        // it.
        s.Gyro.gyroAvail = true;
        s.Rig.World.Step(Dt);
        Assert.Same(s.Gyro, CameraGyroRot.ins);
        Assert.False(s.Gyro.gyroAvail);
        Assert.True(s.Rig.World.Sensors.GyroscopeEnabled);
        Assert.Equal(20, s.Gyro.accDelta.Length);
    }

    /// <summary>
    /// The pitch limit is 12 and counts as reached at equality: 11.5 + 0.5 = 12 is dropped and 11.5
    /// stays, while 11.25 + 0.5 = 11.75 is accepted. A step is not shortened to fit, so 0 + 12
    /// leaves 0. Moving back from the limit works: -11.5 + 0.5 = -11.
    /// </summary>
    [Theory]
    // rot before, rate (= step), rot after the step and before the decay
    [InlineData(11.25f, 0.5f, 11.75f)]
    [InlineData(11.5f, 0.5f, 11.5f)]
    [InlineData(11.75f, 0.5f, 11.75f)]
    [InlineData(-11.5f, -0.5f, -11.5f)]
    [InlineData(-11.5f, 0.5f, -11f)]
    [InlineData(0f, 12f, 0f)]
    [InlineData(0f, 11.75f, 11.75f)]
    public void A_pitch_step_that_would_reach_the_limit_is_dropped_whole(float before, float rate, float after)
    {
        var s = Make(gyroscope: true);
        s.Rig.World.Step(0f);
        s.Gyro.rot = new Vector3(before, 0f, 0f);
        s.Sensors.RotationRate = new Vector3(rate, 0f, 0f);
        s.Rig.World.Step(Dt);
        // The stored angle decays after the view has been set, so rot holds the decayed value
        // while the spirit shows the undecayed one.
        Assert.Equal(after * 0.998f, s.Gyro.rot.X);
        AssertRotation(s.Spirit, after, 0f);
    }

    /// <summary>
    /// Same rule for yaw with a limit of 15: 14.5 + 0.5 is dropped, 14.25 + 0.5 = 14.75 is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(14.5f, 0.5f, 14.5f)]
    [InlineData(14.25f, 0.5f, 14.75f)]
    [InlineData(-14.5f, -0.5f, -14.5f)]
    public void A_yaw_step_that_would_reach_the_limit_is_dropped_whole(float before, float rate, float after)
    {
        var s = Make(gyroscope: true);
        s.Rig.World.Step(0f);
        s.Gyro.rot = new Vector3(0f, before, 0f);
        s.Sensors.RotationRate = new Vector3(0f, rate, 0f);
        s.Rig.World.Step(Dt);
        Assert.Equal(after * 0.998f, s.Gyro.rot.Y);
        AssertRotation(s.Spirit, 0f, after);
    }

    /// <summary>
    /// The shown angle is rot plus sway, clamped to 12 for pitch and 15 for yaw. In the second case
    /// 11 + 5 = 16 shows as 12 and 14 + 5 = 19 shows as 15.
    /// </summary>
    [Theory]
    // rot, sway, shown angle: an exact limit gives that limit; beyond it is held there
    [InlineData(7f, 5f, 12f, 10f, 5f, 15f)]
    [InlineData(11f, 5f, 12f, 14f, 5f, 15f)]
    [InlineData(-11f, -5f, -12f, -14f, -5f, -15f)]
    [InlineData(3f, 4f, 7f, -2f, 1f, -1f)]
    public void The_shown_angles_never_leave_the_limits(float rotX, float swayX, float pitch, float rotY, float swayY, float yaw)
    {
        var s = Make(gyroscope: true, sway: new Vector3(swayX, swayY, 0f));
        s.Rig.World.Step(0f);
        s.Gyro.rot = new Vector3(rotX, rotY, 0f);
        s.Rig.World.Step(Dt);
        AssertRotation(s.Spirit, pitch, yaw);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(300)]
    public void Held_still_the_angles_decay_by_0_998_per_frame_towards_the_sway(int frames)
    {
        var s = Make(gyroscope: true, sway: new Vector3(1f, -2f, 0f));
        s.Rig.World.Step(0f);
        s.Gyro.rot = new Vector3(10f, 5f, 0f);
        var expected = new Vector3(10f, 5f, 0f);
        // Multiplies frame by frame as the component does, because a single power of 0.998 could
        // round differently and the comparison is exact.
        for (int i = 0; i < frames; i++)
        {
            s.Rig.World.Step(1f / 60f);
            expected *= 0.998f;
        }
        Assert.Equal(expected, s.Gyro.rot);
        // Undoes the last decay, since the view was set from the angles before it.
        var shown = expected / 0.998f;
        AssertRotation(s.Spirit, shown.X + 1f, shown.Y - 2f);
    }

    [Fact]
    public void With_camera_motion_off_rate_is_ignored_and_the_view_tends_to_the_sway()
    {
        var s = Make(gyroscope: true, sway: new Vector3(2f, 3f, 0f));
        s.Rig.Preferences!.cameraGyroMove = false;
        s.Rig.World.Step(0f);
        s.Gyro.rot = new Vector3(4f, 0f, 0f);
        s.Sensors.RotationRate = new Vector3(1f, 1f, 0f);
        s.Rig.World.Step(Dt);
        Assert.Equal(4f * 0.998f, s.Gyro.rot.X);
        Assert.Equal(Vector3.Zero, s.Gyro.gyro);
        // After this many frames 4 * 0.998^5001 is about 0.0002, below the tolerance, so only the
        // sway is left in the view.
        s.Rig.Frames(5000, Dt);
        Assert.True(s.Gyro.rot.Length() < 1e-3f);
        AssertRotation(s.Spirit, 2f, 3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_invisible_the_view_keeps_its_rotation_exactly_and_nothing_decays(bool gyroscope)
    {
        var s = Make(gyroscope, sway: new Vector3(1f, 1f, 0f));
        s.Sensors.RotationRate = new Vector3(0.5f, 0.25f, 0f);
        s.Sensors.Acceleration = new Vector3(0.1f, 0.1f, -1f);
        s.Rig.Frames(5, Dt);
        var rotation = s.Spirit.Transform.LocalRotation;
        var rot = s.Gyro.rot;
        // A copy, so that later writes into the buffer would show up as a difference.
        var buffer = s.Gyro.accDelta.ToArray();
        int index = s.Gyro.accIndex;
        s.Rig.Preferences!.isVisible = false;
        // Changes the sway while invisible; a view that was still being updated would turn.
        RotateSinCos.rot = new Vector3(4f, -4f, 0f);
        s.Rig.Frames(50, Dt);
        Assert.Equal(rotation, s.Spirit.Transform.LocalRotation);
        Assert.Equal(rot, s.Gyro.rot);
        Assert.Equal(buffer, s.Gyro.accDelta);
        Assert.Equal(index, s.Gyro.accIndex);
    }

    /// <summary>
    /// One sample is the acceleration times 0.125 * 8 * 90 = 90, so 0.02 gives 1.8. The sum is
    /// divided by 20 even before the buffer is full: one frame gives 1.8 / 20 = 0.09, ten give 0.9.
    /// From 20 frames on the average stays at 1.8.
    /// </summary>
    [Theory]
    // frames after start, and the expected average of the scaled samples (x, y)
    [InlineData(1, 0.045f, 0.09f)]
    [InlineData(10, 0.45f, 0.9f)]
    [InlineData(20, 0.9f, 1.8f)]
    [InlineData(35, 0.9f, 1.8f)]
    public void Accelerometer_angles_average_the_last_twenty_samples(int frames, float avgX, float avgY)
    {
        var s = Make(gyroscope: false);
        s.Sensors.Acceleration = new Vector3(0.01f, 0.02f, -1f);
        s.Rig.Frames(frames, Dt);
        // px = -20 - avg.y is held at the limit; yaw is the plain average.
        Assert.Equal(-12f, s.Gyro.acc.Y);
        Assert.Equal(avgX, s.Gyro.acc.X, 4);
        AssertRotation(s.Spirit, -12f, s.Gyro.acc.X);
        // The index stays at 20 after the last slot is filled and wraps only on the next write, so
        // 20 frames give 20 and 35 give 15.
        Assert.Equal(frames % 20 == 0 ? 20 : frames % 20, s.Gyro.accIndex);
        float sampleY = 0.02f * (Dt * 8f * 1f * 90f);
        Assert.Equal(sampleY, s.Gyro.accDelta[0].Y);
        Assert.Equal(avgY, s.Gyro.accDelta.Sum(v => v.Y) / 20f, 4);
    }

    /// <summary>
    /// With a zero average the pitch is -20 + sway: 5 gives -15, held at -12, while 9 gives -11,
    /// which is inside the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, -12f)]
    [InlineData(5f, -12f)]
    [InlineData(-5f, -12f)]
    [InlineData(9f, -11f)]
    public void Lying_flat_with_motion_on_the_pitch_is_minus_twenty_plus_sway_held_at_the_limit(float swayX, float pitch)
    {
        var s = Make(gyroscope: false, sway: new Vector3(swayX, 0f, 0f));
        s.Sensors.Acceleration = new Vector3(0f, 0f, -1f);
        s.Rig.Frames(3, Dt);
        Assert.Equal(pitch, s.Gyro.acc.Y);
        AssertRotation(s.Spirit, pitch, 0f);
    }

    [Fact]
    public void With_motion_off_the_accelerometer_average_empties_in_twenty_frames_leaving_the_sway()
    {
        var s = Make(gyroscope: false, sway: new Vector3(2f, -3f, 0f));
        s.Sensors.Acceleration = new Vector3(0.05f, 0.05f, -1f);
        // More than twenty frames, so each slot holds a real sample before motion is switched off.
        s.Rig.Frames(25, Dt);
        s.Rig.Preferences!.cameraGyroMove = false;
        s.Rig.Frames(1, Dt);
        // The pitch switches form at once: the average now enters with its own sign.
        Assert.True(s.Gyro.acc.Y > 2f);
        // With the frame above this makes twenty, enough to overwrite each slot with zero; the
        // angles then equal the sway exactly.
        s.Rig.Frames(19, Dt);
        Assert.Equal(2f, s.Gyro.acc.Y);
        Assert.Equal(-3f, s.Gyro.acc.X);
        AssertRotation(s.Spirit, 2f, -3f);
        Assert.All(s.Gyro.accDelta, v => Assert.Equal(Vector3.Zero, v));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_clock_adds_no_sensor_step_and_every_angle_stays_a_number(bool gyroscope)
    {
        var s = Make(gyroscope);
        s.Sensors.RotationRate = new Vector3(1f, 1f, 0f);
        s.Sensors.Acceleration = new Vector3(0.1f, 0.1f, -1f);
        s.Rig.Frames(5, Dt);
        var rot = s.Gyro.rot;

        s.Rig.World.Time.TimeScale = 0f;
        s.Rig.Frames(1, Dt);

        // The gyroscope path still decays once per frame with the clock stopped; the accelerometer
        // path leaves rot alone.
        Assert.Equal(gyroscope ? rot * 0.998f : rot, s.Gyro.rot);
        // Catches a NaN or infinity arising from a zero frame time, which would otherwise stay in
        // the buffer and spoil later averages.
        Assert.All(s.Gyro.accDelta, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"sample {v}"));
        Assert.True(float.IsFinite(s.Gyro.acc.X) && float.IsFinite(s.Gyro.acc.Y), $"angles {s.Gyro.acc}");
        var q = s.Spirit.Transform.LocalRotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"rotation {q}");
    }

    [Fact]
    public void Missing_settings_or_camera_object_fail_the_frame_with_a_logged_error_and_the_loop_goes_on()
    {
        var s = Make(gyroscope: true);
        s.Rig.World.Destroy(s.Rig.Preferences!.SceneObject);
        s.Rig.World.Step(Dt);
        // Clears the static reference too, so the next update finds no settings and throws.
        Bettascape.Wallpaper.settings.AndroidPreferences.ins = null;
        s.Rig.World.Step(Dt);
        Assert.Contains(s.Rig.Errors, e => e.Contains("CameraGyroRot.OnUpdate") && e.Contains("NullReferenceException"));
        int errors = s.Rig.Errors.Count;
        s.Rig.World.Step(Dt);
        // Exactly one more error shows that the update ran again and failed once, instead of being
        // stopped by the earlier exception.
        Assert.Equal(errors + 1, s.Rig.Errors.Count);
    }
}
