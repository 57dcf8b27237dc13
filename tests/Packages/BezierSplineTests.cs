/*
 * Checks BezierSpline as a component on a world object: the curve through its points, its
 * tangents, handles and length, the mapping between distance and t, and the editing of points.
 * Make builds the splines for the geometry tests, open or looped, from a list of local positions.
 * GetPoint takes t from 0 to 1 over the whole spline, so with n segments point i lies at t = i /
 * n.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Packages.Splines;
using Xunit;

namespace Bettascape.Tests.Packages;

public class BezierSplineTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The order matters: Initialize creates the points that the loop then places, and
    /// AutoConstructSpline comes last because it works the handles out from the positions. Moving a
    /// point later needs another AutoConstructSpline.
    /// </summary>
    private static BezierSpline Make(World world, bool loop, params Vector3[] points)
    {
        var go = world.CreateObject("path");
        var spline = go.AddComponent<BezierSpline>();
        spline.Initialize(points.Length);
        spline.Loop = loop;
        for (int i = 0; i < points.Length; i++) spline[i].LocalPosition = points[i];
        spline.AutoConstructSpline();
        return spline;
    }

    /// <summary>
    /// Uneven steps on all three axes, so a mix-up of axes or neighbours shows in the results.
    /// </summary>
    private static readonly Vector3[] Zigzag =
    [
        new(0, 0, 0), new(4, 2, 1), new(6, -1, 5), new(2, 3, 8), new(-3, 0, 4),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Curve_passes_through_every_point_in_world_space(bool loop)
    {
        var world = new World();
        var spline = Make(world, loop, Zigzag);
        // Moved and turned after the curve is built, so the checks fail if GetPoint returns local
        // positions.
        spline.Transform.Position = new Vector3(10, -2, 3);
        spline.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        int segs = spline.SegmentCount;
        // A loop has one more segment, from the last point back to the first: 5 points give 5
        // segments, or 4 when open.
        Assert.Equal(loop ? 5 : 4, segs);
        for (int i = 0; i < spline.Count; i++)
            Near(spline.Transform.TransformPoint(Zigzag[i]), spline.GetPoint(i / (float)segs));
        Near(spline[spline.Count - 1].Position, spline.GetPoint(loop ? 4f / 5f : 1f));
        if (loop) Near(spline[0].Position, spline.GetPoint(1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tangent_is_continuous_across_inner_points(bool loop)
    {
        var world = new World();
        var spline = Make(world, loop, Zigzag);
        int segs = spline.SegmentCount;
        // Point 0 of an open spline has no segment before it, so the check starts at 1. In a loop
        // it is an inner point as well, and the tangent before it is asked for at a t just below
        // zero.
        int first = loop ? 0 : 1;
        for (int i = first; i < (loop ? segs : segs); i++)
        {
            float t = i / (float)segs;
            var before = spline.GetTangent(t - 1e-5f);
            var after = spline.GetTangent(t + 1e-5f);
            // The allowed difference grows with the tangent: 1% of its length, and 0.01 for
            // tangents shorter than 1.
            Assert.True(Vector3.Distance(before, after) < 1e-2f * MathF.Max(1f, after.Length()), $"point {i}: {before} vs {after}");
            // Two zero tangents would pass the comparison above, so a curve that stops at a point
            // is ruled out here.
            Assert.True(after.Length() > 0.1f);
        }
    }

    [Fact]
    public void Auto_construct_makes_catmull_rom_handles()
    {
        var world = new World();
        var spline = Make(world, false, Zigzag);
        for (int i = 1; i < Zigzag.Length - 1; i++)
        {
            // A Catmull-Rom tangent is half the step between the two neighbours, and a Bezier
            // handle is a third of the tangent, hence the 6. For point 1 that is (6, -1, 5) / 6,
            // which puts the following handle at about (5, 1.83, 1.83).
            var handle = (Zigzag[i + 1] - Zigzag[i - 1]) / 6f;
            Near(Zigzag[i] + handle, spline[i].FollowingControlPointLocalPosition, 1e-5f);
            Near(Zigzag[i] - handle, spline[i].PrecedingControlPointLocalPosition, 1e-5f);
        }
        // Open ends lean towards their only neighbour.
        Near(Zigzag[0] + (Zigzag[1] - Zigzag[0]) / 6f, spline[0].FollowingControlPointLocalPosition, 1e-5f);
    }

    [Theory]
    [InlineData(2, 10f)]
    [InlineData(3, 10f)]
    [InlineData(6, 10f)]
    public void Straight_spline_length_is_the_distance_and_distance_maps_back(int count, float span)
    {
        var world = new World();
        // Evenly spaced points on the Z axis: 3 points over 10 units lie at 0, 5 and 10, so Z is
        // the distance travelled.
        var pts = Enumerable.Range(0, count).Select(i => new Vector3(0, 0, span * i / (count - 1))).ToArray();
        var spline = Make(world, false, pts);
        Assert.Equal(span, spline.Length, 2);
        foreach (float s in new[] { 0f, 1.5f, 5f, 9.9f })
        {
            // Speed along the curve need not be even, so t is not assumed to be s / span; the
            // distance is mapped to t and back instead.
            float t = spline.GetNormalizedTAtDistance(s);
            Assert.Equal(s, spline.GetDistanceAt(t), 2);
            Assert.Equal(s, spline.GetPoint(t).Z, 1);
        }
        // Distances before the start or past the end are held to the ends.
        Assert.Equal(0f, spline.GetNormalizedTAtDistance(-3f));
        Assert.Equal(1f, spline.GetNormalizedTAtDistance(99f));
    }

    [Fact]
    public void Length_follows_object_scale_and_point_edits()
    {
        var world = new World();
        var spline = Make(world, false, new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(3f, spline.Length, 2);
        spline.Transform.LocalScale = new Vector3(2, 2, 2);
        // Length is measured in world space, so doubling the scale turns 3 into 6 with no rebuild
        // call. With the end point then moved to 5, it becomes 5 * 2 = 10.
        Assert.Equal(6f, spline.Length, 2);
        spline[1].LocalPosition = new Vector3(5, 0, 0);
        spline.AutoConstructSpline();
        Assert.Equal(10f, spline.Length, 2);
    }

    [Fact]
    public void Insert_at_end_continues_the_line_and_initialize_replaces_points()
    {
        var world = new World();
        var spline = Make(world, false, new Vector3(0, 0, 0), new Vector3(1, 2, 0));
        // An index equal to Count appends, repeating the last step: (1, 2, 0) plus (1, 2, 0) is
        // (2, 4, 0).
        var added = spline.InsertNewPointAt(spline.Count);
        Assert.Equal(3, spline.Count);
        Near(new Vector3(2, 4, 0), added.LocalPosition);
        // Between two points the new one lands halfway along.
        var middle = spline.InsertNewPointAt(1);
        Near(new Vector3(0.5f, 1, 0), middle.LocalPosition);
        spline.Initialize(2);
        Assert.Equal(2, spline.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void Initialize_refuses_fewer_than_two_points(int n)
    {
        var spline = new World().CreateObject("s").AddComponent<BezierSpline>();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => spline.Initialize(n));
        Assert.Contains("at least 2", ex.Message);
    }

    [Fact]
    public void Bad_indexes_and_values_are_refused_and_change_nothing()
    {
        var world = new World();
        var spline = Make(world, false, new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        // With two points, index 2 would still append, so 3 is the first index too high.
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.InsertNewPointAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.InsertNewPointAt(-1));
        // Removing either point would leave one, below the minimum of two.
        Assert.Throws<InvalidOperationException>(() => spline.RemovePointAt(0));
        Assert.Throws<ArgumentException>(() => spline[0].LocalPosition = new Vector3(float.NaN, 0, 0));
        Assert.Equal(2, spline.Count);
        Near(Vector3.Zero, spline[0].LocalPosition);
        // Initialize was not called on this one, so it has no points to evaluate.
        var empty = world.CreateObject("e").AddComponent<BezierSpline>();
        Assert.Throws<InvalidOperationException>(() => empty.GetPoint(0.5f));
    }
}
