using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine.Physics;

public class PhysicsWorldTests
{
    private static World NoGravity()
    {
        var world = new World();
        world.Physics.Gravity = Vector3.Zero;
        return world;
    }

    private static Rigidbody Ball(World world, string name, int layer, Vector3 pos, Vector3 velocity, float radius = 0.5f)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = radius;
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = velocity;
        return body;
    }

    private static BoxCollider Box(World world, string name, int layer, Vector3 pos, Vector3 size, Quaternion? rotation = null)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(2, 2, true, true)]
    [InlineData(2, 0, true, false)]
    [InlineData(0, 2, true, false)]
    [InlineData(2, 5, true, false)]
    [InlineData(0, 0, true, false)]
    [InlineData(2, 2, false, false)]
    public void Two_balls_meet_unless_their_layers_ignore_each_other(int layerA, int layerB, bool ignore22, bool passThrough)
    {
        var world = NoGravity();
        if (ignore22) world.Physics.IgnoreLayerCollision(2, 2);
        var a = Ball(world, "a", layerA, new Vector3(-2, 0, 0), new Vector3(2, 0, 0));
        var b = Ball(world, "b", layerB, new Vector3(2, 0, 0), new Vector3(-2, 0, 0));
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        if (passThrough)
        {
            Assert.True(a.Transform.Position.X > 1.9f, $"a at {a.Transform.Position}");
            Assert.True(b.Transform.Position.X < -1.9f, $"b at {b.Transform.Position}");
        }
        else
        {
            Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.99f, $"a {a.Transform.Position}, b {b.Transform.Position}");
            Assert.True(a.Velocity.X <= 1e-4f && b.Velocity.X >= -1e-4f);
        }
    }

    [Fact]
    public void Body_on_the_ignored_layer_still_lands_on_a_floor_of_another_layer()
    {
        var world = new World();
        world.Physics.IgnoreLayerCollision(2, 2);
        Box(world, "floor", 0, new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var ball = Ball(world, "ball", 2, new Vector3(0, 3, 0), Vector3.Zero);
        for (int i = 0; i < 240; i++) world.Step(1f / 60f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(ball.Velocity.Y) < 0.2f);
    }

    [Fact]
    public void Ball_rests_on_a_turned_box_and_slides_off_its_slope()
    {
        var world = new World();
        Box(world, "ramp", 0, Vector3.Zero, new Vector3(10, 1, 10), Euler.ToQuaternion(0, 0, 30));
        var ball = Ball(world, "ball", 0, new Vector3(0, 2, 0), Vector3.Zero);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        var shape = world.Physics.Colliders.First(c => c.SceneObject.Name == "ramp");
        // Not sunk into the slope: the centre stays about a radius off the top face.
        var local = shape.Transform.InverseTransformPoint(ball.Transform.Position);
        Assert.InRange(local.Y, 0.5f + 0.45f, 0.5f + 0.55f);
        Assert.NotEqual(0f, ball.Velocity.X);
    }

    [Fact]
    public void Boxes_push_apart_by_mass()
    {
        var world = NoGravity();
        var heavy = world.CreateObject("heavy");
        heavy.AddComponent<BoxCollider>();
        var hb = heavy.AddComponent<Rigidbody>();
        hb.Mass = 3f;
        var light = world.CreateObject("light");
        light.Transform.Position = new Vector3(0.6f, 0, 0);
        light.AddComponent<BoxCollider>();
        light.AddComponent<Rigidbody>();
        world.Step(0f);
        Assert.Equal(-0.1f, heavy.Transform.Position.X, 3);
        Assert.Equal(0.9f, light.Transform.Position.X, 3);
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_is_not_pushed()
    {
        var world = NoGravity();
        var kin = Ball(world, "kin", 0, Vector3.Zero, Vector3.Zero);
        kin.IsKinematic = true;
        var free = Ball(world, "free", 0, new Vector3(1.5f, 0, 0), Vector3.Zero);
        for (int i = 0; i < 30; i++)
        {
            kin.Transform.Position += new Vector3(0.05f, 0, 0);
            world.Step(1f / 60f);
        }
        Assert.Equal(1.5f, kin.Transform.Position.X, 3);
        Assert.True(free.Transform.Position.X >= 2.49f, $"free at {free.Transform.Position}");
    }

    [Fact]
    public void Triggers_report_contacts_once_and_never_push()
    {
        var world = NoGravity();
        var zone = Box(world, "zone", 0, Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var ball = Ball(world, "ball", 0, new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        var log = new List<string>();
        zone.ContactBegan += (self, other) => log.Add($"began {self.SceneObject.Name}-{other.SceneObject.Name}");
        zone.ContactEnded += (self, other) => log.Add($"ended {self.SceneObject.Name}-{other.SceneObject.Name}");
        ball.GetComponent<SphereCollider>()!.ContactBegan += (self, other) => log.Add($"began {self.SceneObject.Name}-{other.SceneObject.Name}");
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.Equal(3f, ball.Transform.Position.X, 2);
        Assert.Equal(["began zone-ball", "began ball-zone", "ended zone-ball"], log);
    }

    [Fact]
    public void Overlap_sphere_finds_enabled_colliders_on_the_masked_layers_only()
    {
        var world = NoGravity();
        var near0 = Box(world, "near0", 0, new Vector3(1, 0, 0), Vector3.One);
        var near3 = Box(world, "near3", 3, new Vector3(0, 1.2f, 0), Vector3.One);
        Box(world, "far", 0, new Vector3(9, 0, 0), Vector3.One);
        var hidden = Box(world, "hidden", 0, new Vector3(-1, 0, 0), Vector3.One);
        var gone = Box(world, "gone", 0, new Vector3(0, 0, 1), Vector3.One);
        var trig = Box(world, "trig", 0, new Vector3(0, 0, -1), Vector3.One);
        trig.IsTrigger = true;
        hidden.SceneObject.Active = false;
        world.Destroy(gone.SceneObject);
        world.Step(0f);

        var hits = new List<Collider>();
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, hits), hits, "near0", "near3", "trig");
        hits.Clear();
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.LayerMask(0), hits, includeTriggers: false), hits, "near0");
        hits.Clear();
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.LayerMask(3), hits), hits, "near3");
        Assert.NotNull(near0);
        Assert.NotNull(near3);

        static void Names(int count, List<Collider> hits, params string[] expected)
        {
            Assert.Equal(expected.Length, count);
            Assert.Equal(expected.OrderBy(n => n), hits.Select(h => h.SceneObject.Name).OrderBy(n => n));
        }
    }

    [Fact]
    public void Bad_values_are_refused()
    {
        var world = new World();
        var go = world.CreateObject("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<SphereCollider>().Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<Rigidbody>().Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphere(Vector3.Zero, float.NaN, -1, new List<Collider>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.IgnoreLayerCollision(2, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.LayerMask(-1));
    }

    [Fact]
    public void A_settled_step_allocates_nothing()
    {
        var world = new World();
        world.Physics.IgnoreLayerCollision(2, 2);
        Box(world, "floor", 0, new Vector3(0, -1, 0), new Vector3(40, 2, 40));
        for (int i = 0; i < 12; i++) Ball(world, $"b{i}", i % 2 == 0 ? 2 : 0, new Vector3(i % 4 * 1.2f, 1 + i / 4, 0), Vector3.Zero);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        // The physics step alone: the world's own step is measured elsewhere. The runtime's
        // per-thread count can jump by part of an allocation buffer when another test's thread
        // collects meanwhile, so the best of three windows is taken: a step that allocates shows
        // in all three.
        long best = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++) world.Physics.Step(world, 1f / 60f);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
