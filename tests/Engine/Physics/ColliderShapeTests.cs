/*
 * Checks the sphere overlap test of ColliderShape against spheres and boxes, with hits, normals
 * and depths worked out by hand. The reported normal runs from the tested sphere towards the other
 * shape.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Physics;
using Xunit;

namespace Bettascape.Tests.Engine.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// Turns the three world axes by the yaw to get the box axes. The last argument holds half
    /// extents, so Vector3.One gives a box 2 across.
    /// </summary>
    private static ColliderShape Box(Vector3 center, Vector3 half, float yawDegrees = 0f)
    {
        var q = Euler.ToQuaternion(0f, yawDegrees, 0f);
        return ColliderShape.Box(center, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), half);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(2f, false, 0f)]
    [InlineData(2.5f, false, 0f)]
    [InlineData(1.5f, true, 0.5f)]
    [InlineData(0f, true, 2f)]
    public void Spheres_touch_only_when_closer_than_their_radii(float distance, bool hit, float depth)
    {
        // Depth is the sum of the radii less the distance: 1 + 1 - 1.5 = 0.5. At exactly 2 the
        // spheres only meet, which is no hit.
        var b = ColliderShape.Sphere(new Vector3(distance, 0f, 0f), 1f);
        Assert.Equal(hit, ColliderShape.SphereOverlaps(Vector3.Zero, 1f, b, out var n, out float d));
        if (!hit) return;
        Assert.Equal(depth, d, 4);
        Assert.Equal(1f, n.Length(), 4);
        // With both centres in one place no direction is better than another, so only the length
        // of the normal is checked.
        if (distance > 0f) Near(Vector3.UnitX, n);
    }

    [Theory]
    // sphere centre, expected normal (box to sphere), expected depth
    [InlineData(1.8f, 0f, 0f, 1f, 0f, 0f, 0.2f)]
    [InlineData(0f, -1.5f, 0f, 0f, -1f, 0f, 0.5f)]
    [InlineData(0.9f, 0f, 0f, 1f, 0f, 0f, 1.1f)]
    [InlineData(0f, 0f, -0.2f, 0f, 0f, -1f, 1.8f)]
    public void Sphere_and_box_push_out_through_the_nearest_face(float x, float y, float z, float nx, float ny, float nz, float depth)
    {
        // A centre outside the box gives the radius less the gap, 1 - (1.8 - 1) = 0.2. A centre
        // inside adds the way out to the nearest face, 1 + (1 - 0.9) = 1.1.
        var box = Box(Vector3.Zero, Vector3.One);
        // The normal points from the sphere to the box.
        Assert.True(ColliderShape.SphereOverlaps(new Vector3(x, y, z), 1f, box, out var n, out float d));
        Near(-new Vector3(nx, ny, nz), n);
        Assert.Equal(depth, d, 4);
    }

    [Fact]
    public void Sphere_near_a_box_corner_is_measured_to_the_corner()
    {
        var box = Box(Vector3.Zero, Vector3.One);
        // The gap is 0.8 along x and along y, less than the radius on either axis, but 1.13 to the
        // corner. At 1.5 it is 0.71, a hit.
        Assert.False(ColliderShape.SphereOverlaps(new Vector3(1.8f, 1.8f, 0f), 1f, box, out _, out _));
        Assert.True(ColliderShape.SphereOverlaps(new Vector3(1.5f, 1.5f, 0f), 1f, box, out var n, out _));
        Near(-Vector3.Normalize(new Vector3(1f, 1f, 0f)), n);
    }
}
