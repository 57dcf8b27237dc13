/*
 * Checks how Euler angles in degrees become quaternions and how a Transform combines local values
 * with its parent's, using turns of 90 degrees whose results can be read off the axes. The direct
 * tests rotate unit vectors with System.Numerics, and the hierarchy tests build objects in a World
 * and read world positions and directions without stepping it.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Xunit;

namespace Bettascape.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Passes when the two points lie less than eps apart, which absorbs the rounding of sines and
    /// cosines. A NaN component fails as well, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_yaw_turns_forward_right_and_pitch_turns_it_down()
    {
        // Arguments are pitch, yaw and roll about X, Y and Z. Yaw 90 carries +Z to +X, and
        // positive pitch carries +Z to -Y.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0f, 90f, 0f)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90f, 0f, 0f)));
        // Z first, then X, then Y: +X rolls to +Y, pitches to +Z... then yaws to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(90f, 90f, 90f)));
    }

    [Fact]
    public void Child_world_position_follows_parent_rotation_and_translation()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The child's local (0,0,1) is turned by the parent's yaw to (1,0,0), then shifted by
        // (5,0,0) to give (6,0,0). The child was placed before the parent moved, so a world
        // position cached at that time would fail here.
        Near(new Vector3(6, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void Rotate_turns_about_local_axes()
    {
        var world = new World();
        var go = world.CreateObject("o");
        go.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        go.Transform.Rotate(new Vector3(0, 0, 90));
        // Rolling about its own forward (+X in world now) keeps forward and turns up to -Z... up goes to local -X.
        Near(new Vector3(1, 0, 0), go.Transform.Forward);
        // Local up +Y rolls to -X, and the yaw of 90 then carries -X to +Z, so the expected world
        // up is (0,0,1).
        Near(Vector3.Transform(-Vector3.UnitX, Euler.ToQuaternion(0, 90, 0)), go.Transform.Up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 0f)]
    [InlineData(0f, 270f, 45f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var e = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        var q1 = Euler.ToQuaternion(x, y, z);
        var q2 = Euler.ToQuaternion(e);
        // Compares rotations, not angles, since 350 may come back as -10. The absolute value is
        // needed because q and -q describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e}");
    }
}
