/*
 * Checks the path that the fish mover builds when it starts, and what it does at the end of that
 * path. The first world step runs the start code, which creates an object named BEZIER with a
 * three-point spline; the tests find it by that name. The end handler is called directly, since it
 * does not depend on the start having run.
 */
using System.Numerics;
using Bettascape.Packages.Splines;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class MoveFishTests
{
    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-4f, 7.5f, 20f)]
    public void Start_lays_the_bezier_path_through_the_fish_and_two_fixed_points(float x, float y, float z)
    {
        var rig = new MotionRig(withPreferences: false);
        var fish = rig.Create("fish", new Vector3(x, y, z));
        var mover = rig.Create("mover").AddComponent<MoveFish>();
        mover.fish = fish;
        rig.World.Step(0.016f);
        var path = rig.World.Find("BEZIER");
        Assert.NotNull(path);
        Assert.Equal(Vector3.Zero, path.Transform.Position);
        Assert.Equal(Quaternion.Identity, path.Transform.Rotation);
        var spline = path.GetComponent<BezierSpline>()!;
        Assert.Equal(3, spline.Count);
        Assert.Equal(new Vector3(x, y, z), spline[0].LocalPosition);
        Assert.Equal(new Vector3(15f, 0f, -2f), spline[1].LocalPosition);
        Assert.Equal(new Vector3(-3f, 10f, 15f), spline[2].LocalPosition);
        // Three points make two segments, so the curve must meet them at 0, 0.5 and 1; the
        // tolerance allows for rounding in the evaluation.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), spline.GetPoint(0f)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(15f, 0f, -2f), spline.GetPoint(0.5f)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-3f, 10f, 15f), spline.GetPoint(1f)) < 1e-4f);
        // Control points were built: the curve leaves the fish towards the second point's side.
        Assert.NotEqual(spline[1].LocalPosition, spline[1].FollowingControlPointLocalPosition);
        // A second frame must not build a second path.
        rig.World.Step(0.016f);
        Assert.Single(rig.World.Objects, o => o.Name == "BEZIER");
    }

    [Fact]
    public void End_of_path_logs_END_and_is_no_by_name_message()
    {
        var rig = new MotionRig(withPreferences: false);
        var go = rig.Create("mover");
        var mover = go.AddComponent<MoveFish>();
        mover.fish = rig.Create("fish");
        mover.EndEspline();
        Assert.Throws<InvalidOperationException>(() => go.DeliverMessage("EndEspline", null));
        // A single END proves that the refused delivery by name did not run the handler as well.
        Assert.Equal(["END"], rig.Sink.Messages(Bettascape.Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void Without_a_fish_the_start_fails_with_a_logged_error()
    {
        var rig = new MotionRig(withPreferences: false);
        rig.Create("mover").AddComponent<MoveFish>();
        rig.Frames(2, 0.016f);
        // Two frames yet one error: a failed start is not tried again on the next frame.
        Assert.Single(rig.Errors, e => e.Contains("MoveFish.OnStart"));
    }
}
