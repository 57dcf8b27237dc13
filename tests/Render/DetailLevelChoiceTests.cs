using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

/// <summary>Which of a skinned mesh's coarser meshes the software path draws, by its size on screen.</summary>
public class DetailLevelChoiceTests
{
    private static readonly DetailLevel[] Levels =
    [
        new(new Mesh("fine"), 300f),
        new(new Mesh("medium"), 200f),
        new(new Mesh("coarse"), 100f),
    ];

    [Theory]
    // From the full mesh: a level is taken once the size is 5% under its limit.
    [InlineData(-1, 400f, -1)]
    [InlineData(-1, 299f, -1)]
    [InlineData(-1, 280f, 0)]
    [InlineData(-1, 150f, 1)]
    [InlineData(-1, 50f, 2)]
    // Held until 5% past its limit, then the next finer one that fits.
    [InlineData(1, 205f, 1)]
    [InlineData(1, 215f, 0)]
    [InlineData(1, 330f, -1)]
    [InlineData(2, 104f, 2)]
    [InlineData(2, 97f, 2)]
    [InlineData(0, 94f, 2)]
    public void The_coarsest_level_for_the_size_is_chosen_and_held_a_little_past_its_limit(int current, float size, int expected) =>
        Assert.Equal(expected, SceneRenderer.ChooseLevel(Levels, current, size));

    [Fact]
    public void The_size_on_screen_halves_with_twice_the_distance_and_is_unbounded_around_the_eye()
    {
        var world = new World(new WorldOptions());
        var camObject = world.CreateObject("camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var fish = world.CreateObject("fish");
        var smr = fish.AddComponent<SkinnedMeshDrawer>();
        var mesh = new Mesh("box") { Vertices = [new(-1f, -1f, -1f), new(1f, 1f, 1f)] };
        mesh.RecalculateBounds();
        smr.SharedMesh = mesh;
        float At(float z)
        {
            fish.Transform.Position = new Vector3(0.5f, 0f, z);
            return SceneRenderer.ScreenSize(smr, cam, Vector3.Zero, Vector3.UnitZ, 720);
        }
        // The sphere around the box is sqrt(3) across each way; at distance d it spans r * 720 / (d tan 30°) pixels.
        Assert.Equal(MathF.Sqrt(3f) * 720f / (10f * MathF.Tan(MathF.PI / 6f)), At(10f), 2);
        float far = At(20f);
        Assert.Equal(At(10f) / 2f, far, 2);
        fish.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(2f * far, At(20f), 2);
        Assert.Equal(float.PositiveInfinity, At(1f));
    }
}
