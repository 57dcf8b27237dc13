/*
 * Checks the overlap tests between spheres and boxes: whether two shapes hit, along which normal,
 * and how deep. The normal is a unit vector pointing from the first shape to the second, so
 * swapping the arguments reverses it. Expected depths follow from simple distances along the axes.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Physics;
using Xunit;

namespace Bettascape.Tests.Engine.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// Turns the three unit axes by the yaw, since a box is described by its centre, its axes and
    /// its half extents. A half of Vector3.One therefore gives a box two units wide.
    /// </summary>
    private static ColliderShape Box(Vector3 center, Vector3 half, float yawDegrees = 0f)
    {
        var q = Euler.ToQuaternion(0f, yawDegrees, 0f);
        return ColliderShape.Box(center, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), half);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Depth is the sum of the radii minus the distance: 2 - 1.5 = 0.5. At exactly 2 the spheres
    /// only touch, which does not count as a hit.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0f)]
    [InlineData(2.5f, false, 0f)]
    [InlineData(1.5f, true, 0.5f)]
    [InlineData(0f, true, 2f)]
    public void Spheres_touch_only_when_closer_than_their_radii(float distance, bool hit, float depth)
    {
        var a = ColliderShape.Sphere(Vector3.Zero, 1f);
        var b = ColliderShape.Sphere(new Vector3(distance, 0f, 0f), 1f);
        Assert.Equal(hit, ColliderShape.Intersect(a, b, out var n, out float d));
        if (!hit) return;
        Assert.Equal(depth, d, 4);
        Assert.Equal(1f, n.Length(), 4);
        // With both centres in the same place no direction is preferred, so only the normal's
        // length is checked in that case.
        if (distance > 0f) Near(Vector3.UnitX, n);
    }

    /// <summary>
    /// Outside, depth is the radius minus the gap to the face: 1 - 0.8 = 0.2. With the centre
    /// inside, the way out to the nearest face is added to the radius: at 0.9 that is 0.1 + 1 =
    /// 1.1, and at -0.2 it is 0.8 + 1 = 1.8.
    /// </summary>
    [Theory]
    // sphere centre, expected normal (box to sphere), expected depth
    [InlineData(1.8f, 0f, 0f, 1f, 0f, 0f, 0.2f)]
    [InlineData(0f, -1.5f, 0f, 0f, -1f, 0f, 0.5f)]
    [InlineData(0.9f, 0f, 0f, 1f, 0f, 0f, 1.1f)]
    [InlineData(0f, 0f, -0.2f, 0f, 0f, -1f, 1.8f)]
    public void Sphere_and_box_push_out_through_the_nearest_face(float x, float y, float z, float nx, float ny, float nz, float depth)
    {
        var box = Box(Vector3.Zero, Vector3.One);
        var sphere = ColliderShape.Sphere(new Vector3(x, y, z), 1f);
        Assert.True(ColliderShape.Intersect(box, sphere, out var n, out float d));
        Near(new Vector3(nx, ny, nz), n);
        Assert.Equal(depth, d, 4);
        Assert.True(ColliderShape.Intersect(sphere, box, out var back, out _));
        Near(-n, back);
    }

    [Fact]
    public void Sphere_near_a_box_corner_is_measured_to_the_corner()
    {
        var box = Box(Vector3.Zero, Vector3.One);
        // The sphere overlaps the box on each axis taken alone, but the corner is 0.8 × 1.414 =
        // 1.13 away, more than the radius. At 1.5 the distance is 0.71, so they hit.
        Assert.False(ColliderShape.Intersect(box, ColliderShape.Sphere(new Vector3(1.8f, 1.8f, 0f), 1f), out _, out _));
        Assert.True(ColliderShape.Intersect(box, ColliderShape.Sphere(new Vector3(1.5f, 1.5f, 0f), 1f), out var n, out _));
        Near(Vector3.Normalize(new Vector3(1f, 1f, 0f)), n);
    }

    [Theory]
    [InlineData(0f, 2.1f, false)]
    [InlineData(0f, 1.9f, true)]
    // Turned 45 degrees its corner reaches 1.414 out: with the other box's 1, they meet closer than 2.414.
    [InlineData(45f, 2.5f, false)]
    [InlineData(45f, 2.3f, true)]
    public void Turned_boxes_meet_by_the_separating_axis_test(float yaw, float distance, bool hit)
    {
        var a = Box(Vector3.Zero, Vector3.One);
        var b = Box(new Vector3(distance, 0f, 0f), Vector3.One, yaw);
        Assert.Equal(hit, ColliderShape.Intersect(a, b, out var n, out float d));
        if (!hit) return;
        Assert.True(d > 0f);
        // The limit of 0.7 admits a face normal of the turned box, whose X part is 0.707, as well
        // as the straight X axis.
        Assert.True(n.X > 0.7f, $"normal {n} should point from a to b");
    }
}
