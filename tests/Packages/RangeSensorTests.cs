/*
 * Tests which objects a RangeSensor finds around itself, in what order, and when it raises its
 * events. Sensor sets one up at the origin and Thing places small spheres around it, so an
 * object's distance is simply the length of its position. Detection is brought up to date by
 * world.Step; the tests move or add things, step, and then ask the sensor.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;
using Xunit;

namespace Bettascape.Tests.Packages;

public class RangeSensorTests
{
    /// <summary>
    /// The radius of 0.25 is small beside the gaps of at least 1 between the distances used here,
    /// so the order is the same whether measured to centre or surface.
    /// </summary>
    private static SceneObject Thing(World world, string name, Vector3 pos, string tag = "target", int layer = 0)
    {
        var go = world.CreateObject(name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        return go;
    }

    private static RangeSensor Sensor(World world, float range)
    {
        var fish = world.CreateObject("fish");
        // The sensor's own object has a collider too, at distance zero. Without being left out it
        // would come first in every answer.
        fish.AddComponent<SphereCollider>();
        var s = fish.AddComponent<RangeSensor>();
        s.SensorRange = range;
        return s;
    }

    /// <summary>
    /// The distances are 1 for the rock, 2, 4, and 9, which is past the range of 5. "far" is
    /// created first yet listed last, so the order comes from distance and not from creation.
    /// GetNearest takes any tag and so finds the rock.
    /// </summary>
    [Fact]
    public void Nearest_with_the_tag_wins_and_the_own_object_is_never_detected()
    {
        var world = new World();
        var sensor = Sensor(world, 5f);
        Thing(world, "far", new Vector3(4, 0, 0));
        Thing(world, "near", new Vector3(0, 2, 0));
        Thing(world, "rock", new Vector3(1, 0, 0), tag: "");
        Thing(world, "outside", new Vector3(9, 0, 0));
        world.Step(0.016f);
        Assert.Equal("near", sensor.GetNearestByTag("target")?.Name);
        Assert.Equal("rock", sensor.GetNearest()?.Name);
        Assert.Equal(["rock", "near", "far"], sensor.DetectedObjects.Select(o => o.Name));
        Assert.Null(sensor.GetNearestByTag("nothing"));
    }

    [Fact]
    public void Destroyed_or_inactive_objects_are_not_detected()
    {
        var world = new World();
        var sensor = Sensor(world, 5f);
        var a = Thing(world, "a", new Vector3(1, 0, 0));
        var b = Thing(world, "b", new Vector3(2, 0, 0));
        Thing(world, "c", new Vector3(3, 0, 0));
        world.Step(0.016f);
        Assert.Equal("a", sensor.GetNearestByTag("target")?.Name);
        // No step follows, so the query itself has to pass over an inactive object that the last
        // step had found.
        a.Active = false;
        Assert.Equal("b", sensor.GetNearestByTag("target")?.Name);
        world.Destroy(b);
        world.Step(0.016f);
        Assert.Equal("c", sensor.GetNearestByTag("target")?.Name);
        Assert.False(sensor.IsDetected(b));
        Assert.False(sensor.IsDetected(a));
    }

    [Fact]
    public void Only_the_chosen_layers_are_detected()
    {
        var world = new World();
        var sensor = Sensor(world, 5f);
        // The mask holds layer 4 alone; the nearer object on layer 0 must not appear.
        sensor.DetectsOnLayers = PhysicsWorld.LayerMask(4);
        Thing(world, "on0", new Vector3(1, 0, 0));
        Thing(world, "on4", new Vector3(2, 0, 0), layer: 4);
        world.Step(0.016f);
        Assert.Equal(["on4"], sensor.DetectedObjects.Select(o => o.Name));
    }

    /// <summary>
    /// The handlers are attached before the object exists, so its arrival is caught. The second
    /// step finds it again and adds nothing; at distance 6, outside the range of 3, it is reported
    /// lost once.
    /// </summary>
    [Fact]
    public void Detection_events_fire_on_change_only()
    {
        var world = new World();
        var sensor = Sensor(world, 3f);
        var log = new List<string>();
        sensor.Detected += (_, go) => log.Add("+" + go.Name);
        sensor.LostDetection += (_, go) => log.Add("-" + go.Name);
        var t = Thing(world, "t", new Vector3(2, 0, 0));
        world.Step(0.016f);
        world.Step(0.016f);
        t.Transform.Position = new Vector3(6, 0, 0);
        world.Step(0.016f);
        Assert.Equal(["+t", "-t"], log);
    }

    [Fact]
    public void Negative_range_is_refused()
    {
        var sensor = Sensor(new World(), 5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => sensor.SensorRange = -1f);
        Assert.Equal(5f, sensor.SensorRange);
    }
}
