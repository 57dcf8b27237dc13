/*
 * Tests the camera sway that RotateSinCos computes into its static rot field: pitch is a sine and
 * yaw a cosine of world time, both scaled by multiply. Since speed, multiply, rot and ins are
 * static, each test builds a MotionRig first to reset them, and the collection keeps these tests
 * from running beside others that use them.
 */
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

[Collection("Wallpaper statics")]
public class RotateSinCosTests
{
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 4f)]
    [InlineData(2, 5f)]
    [InlineData(3, 7f)]
    [InlineData(4, 9f)]
    [InlineData(5, 8.5f)]
    [InlineData(-1, 8.5f)]
    [InlineData(int.MaxValue, 8.5f)]
    public void Camera_power_sets_the_amplitude_and_other_levels_change_nothing(int power, float expected)
    {
        var rig = new MotionRig();
        var sway = rig.Create("cam").AddComponent<RotateSinCos>();
        // Matches none of the preset amplitudes, so a level that changes nothing can be told from
        // one that sets a value.
        RotateSinCos.multiply = 8.5f;
        sway.SetSpeedCamera(power);
        Assert.Equal(expected, RotateSinCos.multiply);
    }

    [Fact]
    public void Creation_records_the_instance_and_the_amplitude_starts_at_five()
    {
        var rig = new MotionRig();
        var sway = rig.Create("cam").AddComponent<RotateSinCos>();
        rig.World.FlushCreation();
        Assert.Same(sway, RotateSinCos.ins);
        Assert.Equal(5f, RotateSinCos.multiply);
        Assert.Equal(2f, RotateSinCos.speed);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(9f)]
    public void At_time_zero_pitch_is_zero_and_yaw_is_at_full_amplitude(float amplitude)
    {
        var rig = new MotionRig();
        rig.Create("cam").AddComponent<RotateSinCos>();
        RotateSinCos.multiply = amplitude;
        // A zero step runs the update at time 0, where sin is 0 and cos is 1.
        rig.World.Step(0f);
        Assert.Equal(0f, RotateSinCos.rot.X);
        Assert.Equal(amplitude, RotateSinCos.rot.Y);
        Assert.Equal(0f, RotateSinCos.rot.Z);
    }

    [Fact]
    public void Sway_follows_the_single_precision_formula_and_stays_within_the_amplitude()
    {
        var rig = new MotionRig();
        var go = rig.Create("cam");
        go.AddComponent<RotateSinCos>();
        var before = go.Transform.LocalRotation;
        float maxX = 0f, maxY = 0f;
        // 21 seconds cover two full pitch periods of about 10.47 s and three yaw periods, enough
        // for both to reach their peaks.
        for (int i = 0; i < 60 * 21; i++)
        {
            rig.World.Step(1f / 60f);
            float t = rig.World.Time.Time;
            // Compared without tolerance, so reordering the multiplications or computing in double
            // could fail here through rounding alone.
            Assert.Equal(MathF.Sin(t * 0.3f * 2f) * 5f, RotateSinCos.rot.X);
            Assert.Equal(MathF.Cos(t * 0.5f * 2f) * 5f, RotateSinCos.rot.Y);
            Assert.InRange(RotateSinCos.rot.X, -5f, 5f);
            Assert.InRange(RotateSinCos.rot.Y, -5f, 5f);
            maxX = MathF.Max(maxX, MathF.Abs(RotateSinCos.rot.X));
            maxY = MathF.Max(maxY, MathF.Abs(RotateSinCos.rot.Y));
        }
        Assert.True(maxX > 4.99f && maxY > 4.99f);
        // On a device the sway moves nothing itself; the motion camera adds it.
        Assert.Equal(before, go.Transform.LocalRotation);
    }

    /// <summary>
    /// Pitch turns at 0.3 * 2 = 0.6 rad/s and yaw at 0.5 * 2 = 1 rad/s. At 2.618 s pitch is 5 *
    /// sin(1.571) = 5 and yaw 5 * cos(2.618) = -4.33; at 10.472 s pitch has completed one turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(2.6179938f, 5f, -4.3301f)]
    [InlineData(3.1415927f, 4.7553f, -5f)]
    [InlineData(10.471976f, 0f, -2.5f)]
    [InlineData(20.943951f, 0f, -2.5f)]
    public void Pitch_repeats_every_ten_and_a_half_seconds_and_yaw_every_two_pi(float t, float pitch, float yaw)
    {
        var rig = new MotionRig();
        rig.Create("cam").AddComponent<RotateSinCos>();
        rig.World.Step(t);
        Assert.Equal(pitch, RotateSinCos.rot.X, 3);
        Assert.Equal(yaw, RotateSinCos.rot.Y, 3);
    }
}
