using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

/// <summary>What a frame draws and in which order, without a window: a camera at z -5 looking along +Z.</summary>
public sealed class DrawListTests
{
    /// <summary>
    /// The shape of the 400 by 300 display below. At depth 10 the 60 degree view reaches 10 * tan
    /// 30° = 5.8 up and 4/3 of that, 7.7, to the side.
    /// </summary>
    private const float Aspect = 4f / 3f;
    private readonly World _world = new(new WorldOptions { Display = new DisplaySettings(400, 300), Seed = 1 });
    private readonly Camera _camera;
    private readonly DrawList _list = new();

    public DrawListTests()
    {
        var go = _world.CreateObject("Camera");
        go.Transform.Position = new Vector3(0f, 0f, -5f);
        _camera = go.AddComponent<Camera>();
    }

    /// <summary>
    /// The material takes the object's name because the asserts know a draw item by its material.
    /// The kind decides the list: Lit and Unlit meshes land in the opaque one, LitTranslucent and
    /// UnlitAdditive in the translucent one.
    /// </summary>
    private MeshDrawer Mesh(string name, ShaderKind kind, Vector3 at, int sortingOrder = 0, Mesh? mesh = null)
    {
        var go = _world.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshDrawer>();
        r.Mesh = mesh ?? Primitives.Sphere(1f, 12, 6);
        r.SharedMaterial = new Material(name, kind);
        r.SortingOrder = sortingOrder;
        return r;
    }

    /// <summary>
    /// A cloud that stands still: with emission and shape off and no start speed, its particles
    /// come from the burst alone and stay at the object's position, so the depth it sorts by
    /// follows from that position.
    /// </summary>
    private ParticleSystem Cloud(string name, ShaderKind kind, Vector3 at, int particles = 3)
    {
        var go = _world.CreateObject(name);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Burst = particles;
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.StartSpeed = 0f;
        ps.Material = new Material(name, kind);
        return ps;
    }

    /// <summary>
    /// Steps the world once so that a cloud's burst is out, then fills both lists and returns the
    /// names in one of them. The other list comes from the same build, so a test may read it
    /// straight afterwards.
    /// </summary>
    private string[] Build(bool translucent)
    {
        _world.Step(0.01f);
        _list.Build(_world, _camera, Aspect);
        var items = translucent ? _list.Translucent : _list.Opaque;
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Material.Name;
        return names;
    }

    // The default camera sees 60 degrees up and down: at depth d a target h pixels high shows
    // h / (1.155 d) pixels a world unit.
    public static TheoryData<string, float, float, int, float, bool> ThinCases => new()
    {
        { "2.1 px at depth 10 on a 360-pixel target", 0.07f, 5f, 360, 1f, true },
        { "3.1 px there: wide enough", 0.1f, 5f, 360, 1f, false },
        { "the same parts on a target twice as high: 4.2 px", 0.07f, 5f, 720, 1f, false },
        { "twice as far on that target: 2.1 px", 0.07f, 15f, 720, 1f, true },
        { "scaled up twice by its object: 4.2 px", 0.07f, 5f, 360, 2f, false },
        { "width not known: outlined even near", 0f, -3f, 720, 1f, true },
        { "the target drawn at the window's size", 0f, 5f, 0, 1f, false },
    };

    /// <summary>
    /// The width on screen is width * scale * rows / (1.155 * depth): 0.07 at z 5 gives 0.07 * 360
    /// / 11.55 = 2.2 pixels and is outlined, 0.1 gives 3.1 and is not, so the limit lies between
    /// the two. A width of 0 counts as unknown and is outlined even at depth 2, but a height of 0
    /// turns outlining off.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThinCases))]
    public void Thin_parts_are_outlined_only_where_they_come_out_too_narrow(string what, float width, float z, int height, float scale, bool outlined)
    {
        var r = Mesh(what, ShaderKind.Lit, new Vector3(0f, 0f, z), mesh: Primitives.Sphere(0.05f, 8, 4));
        r.Transform.LocalScale = new Vector3(scale);
        r.SceneObject.AddComponent<ThinParts>().Width = width;
        _world.Step(0.01f);
        _list.Build(_world, _camera, Aspect, outlineHeight: height);
        Assert.Equal(outlined, Assert.Single(_list.Opaque.ToArray()).Thin);
    }

