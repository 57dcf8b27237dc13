/*
 * Tests BezierWalker by stepping a World and checking where the walker has got to. A step moves it
 * by speed times the step's time, so expected places follow from simple sums. Line builds a
 * straight path along X, on which distance travelled and X coordinate are the same; Curve builds a
 * bent one for the test of even speed. Walker puts a walker on either, and each test has a world
 * of its own.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Packages.Splines;
using Xunit;

namespace Bettascape.Tests.Packages;

public class BezierWalkerTests
{
    /// <summary>
    /// The points are placed before AutoConstructSpline, which shapes the curve from where they
    /// are.
    /// </summary>
    private static BezierSpline Line(World world, float length)
    {
        var spline = world.CreateObject("line").AddComponent<BezierSpline>();
        spline.Initialize(2);
        spline[0].LocalPosition = Vector3.Zero;
        spline[1].LocalPosition = new Vector3(length, 0, 0);
        spline.AutoConstructSpline();
        return spline;
    }

    /// <summary>
    /// The gaps between the points differ, from about 5.7 to 8.1 units, so equal steps of the
    /// curve's parameter would not give equal distances.
    /// </summary>
    private static BezierSpline Curve(World world, bool loop)
    {
        var spline = world.CreateObject("curve").AddComponent<BezierSpline>();
        spline.Initialize(4);
        spline.Loop = loop;
        spline[0].LocalPosition = new Vector3(0, 0, 0);
        spline[1].LocalPosition = new Vector3(6, 2, 3);
        spline[2].LocalPosition = new Vector3(2, -1, 9);
        spline[3].LocalPosition = new Vector3(-4, 1, 4);
        spline.AutoConstructSpline();
        return spline;
    }

    private static BezierWalker Walker(World world, BezierSpline spline, float speed, TravelMode mode)
    {
        var w = world.CreateObject("walker").AddComponent<BezierWalker>();
        w.Spline = spline;
        w.Speed = speed;
        w.TravelMode = mode;
        // No smoothing of the turn, so the facing test can expect the exact direction right after
        // a step.
        w.RotationLerpModifier = 0f;
        return w;
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(3f, 30)]
    [InlineData(7f, 144)]
    public void Walker_covers_the_curve_at_its_speed(float speed, int fps)
    {
        var world = new World();
        var spline = Curve(world, loop: true);
        var w = Walker(world, spline, speed, TravelMode.Loop);
        float dt = 1f / fps;
        world.Step(dt);
        var last = w.Transform.Position;
        float travelled = 0f;
        // Enough frames for 80 % of the length, so the measured stretch stays short of a full
        // round.
        int frames = (int)(spline.Length * 0.8f / speed / dt);
        for (int i = 0; i < frames; i++)
        {
            world.Step(dt);
            var p = w.Transform.Position;
            travelled += Vector3.Distance(last, p);
            last = p;
        }
        float expected = speed * dt * frames;
        // The sum is made of straight pieces between frames, which cut the bends and come out
        // slightly short; hence more room below than above.
        Assert.InRange(travelled, expected * 0.98f, expected * 1.01f);
        Assert.InRange(Vector3.Distance(spline.GetPoint(w.NormalizedT), w.Transform.Position), 0f, 1e-4f);
    }

    [Fact]
    public void Walker_faces_its_direction_of_travel_both_ways()
    {
        var world = new World();
        var w = Walker(world, Line(world, 10f), 4f, TravelMode.PingPong);
        world.Step(0.5f);
        Assert.True(Vector3.Dot(w.Transform.Forward, Vector3.UnitX) > 0.999f);
        // The second of these steps reaches the end at 10, the third turns back to 6.
        for (int i = 0; i < 3; i++) world.Step(1f);
        // 2 + 12 = 14 units: went to the end at 10 and came back 4.
        Assert.False(w.MovingForward);
        Assert.Equal(6f, w.Transform.Position.X, 2);
        Assert.True(Vector3.Dot(w.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    /// <summary>
    /// Two steps at speed 6 make 12 units on a path of 10: Loop starts over and stands at 2,
    /// PingPong comes back to 8, Once stops at 10. The step of zero time gives one more update
    /// without movement before the events are counted, and the last step shows that Once does not
    /// complete twice.
    /// </summary>
    [Theory]
    [InlineData(TravelMode.Loop, 2f)]
    [InlineData(TravelMode.PingPong, 8f)]
    [InlineData(TravelMode.Once, 10f)]
    public void Ends_of_the_path_follow_the_travel_mode(TravelMode mode, float expectedX)
    {
        var world = new World();
        var w = Walker(world, Line(world, 10f), 6f, mode);
        int completed = 0;
        w.PathCompleted += _ => completed++;
        world.Step(1f);
        world.Step(1f);
        world.Step(0f);
        Assert.Equal(expectedX, w.Transform.Position.X, 2);
        Assert.Equal(mode == TravelMode.Once ? 1 : 0, completed);
        world.Step(1f);
        if (mode == TravelMode.Once) Assert.Equal(1, completed);
    }

    [Fact]
    public void Walker_without_a_live_spline_stays_put()
    {
        var world = new World();
        var spline = Line(world, 10f);
        var w = Walker(world, spline, 2f, TravelMode.Loop);
        w.Transform.Position = new Vector3(0, 5, 0);
        w.Spline = null;
        world.Step(1f);
        Assert.Equal(new Vector3(0, 5, 0), w.Transform.Position);
        w.Spline = spline;
        world.Destroy(spline.SceneObject);
        world.Step(1f);
        // Set again after the step that follows the destruction, so whatever that step did to the
        // position does not count; the next one must leave it alone.
        w.Transform.Position = new Vector3(0, 5, 0);
        world.Step(1f);
        Assert.Equal(new Vector3(0, 5, 0), w.Transform.Position);
    }

    /// <summary>
    /// A refused value leaves the old one in place, here the speed of 5 a new walker has. NaN is
    /// tried apart from -1 because it passes a plain "less than zero" check.
    /// </summary>
    [Fact]
    public void Bad_settings_are_refused()
    {
        var w = new World().CreateObject("w").AddComponent<BezierWalker>();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Speed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Speed = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.NormalizedT = float.PositiveInfinity);
        Assert.Equal(5f, w.Speed);
    }
}
