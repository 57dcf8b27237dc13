/*
 * Checks how the scanner picks a target from its range sensor and hands it to the steering. Make
 * builds a fish with steering, a child pickup object that carries the sensor, and the scanner that
 * links them. Each test then places tagged spheres along the x axis and steps the world. The
 * choice is read from the scanner's target, the steering's destination and the number of "get
 * target" log lines.
 */
using System.Numerics;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class ScanTargetsTests
{
    private sealed record Setup(MotionRig Rig, ScanTargets Scan, Steering Steering);

    private static Setup Make()
    {
        var rig = new MotionRig(withPreferences: false);
        var fish = rig.Create("fish");
        var steering = fish.AddComponent<Steering>();
        // With no speed the fish stays at the origin, so a target's x is also its distance.
        steering.MaxSpeed = 0f;
        var pickup = rig.Create("pickup", Vector3.Zero);
        pickup.Transform.SetParent(fish.Transform);
        var sensor = pickup.AddComponent<RangeSensor>();
        sensor.SensorRange = 10f;
        var scan = fish.AddComponent<ScanTargets>();
        scan.pickupSensor = sensor;
        scan.getSensor = sensor;
        scan.stering = steering;
        return new Setup(rig, scan, steering);
    }

    private static SceneObject Target(MotionRig rig, string name, float x, string tag = "target")
    {
        var go = rig.Create(name, new Vector3(x, 0f, 0f));
        go.Tag = tag;
        // The sensor range is 10, so spheres at 1, 3 and 6 are all within reach.
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        return go;
    }

    private static int GetTargetLines(MotionRig rig) => rig.Sink.Messages(LogLevel.Info).Count(m => m == "get target");

    [Fact]
    public void A_held_target_is_kept_until_destroyed_then_the_nearest_is_taken()
    {
        var s = Make();
        var first = Target(s.Rig, "first", 6f);
        s.Rig.World.Step(0.016f);
        Assert.Same(first, s.Scan.target);
        Assert.Same(first.Transform, s.Steering.Destination);
        Assert.Equal(1, GetTargetLines(s.Rig));

        var nearer = Target(s.Rig, "nearer", 1f);
        Target(s.Rig, "middle", 3f);
        // A nearer candidate must not replace a held target, nor cause another log line.
        s.Rig.Frames(5, 0.016f);
        Assert.Same(first, s.Scan.target);
        Assert.Equal(1, GetTargetLines(s.Rig));

        s.Rig.World.Destroy(first);
        // Two frames are given for the destroyed target to go and the next one to be taken.
        s.Rig.World.Step(0.016f);
        s.Rig.World.Step(0.016f);
        Assert.Same(nearer, s.Scan.target);
        Assert.Same(nearer.Transform, s.Steering.Destination);
        Assert.Equal(2, GetTargetLines(s.Rig));
    }

    [Fact]
    public void Nothing_tagged_target_keeps_it_searching_silently()
    {
        var s = Make();
        Target(s.Rig, "rock", 1f, tag: "");
        s.Rig.Frames(10, 0.016f);
        Assert.True(s.Scan.target is null);
        Assert.Null(s.Steering.Destination);
        // An unsuccessful search must log nothing at all, at any level.
        Assert.Empty(s.Rig.Sink.Entries);
        var late = Target(s.Rig, "late", 2f);
        s.Rig.World.Step(0.016f);
        Assert.Same(late, s.Scan.target);
    }

    [Fact]
    public void Without_a_pickup_sensor_the_step_fails_with_a_logged_error()
    {
        var s = Make();
        s.Scan.pickupSensor = null;
        s.Rig.Frames(2, 0.016f);
        // One error per frame: a failing update is called again on the next frame.
        Assert.Equal(2, s.Rig.Errors.Count(e => e.Contains("ScanTargets.OnUpdate")));
    }
}