    [Fact]
    public void Only_the_clumps_that_come_out_too_narrow_are_outlined_and_a_switched_off_marker_never()
    {
        foreach (var (name, z) in new[] { ("near", 0f), ("far", 25f), ("far, marker off", 25f), ("far, no marker", 25f) })
        {
            var r = Mesh(name, ShaderKind.Lit, new Vector3(0f, 0f, z), mesh: Primitives.Sphere(0.05f, 8, 4));
            // Without the marker a mesh is not outlined however narrow it comes out, and a
            // disabled marker counts as none, so of the three far balls one remains.
            if (name == "far, no marker") continue;
            var thin = r.SceneObject.AddComponent<ThinParts>();
            thin.Width = 0.07f;
            thin.Enabled = name != "far, marker off";
        }
        _world.Step(0.01f);
        // 0.07 at depth 5 on 360 rows: 4.4 px; at depth 30: 0.7 px.
        _list.Build(_world, _camera, Aspect, outlineHeight: 360);
        var outlined = _list.Opaque.ToArray().Where(i => i.Thin).Select(i => i.Material.Name);
        Assert.Equal(["far"], outlined);
    }

    /// <summary>
    /// Made at depths 11, 5 and 8 and listed as 5, 8, 11. Lit and Unlit meshes share one order, so
    /// the kind of shader does not group them.
    /// </summary>
    [Fact]
    public void Opaque_meshes_come_nearest_first_whatever_order_they_were_made_in()
    {
        Mesh("far", ShaderKind.Lit, new Vector3(0f, 0f, 6f));
        Mesh("near", ShaderKind.Unlit, new Vector3(0f, 0f, 0f));
        Mesh("middle", ShaderKind.Lit, new Vector3(0.5f, 0f, 3f));
        Assert.Equal(["near", "middle", "far"], Build(translucent: false));
        Assert.Empty(_list.Translucent.ToArray());
    }

    /// <summary>
    /// The depths in the expected order are 13, 9, 9, 7 and 5. Sorting order settles only the tie
    /// at 9, with -1 before 2 although that one was made later; "late" with its 2 still comes
    /// before the nearer bubbles with 0.
    /// </summary>
    [Fact]
    public void Translucent_things_come_farthest_first_and_at_equal_depth_by_sorting_order()
    {
        Mesh("near fin", ShaderKind.LitTranslucent, new Vector3(0f, 0f, 0f));
        Mesh("late", ShaderKind.LitTranslucent, new Vector3(1f, 0f, 4f), sortingOrder: 2);
        Mesh("early", ShaderKind.LitTranslucent, new Vector3(-1f, 0f, 4f), sortingOrder: -1);
        Mesh("far marker", ShaderKind.UnlitAdditive, new Vector3(0f, 0f, 8f));
        Cloud("bubbles", ShaderKind.Particle, new Vector3(0f, 0f, 2f));
        Assert.Equal(["far marker", "early", "late", "bubbles", "near fin"], Build(translucent: true));
        Assert.Empty(_list.Opaque.ToArray());
    }

    /// <summary>
    /// The far glow at depth 15 lies behind the dust at 10 and the fin at 5, yet comes after both:
    /// additive clouds form a second group, itself sorted farthest first. An additive mesh is not
    /// held back like this, as the far marker in the test above shows.
    /// </summary>
    [Fact]
    public void Light_adding_particle_clouds_come_after_everything_alpha_blended_and_keep_their_depth_order()
    {
        Cloud("near glow", ShaderKind.ParticleAdditive, new Vector3(0f, 0f, -2f));
        Cloud("far glow", ShaderKind.ParticleAdditive, new Vector3(0f, 0f, 10f));
        Mesh("fin", ShaderKind.LitTranslucent, new Vector3(0f, 0f, 0f));
        Cloud("dust", ShaderKind.Particle, new Vector3(0f, 0f, 5f));
        Assert.Equal(["dust", "fin", "far glow", "near glow"], Build(translucent: true));
    }

