/*
 * Checks how the view adapts to the screen: CameraLens picks a field of view and shifts the fog
 * with the rig, and RigTilt picks a pitch from the aspect ratio.
 */
using System.Numerics;
using Bettascape.Content.Rig;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class CameraLensTests
{
    [Theory]
    [InlineData(2.55f, 1080f / 2340f, 2.55f)]
    [InlineData(1.43f, 16f / 9f, 1.43f)]
    [InlineData(1.22f, 2340f / 1080f, 1.22f)]
    // A wide-screen size on a tall screen: the view is widened to the least half width instead.
    [InlineData(1.43f, 9f / 16f, 1.15f / (9f / 16f))]
    public void The_view_at_the_reference_distance_is_as_tall_as_the_orthographic_size(float size, float aspect, float expectedHalfHeight)
    {
        float fov = CameraLens.FieldOfViewFor(size, aspect, 6f, 1.15f);
        // Half the visible height at distance 6 is 6 · tan(fov / 2). At 9:16 a size of 1.43 gives
        // a half width of only 0.80, so the height grows to 1.15 / 0.5625 = 2.04.
        Assert.Equal(expectedHalfHeight, 6f * MathF.Tan(fov * 0.5f * MathF.PI / 180f), 3);
    }

    [Fact]
    public void Stepping_the_rig_back_moves_the_haze_back_as_far()
    {
        var world = new World(new WorldOptions { Seed = 1, Display = new DisplaySettings(1280, 720) });
        var rig = world.CreateObject("CAM");
        var camObject = world.CreateObject("cam", rig.Transform);
        var cam = camObject.AddComponent<Camera>();
        camObject.AddComponent(new CameraLens { FogStart = 6f, FogEnd = 17f });
        world.Step(0.01f);
        Assert.Equal((6f, 17f), (cam.FogStart, cam.FogEnd));
        rig.Transform.LocalPosition = new Vector3(0f, 0f, -8f);
        world.Step(0.01f);
        // Both ends move by the rig's 8 units: 6 + 8 = 14 and 17 + 8 = 25.
        Assert.Equal((14f, 25f), (cam.FogStart, cam.FogEnd));
        Assert.Equal(Projection.Perspective, cam.Projection);
    }
}

public class RigTiltTests
{
    [Theory]
    [InlineData(16f / 9f, 5f)]
    [InlineData(2.2f, 5f)]
    [InlineData(9f / 19.5f, -2f)]
    [InlineData(0.95f, 1.5f)]
    public void Wide_screens_look_down_onto_the_sand_and_tall_ones_look_level(float aspect, float pitch)
    {
        // Aspect 0.95 gives 1.5, halfway between -2 and 5; the outer cases stay at the two ends.
        var tilt = new RigTilt { WidePitch = 5f, TallPitch = -2f };
        Assert.Equal(pitch, tilt.PitchFor(aspect), 2);
    }
}
