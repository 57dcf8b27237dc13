/*
 * Exercises the physics side of a World: sphere queries filtered by layer and trigger, the table
 * of layer pairs that ignore each other, and the refusal of bad arguments. Colliders are placed
 * through scene objects, so whether a query finds them also depends on the object being active and
 * not destroyed.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine.Physics;

public class PhysicsWorldTests
{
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

    [Fact]
    public void Overlap_sphere_finds_enabled_colliders_on_the_masked_layers_only()
    {
        var world = new World();
        var near0 = Box(world, "near0", 0, new Vector3(1, 0, 0), Vector3.One);
        // Its lower face is at 1.2 - 0.5 = 0.7, within the query radius of 1. The boxes placed at
        // distance 1 begin at 0.5, and the far one at 8.5.
        var near3 = Box(world, "near3", 3, new Vector3(0, 1.2f, 0), Vector3.One);
        Box(world, "far", 0, new Vector3(9, 0, 0), Vector3.One);
        var hidden = Box(world, "hidden", 0, new Vector3(-1, 0, 0), Vector3.One);
        var gone = Box(world, "gone", 0, new Vector3(0, 0, 1), Vector3.One);
        var trig = Box(world, "trig", 0, new Vector3(0, 0, -1), Vector3.One);
        trig.IsTrigger = true;
        hidden.SceneObject.Active = false;
        world.Destroy(gone.SceneObject);
        // Destroy takes effect at the end of a step, so a step of zero length removes the object
        // without letting time pass.
        world.Step(0f);

        var hits = new List<Collider>();
        // Triggers are included unless the caller turns them off, so the trigger box is expected
        // here and missing from the next query.
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, hits), hits, "near0", "near3", "trig");
        hits.Clear();
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.LayerMask(0), hits, includeTriggers: false), hits, "near0");
        hits.Clear();
        Names(world.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.LayerMask(3), hits), hits, "near3");
        Assert.NotNull(near0);
        Assert.NotNull(near3);

        // Sorts both name lists before comparing, so the tests don't depend on the order in which
        // a query reports its hits.
        static void Names(int count, List<Collider> hits, params string[] expected)
        {
            Assert.Equal(expected.Length, count);
            Assert.Equal(expected.OrderBy(n => n), hits.Select(h => h.SceneObject.Name).OrderBy(n => n));
        }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 5)]
    [InlineData(31, 1)]
    public void Ignoring_a_layer_pair_is_symmetric_touches_no_other_pair_and_can_be_undone(int a, int b)
    {
        var physics = new World().Physics;
        physics.IgnoreLayerCollision(a, b);
        Assert.True(physics.GetIgnoreLayerCollision(a, b));
        Assert.True(physics.GetIgnoreLayerCollision(b, a));
        // A layer outside the pair: 6 for (0, 5), while for (31, 1) the remainder wraps 32 round
        // to 0.
        int other = (Math.Max(a, b) + 1) % PhysicsWorld.LayerCount;
        Assert.False(physics.GetIgnoreLayerCollision(a, other));
        Assert.False(physics.GetIgnoreLayerCollision(other, other));
        // Cleared with the layers swapped, so undoing has to be symmetric as well.
        physics.IgnoreLayerCollision(b, a, ignore: false);
        Assert.False(physics.GetIgnoreLayerCollision(a, b));
    }

    [Fact]
    public void Bad_values_are_refused()
    {
        var world = new World();
        var go = world.CreateObject("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<SphereCollider>().Radius = -1f);
        // NaN fails every ordered comparison, so a check for a negative radius alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphere(Vector3.Zero, float.NaN, -1, new List<Collider>()));
        // Layers run from 0 to 31, which makes 32 the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.IgnoreLayerCollision(2, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.LayerMask(-1));
    }
}