    [Fact]
    public void A_cloud_sorts_by_the_mean_position_of_its_particles()
    {
        var spread = Cloud("spread", ShaderKind.Particle, new Vector3(0f, 0f, 0f));
        // With no burst, the two particles emitted below are the only ones.
        spread.Burst = 0;
        Mesh("wall", ShaderKind.LitTranslucent, new Vector3(0f, 0f, 3f));
        _world.Step(0.01f);
        // Two particles at z 2 and z 6 sit on average behind the wall at z 3.
        spread.Transform.Position = new Vector3(0f, 0f, 2f);
        spread.Emit(1);
        spread.Transform.Position = new Vector3(0f, 0f, 6f);
        spread.Emit(1);
        // Built without another step, so the particles are still where they were emitted.
        _list.Build(_world, _camera, Aspect);
        Assert.Equal(["spread", "wall"], _list.Translucent.ToArray().Select(i => i.Material.Name));
        // The mean z is (2 + 6) / 2 = 4, so the depth is 9 against the wall's 8. The object itself
        // ends at z 6, so sorting by its own position would give 11.
        Assert.Equal(9f, _list.Translucent[0].Depth, 3);
    }

    public static TheoryData<string> NothingToDraw => new() { "no material", "no mesh", "empty mesh", "no particles", "disabled" };

    [Theory]
    [MemberData(nameof(NothingToDraw))]
    public void What_has_nothing_to_draw_is_left_out(string how)
    {
        var r = Mesh("shape", ShaderKind.Lit, Vector3.Zero);
        var ps = Cloud("cloud", ShaderKind.Particle, Vector3.Zero, particles: how == "no particles" ? 0 : 2);
        // "no particles" has no case here because the cloud was already made without any.
        // "disabled" is the one case that touches both objects.
        switch (how)
        {
            case "no material": r.SharedMaterial = null; break;
            case "no mesh": r.Mesh = null; break;
            case "empty mesh": r.Mesh = new Mesh("empty"); break;
            case "disabled": r.Enabled = false; ps.Enabled = false; break;
        }
        // The mesh is drawn only where the cloud alone was emptied; the other four cases take the
        // mesh away.
        bool meshDrawn = how is "no particles";
        Assert.Equal(meshDrawn ? ["shape"] : [], Build(translucent: false));
        Assert.Equal(how is "no particles" or "disabled" ? [] : ["cloud"], _list.Translucent.ToArray().Select(i => i.Material.Name));
    }

