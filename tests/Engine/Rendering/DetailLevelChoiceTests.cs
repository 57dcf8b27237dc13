using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Engine.Rendering;

/// <summary>Which of a skinned mesh's coarser meshes a software rasteriser draws, by its size on screen, chosen and deformed before drawing.</summary>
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
        Assert.Equal(expected, DetailLevel.Choose(Levels, current, size));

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
            return smr.ScreenSize(cam, Vector3.Zero, Vector3.UnitZ, 720);
        }
        // The sphere around the box is sqrt(3) across each way; at distance d it spans r * 720 / (d tan 30°) pixels.
        Assert.Equal(MathF.Sqrt(3f) * 720f / (10f * MathF.Tan(MathF.PI / 6f)), At(10f), 2);
        float far = At(20f);
        Assert.Equal(At(10f) / 2f, far, 2);
        fish.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(2f * far, At(20f), 2);
        Assert.Equal(float.PositiveInfinity, At(1f));
    }

    [Theory]
    [InlineData(true, 40f, 1)]
    [InlineData(true, 2f, -1)]
    [InlineData(false, 40f, -1)]
    public void The_step_before_drawing_chooses_builds_and_deforms_the_drawn_mesh(bool coarser, float distance, int expected)
    {
        var world = new World(new WorldOptions { Display = new Bettascape.Engine.Display.DisplaySettings(1280, 720) });
        world.DrawsCoarserMeshes = coarser;
        var cam = world.CreateObject("camera").AddComponent<Camera>();
        cam.IsMain = true;
        var root = world.CreateObject("fish");
        root.Transform.Position = new Vector3(0f, 0f, distance);
        var bone = world.CreateObject("bone", root.Transform);
        var smr = root.AddComponent<SkinnedMeshDrawer>();
        smr.SharedMesh = Skinned("full", 1f);
        int built = 0;
        smr.Coarser = [new(() => { built++; return Skinned("coarse", 1f); }, 200f), new(() => { built++; return Skinned("coarsest", 1f); }, 100f)];
        smr.Bones = [bone.Transform];
        bone.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        world.Step(1f / 60f);

        Assert.Equal(expected, smr.DrawnLevel);
        Assert.Equal(expected < 0 ? 0 : 1, built);
        var drawn = Assert.IsType<Mesh>(smr.DrawnMesh);
        Assert.Same(expected < 0 ? smr.SharedMesh : smr.Coarser[expected].Mesh, drawn);
        // Deformed by the bone: every vertex moved with it.
        Assert.Equal(drawn.Vertices.Select(v => v + new Vector3(0.5f, 0f, 0f)), smr.DrawnPositions.ToArray());

        // Levels taken away between the step and the draw: the full mesh is drawn, as the step deformed it.
        smr.Coarser = [];
        Assert.Same(smr.SharedMesh, smr.DrawnMesh);
        Assert.Equal(smr.SkinnedPositions.ToArray(), smr.DrawnPositions.ToArray());
    }

    [Theory]
    // On a software rasteriser: near, the full mesh; farther, the coarsest level meant for the size.
    [InlineData(true, 2f, -1)]
    [InlineData(true, 9f, 0)]
    [InlineData(true, 40f, 1)]
    // A GPU keeps the full mesh at any distance.
    [InlineData(false, 40f, -1)]
    public void The_step_before_drawing_chooses_a_static_meshs_level_by_its_size_and_builds_only_that(bool coarser, float distance, int expected)
    {
        var world = new World(new WorldOptions { Display = new Bettascape.Engine.Display.DisplaySettings(1280, 720) });
        world.DrawsCoarserMeshes = coarser;
        var cam = world.CreateObject("camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 60f;
        var pebble = world.CreateObject("pebble");
        pebble.Transform.Position = new Vector3(0f, 0f, distance);
        var r = pebble.AddComponent<MeshDrawer>();
        r.Mesh = Skinned("full", 0.5f);
        var built = new List<string>();
        Mesh Build(string name)
        {
            built.Add(name);
            return Skinned(name, 0.5f);
        }
        // The sphere around the triangle is ~1.4 across: ~100 pixels at 9, ~22 at 40, ~440 at 2.
        r.Coarser = [new(() => Build("coarse"), 120f), new(() => Build("coarsest"), 30f)];
        world.Step(1f / 60f);

        Assert.Equal(expected, r.DrawnLevel);
        Assert.Equal(expected < 0 ? [] : [expected == 0 ? "coarse" : "coarsest"], built);
        Assert.Same(expected < 0 ? r.Mesh : r.Coarser[expected].Mesh, r.DrawnMesh);
        // Culling still reads the full mesh.
        Assert.Equal(r.Mesh.Bounds, r.LocalBounds);

        // Moved up close: the next step goes back to the full mesh.
        pebble.Transform.Position = new Vector3(0f, 0f, 2f);
        world.Step(1f / 60f);
        Assert.Equal(-1, r.DrawnLevel);
        Assert.Same(r.Mesh, r.DrawnMesh);
    }

    private static Mesh Skinned(string name, float size)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(-size, -size, 0f), new(size, -size, 0f), new(0f, size, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Indices = [0, 1, 2],
            BoneWeights = [new(0, 1f), new(0, 1f), new(0, 1f)],
            BindPoses = [Matrix4x4.Identity],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
