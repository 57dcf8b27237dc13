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

    [Theory]
    [InlineData(90)]
    [InlineData(360)]
    [InlineData(720)]
    [InlineData(2160)]
    public void On_any_screen_the_haze_closes_at_least_a_few_rows_of_floor_short_of_its_edge(int height)
    {
        var world = new World(new WorldOptions { Seed = 1, Display = new DisplaySettings(height * 16 / 9, height) });
        var camObject = world.CreateObject("cam");
        camObject.Transform.Position = new Vector3(0.5f, 1f, -2f);
        camObject.Transform.Rotation = Bettascape.Engine.Mathematics.Euler.ToQuaternion(10f, 0f, 0f);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 1.22f;
        camObject.AddComponent(new CameraLens { FogStart = 6f, FogEnd = 17f, FloorEdge = (-0.5f, 28f), EdgeShare = 1.02f, EdgeRows = 3f });
        world.Step(0.01f);
        var t = cam.Transform;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float Row(Vector3 p) => Vector3.Dot(p - t.Position, t.Up) / (Vector3.Dot(p - t.Position, t.Forward) * tanY) * 0.5f * height;
        var edge = new Vector3(t.Position.X, -0.5f, 28f);
        // The floor straight ahead where the haze closes, found by walking in from the edge.
        var closed = edge;
        while (Vector3.Dot(closed - t.Position, t.Forward) > cam.FogEnd) closed.Z -= 0.0005f;
        float rows = MathF.Abs(Row(edge) - Row(closed));
        Assert.True(rows >= 2.95f, $"at {height} rows the haze closes {rows:F2} rows short of the floor's edge");
        // Never later than the share of the edge's depth asks.
        Assert.True(cam.FogEnd <= Vector3.Dot(edge - t.Position, t.Forward) / 1.02f + 1e-3f, $"the haze closes at {cam.FogEnd}");
    }

    [Theory]
    // Looking level along +z at a floor edge 30 ahead: it is in view, the haze closes short of it.
    [InlineData(0f, 0f, true)]
    // Turned aside: the edge comes nearest at one side of the view.
    [InlineData(0f, 25f, true)]
    [InlineData(4f, -30f, true)]
    // Looking up, the edge below the view: the haze keeps its own end.
    [InlineData(-40f, 0f, false)]
    public void The_haze_closes_just_short_of_the_floor_edge_where_it_is_in_view(float pitch, float yaw, bool inView)
    {
        var world = new World(new WorldOptions { Seed = 1, Display = new DisplaySettings(1280, 720) });
        var camObject = world.CreateObject("cam");
        camObject.Transform.Position = new Vector3(0.5f, 1f, -2f);
        camObject.Transform.Rotation = Bettascape.Engine.Mathematics.Euler.ToQuaternion(pitch, yaw, 0f);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 1.22f;
        camObject.AddComponent(new CameraLens { FogStart = 6f, FogEnd = 17f, FloorEdge = (-0.5f, 28f), EdgeShare = 1.02f });
        world.Step(0.01f);
        // The nearest point of the edge line in view, by sampling it finely.
        var t = cam.Transform;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * cam.Aspect;
        float nearest = float.MaxValue;
        for (float x = -200f; x <= 200f; x += 0.01f)
        {
            var d = new Vector3(x, -0.5f, 28f) - t.Position;
            float depth = Vector3.Dot(d, t.Forward);
            // The haze's depth of what is in view: the view's without its sideways part.
            if (depth > 0f && MathF.Abs(Vector3.Dot(d, t.Right)) <= depth * tanX && MathF.Abs(Vector3.Dot(d, t.Up)) <= depth * tanY)
                nearest = MathF.Min(nearest, Camera.HazeDepth(d, t.Forward));
        }
        Assert.Equal(inView, nearest < float.MaxValue);
        if (inView) Assert.Equal(nearest / 1.02f, cam.FogEnd, 1);
        else Assert.Equal(17f, cam.FogEnd);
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