    /// <summary>
    /// The ball's grown box reaches 1.25 to each side. At x 8.5 its inner side is at 7.25, within
    /// the view's 7.7; at y -8.5 the same 7.25 lies outside, since up and down the view reaches
    /// only 5.8 to 6.5. At z -5.5 the ball straddles the camera and is kept.
    /// </summary>
    public static TheoryData<Projection, float, float, float, bool> Placements => new()
    {
        // Perspective, 60 degrees: at z 5 to 6.25 (the far side of the grown box) the view reaches 7.7 to 8.7 to either side.
        { Projection.Perspective, 0f, 0f, 5f, true },
        { Projection.Perspective, 8.5f, 0f, 5f, true },
        { Projection.Perspective, 11f, 0f, 5f, false },
        { Projection.Perspective, 0f, -8.5f, 5f, false },
        { Projection.Perspective, 0f, 0f, -8f, false },
        { Projection.Perspective, 0f, 0f, -5.5f, true },
        { Projection.Perspective, 0f, 0f, 194f, true },
        { Projection.Perspective, 0f, 0f, 260f, false },
        // Orthographic of half height 2: the view reaches 2.67 to either side.
        { Projection.Orthographic, 3f, 0f, 5f, true },
        { Projection.Orthographic, 3.4f, 0f, 5f, false },
        { Projection.Orthographic, 0f, 2.8f, 5f, false },
        { Projection.Orthographic, 0f, 0f, -7f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Meshes_wholly_outside_the_view_are_culled_and_those_partly_inside_are_kept(Projection projection, float x, float y, float z, bool drawn)
    {
        _camera.Projection = projection;
        _camera.OrthographicSize = 2f;
        // The smaller ball suits the smaller view: at x 3 it reaches in to 2.5, inside the 2.67,
        // but at x 3.4 only to 2.9.
        var r = Mesh("ball", ShaderKind.Lit, new Vector3(x, y, z), mesh: Primitives.Sphere(projection == Projection.Orthographic ? 0.5f : 1f, 12, 6));
        Assert.Equal(drawn ? ["ball"] : [], Build(translucent: false));
        Assert.Equal(drawn ? 0 : 1, _list.Culled);
        // Culling leaves the mesh out of the list and counts it; the component itself goes on
        // running.
        Assert.True(r.IsRunning);
    }

    public static TheoryData<string, float, float, float, bool, bool> HazePlacements => new()
    {
        // The camera at z -5 looks along +Z; a ball of radius 1 at z spans depths z + 4 to z + 6.
        { "wholly beyond the haze end", 8f, 10f, 12f, true, true },
        { "its near side just at the end", 8f, 10f, 6f, true, true },
        // The eased haze leaves under half a percent there: nothing to draw, but a stand-in's
        // coarser outline would still show against what lies behind.
        { "its near side just short of the end", 8f, 10f, 5.99f, false, true },
        { "its near side short of the end", 8f, 10f, 5.9f, false, false },
        { "in front of the haze", 8f, 10f, 2f, false, false },
        { "with no haze (end at its start)", 8f, 8f, 12f, false, false },
        { "with no haze (end before its start)", 8f, 6f, 12f, false, false },
    };

    [Theory]
    [MemberData(nameof(HazePlacements))]
    public void A_mesh_wholly_beyond_the_haze_end_is_drawn_by_its_stand_in(string where, float fogStart, float fogEnd, float z, bool hazed, bool leftOut)
    {
        _camera.FogStart = fogStart;
        _camera.FogEnd = fogEnd;
        _camera.FarClip = 100f;
        var r = Mesh("ball", ShaderKind.Lit, new Vector3(0f, 0f, z));
        r.HazedMesh = Primitives.Sphere(1f, 4, 3);
        Mesh("plain", ShaderKind.Lit, new Vector3(0.5f, 0f, z));
        // Both meshes stand at the same z, so the names are sorted to keep this check free of
        // their order in the list.
        Assert.Equal(["ball", "plain"], Build(translucent: false).Order());
        foreach (var item in _list.Opaque)
            Assert.True(item.Hazed == (hazed && ReferenceEquals(item.Renderer, r)), $"{where}: {item.Material.Name} hazed {item.Hazed}");

        // A stand-in without triangles leaves the mesh out where it would be drawn.
        r.HazedMesh = new Mesh("nothing");
        Assert.Equal(leftOut ? ["plain"] : ["ball", "plain"], Build(translucent: false).Order());
        Assert.Equal(leftOut ? 1 : 0, _list.LeftInHaze);
        Assert.All(_list.Opaque.ToArray(), item => Assert.False(item.Hazed));
    }

    /// <summary>
    /// The ball lies far behind the camera, where known bounds would get it culled. Default bounds
    /// say nothing of its size, so it has to be kept.
    /// </summary>
    [Fact]
    public void A_mesh_whose_bounds_were_never_computed_is_never_culled()
    {
        var mesh = Primitives.Sphere(1f, 12, 6);
        mesh.Bounds = default;
        Mesh("unmeasured", ShaderKind.Lit, new Vector3(0f, 0f, -50f), mesh: mesh);
        Assert.Equal(["unmeasured"], Build(translucent: false));
    }

    /// <summary>
    /// Draw items refer to their renderers, so lists left filled would keep scene objects alive.
    /// None of the three counts can be negative, so a sum of 0 means each is 0.
    /// </summary>
    [Fact]
    public void Clearing_lets_go_of_the_scene()
    {
        Mesh("shape", ShaderKind.Lit, Vector3.Zero);
        Cloud("cloud", ShaderKind.Particle, Vector3.Zero);
        Build(translucent: false);
        _list.Clear();
        Assert.Equal(0, _list.Opaque.Length + _list.Translucent.Length + _list.Culled);
    }
}
