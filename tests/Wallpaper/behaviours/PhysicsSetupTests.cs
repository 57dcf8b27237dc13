/*
 * Checks two components that change world physics as soon as they are created. FlushCreation is
 * enough to make them act, so no frame is stepped. Both make layer 2 ignore itself, but only
 * ConfigGravColide also sets gravity to zero.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Physics;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class PhysicsSetupTests
{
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
        Assert.Equal(passes, world.Physics.GetIgnoreLayerCollision(layerA, layerB));
    }

    [Fact]
    public void The_layer_matrix_component_ignores_layer_2_with_itself_and_keeps_gravity()
    {
        var world = new World();
        // Gravity is read before the component exists, so the last assertion compares with the
        // world's own default and not with a fixed number.
        var gravity = world.Physics.Gravity;
        world.CreateObject("matrix").AddComponent<SetPhysicsLayersMatrix>();
        world.FlushCreation();
        Assert.True(world.Physics.GetIgnoreLayerCollision(2, 2));
        Assert.False(world.Physics.GetIgnoreLayerCollision(2, 0));
        Assert.False(world.Physics.GetIgnoreLayerCollision(1, 1));
        Assert.Equal(gravity, world.Physics.Gravity);
    }
}
