/*
 * Exercises RotateXYZ, which can pick a random start orientation and then turns its object by a
 * fixed number of degrees in every frame, about the object's own axes. Expected orientations are
 * built with Euler.ToQuaternion and compared through Same or Angle. The random start is checked by
 * replaying the world's generator, so the seed and the order of draws must match MotionRig and the
 * component.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class RotateXYZTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value; the clamp
    /// keeps a dot product rounded just above 1 from making the arccosine NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Euler.Rad2Deg;

    // Float acos is coarse near 1: compare where the rotations send two axes instead.
    private static bool Same(Quaternion a, Quaternion b) =>
        Vector3.Distance(Vector3.Transform(Vector3.UnitX, a), Vector3.Transform(Vector3.UnitX, b)) < 1e-4f &&
        Vector3.Distance(Vector3.Transform(Vector3.UnitZ, a), Vector3.Transform(Vector3.UnitZ, b)) < 1e-4f;

    [Theory]
    [InlineData(1f, 0f, 0f, 30)]
    [InlineData(0f, 2f, 0f, 20)]
    [InlineData(0f, 0f, -3f, 10)]
    [InlineData(0.5f, 0.5f, 0.5f, 4)]
    public void Each_frame_turns_by_the_step_about_the_own_axes(float x, float y, float z, int frames)
    {
        var rig = new MotionRig(withPreferences: false);
        var go = rig.Create("spinner");
        var spin = go.AddComponent<RotateXYZ>();
        spin.randomRotateAtStart = false;
        (spin.rotX, spin.rotY, spin.rotZ) = (x, y, z);
        var expected = Quaternion.Identity;
        for (int i = 0; i < frames; i++)
        {
            rig.World.Step(1f / 60f);
            // Multiplying on the right applies the new turn in the already rotated frame, that is,
            // about the object's own axes.
            expected *= Euler.ToQuaternion(x, y, z);
        }
        Assert.True(Same(expected, go.Transform.LocalRotation));
        Assert.Equal(new Vector3(x, y, z), spin.rotateV);
    }

    [Theory]
    [InlineData(60, 60f)]
    [InlineData(30, 30f)]
    public void Spin_per_second_follows_the_frame_rate(int fps, float degrees)
    {
        var rig = new MotionRig(withPreferences: false);
        var go = rig.Create("spinner");
        var spin = go.AddComponent<RotateXYZ>();
        spin.randomRotateAtStart = false;
        spin.rotY = 1f;
        rig.Frames(fps, 1f / fps);
        // Both cases simulate one second, but 60 frames give 60 degrees and 30 give 30, so the
        // step is per frame and is not scaled by elapsed time.
        Assert.Equal(degrees, Angle(Quaternion.Identity, go.Transform.LocalRotation), 2);
    }

    [Fact]
    public void A_spinner_with_no_step_keeps_its_start_orientation_and_without_a_random_start_never_moves()
    {
        var rig = new MotionRig(withPreferences: false);
        var random = rig.Create("random").AddComponent<RotateXYZ>();
        var still = rig.Create("still").AddComponent<RotateXYZ>();
        still.randomRotateAtStart = false;
        // The first frame applies the random start, so the orientation is recorded only after it.
        rig.World.Step(0.016f);
        var start = random.Transform.LocalRotation;
        var v = random.rotateV;
        rig.Frames(100, 0.016f);
        Assert.Equal(start, random.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, still.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, random.rotateV);
        _ = v;
    }

    [Fact]
    public void Random_start_is_whole_degrees_from_0_to_359_applied_about_the_own_axes()
    {
        var rig = new MotionRig(withPreferences: false);
        for (int i = 0; i < 200; i++)
        {
            var go = rig.Create($"s{i}");
            // From the identity, own-axis and parent-axis turns would look the same; a quarter
            // turn first makes them differ.
            go.Transform.LocalRotation = Euler.ToQuaternion(0f, 90f, 0f);
            var spin = go.AddComponent<RotateXYZ>();
            spin.rotX = 0f;
            rig.World.FlushCreation();
        }
        rig.World.Step(0f);
        // The same seed draws the same numbers: x, then y, then z for each spinner in turn.
        var draws = new Bettascape.Engine.EngineRandom(1234);
        // Relies on the world listing its objects in creation order and holding nothing but the
        // spinners, which is why the rig has no preferences object.
        foreach (var go in rig.World.Objects)
        {
            // Arguments are evaluated from left to right, which gives the x, y, z order; the upper
            // bound 360 is exclusive.
            var v = new Vector3(draws.Range(0, 360), draws.Range(0, 360), draws.Range(0, 360));
            foreach (float a in new[] { v.X, v.Y, v.Z }) Assert.InRange(a, 0f, 359f);
            var expected = Euler.ToQuaternion(0f, 90f, 0f) * Euler.ToQuaternion(v);
            Assert.True(Same(expected, go.Transform.LocalRotation), $"{v}: {expected} vs {go.Transform.LocalRotation}");
        }
    }
}
