/*
 * Verifies two components that configure a world's physics when they are created: ConfigGravColide
 * removes gravity and lets layer 2 pass through itself, while SetPhysicsLayersMatrix sets only the
 * layer rule. FlushCreation runs the creation step, so the settings can be read before any frame.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Physics;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class PhysicsSetupTests
{
    /// <summary>
    /// The radius of 0.5 lets two balls on the same line meet once their centres are 1 apart.
    /// </summary>
    private static Rigidbody Ball(World world, int layer, float x, float vx)
    {
        var go = world.CreateObject($"ball{layer}{x}");
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(vx, 0f, 0f);
        return body;
    }

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 7, false)]
    [InlineData(0, 0, false)]
    public void Gravity_goes_and_only_layer_2_passes_through_itself(int layerA, int layerB, bool passes)
    {
        var world = new World();
        world.CreateObject("physics").AddComponent<ConfigGravColide>();
        world.FlushCreation();
        Assert.Equal(Vector3.Zero, world.Physics.Gravity);
        var a = Ball(world, layerA, -2f, 2f);
        var b = Ball(world, layerB, 2f, -2f);
        // Two seconds at speed 2 carry each ball 4 units: unhindered, they swap -2 and 2, while a
        // collision keeps a to the left of b.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.Equal(passes, a.Transform.Position.X > b.Transform.Position.X);
        Assert.Equal(0f, a.Transform.Position.Y, 5);
    }

    [Fact]
    public void The_layer_matrix_component_ignores_layer_2_with_itself_and_keeps_gravity()
    {
        var world = new World();
        var gravity = world.Physics.Gravity;
        world.CreateObject("matrix").AddComponent<SetPhysicsLayersMatrix>();
        world.FlushCreation();
        Assert.True(world.Physics.GetIgnoreLayerCollision(2, 2));
        Assert.False(world.Physics.GetIgnoreLayerCollision(2, 0));
        Assert.False(world.Physics.GetIgnoreLayerCollision(1, 1));
        Assert.Equal(gravity, world.Physics.Gravity);
    }
}
