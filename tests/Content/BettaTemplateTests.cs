/*
 * Checks the fish template: its node paths, its body and fin meshes, its bones and the coarser
 * bodies meant for smaller sizes on screen. Some tests read the meshes straight from a
 * BettaTemplate, others spawn a fish and compare skinned vertices with the mesh's rest vertices.
 * Skinning is called by hand, after the world has been stepped or its pending creations flushed,
 * and its results are in the mesh's own frame, so the fish's place in the world does not enter the
 * comparisons. BettaShape gives the outline the meshes are measured against.
 */
using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Content;

public class BettaTemplateTests
{
    /// <summary>
    /// Spawns one fish, at the origin and unturned unless told otherwise, and does not step the
    /// world. A test that needs a pose steps or flushes the world itself. The template comes back
    /// too, for its meshes and for spawning more fish.
    /// </summary>
    private static (World World, SceneObject Fish, BettaTemplate Template) MakeFish(Vector3? at = null, Quaternion? rot = null)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var template = new BettaTemplate(FishThemes.CreateMaterials()[0]);
        var fish = world.Spawn(template.Template, at ?? Vector3.Zero, rot ?? Quaternion.Identity);
        return (world, fish, template);
    }

    [Fact]
    public void Template_has_the_paths_the_fish_refresh_looks_up()
    {
        var (_, fish, _) = MakeFish();
        // Three of the paths are spelled out rather than taken from the template's constants, so
        // renaming a node there fails here even if a constant is changed with it. A missing node
        // gives null through the ?. and fails the assertion.
        Assert.NotNull(fish.Transform.Find("betta7/betta4.008")?.SceneObject.GetComponent<SkinnedMeshDrawer>());
        Assert.NotNull(fish.Transform.Find("betta7/Armature.004/Bone/okoL")?.SceneObject.GetComponent<MeshDrawer>());
        Assert.NotNull(fish.Transform.Find("betta7/Armature.004/Bone/okoR")?.SceneObject.GetComponent<MeshDrawer>());
        Assert.NotNull(fish.Transform.Find(BettaTemplate.FinsPath)?.SceneObject.GetComponent<SkinnedMeshDrawer>());
    }

    [Fact]
    public void Each_instance_is_a_fresh_subtree_with_its_own_bones()
    {
        var (world, a, template) = MakeFish();
        var b = world.Spawn(template.Template, new Vector3(3, 0, 0), Quaternion.Identity);
        var bodyA = a.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var bodyB = b.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        Assert.NotSame(bodyA.Bones[0], bodyB.Bones[0]);
        // The mesh is one object for both fish, while the bones are not. A change to its vertices
        // for one fish would therefore show on the other.
        Assert.Same(bodyA.SharedMesh, bodyB.SharedMesh);
    }

    [Fact]
    public void Weights_are_normalised_and_name_real_bones()
    {
        var (_, _, template) = MakeFish();
        int bones = BettaSkeleton.Bones.Count;
        // Reading Mesh on the coarser levels builds them, so this covers every level of the body
        // as well as the fins.
        foreach (var mesh in template.BodyCoarser.Select(d => d.Mesh).Append(template.BodyMesh).Append(template.FinMesh))
        {
            Assert.Equal(bones, mesh.BindPoses!.Length);
            Assert.Equal(mesh.Vertices.Length, mesh.BoneWeights!.Length);
            foreach (var w in mesh.BoneWeights)
            {
                // Weights that add up to less than 1 would pull a vertex towards the origin, and
                // more would push it away.
                Assert.InRange(w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 0.999f, 1.001f);
                // All four bone slots are checked whatever their weight, so an unused slot must
                // still hold a valid index.
                Assert.All(new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 }, i => Assert.InRange(i, 0, bones - 1));
            }
        }
    }

    [Fact]
    public void At_rest_the_skinned_surface_is_the_modelled_one_wherever_the_fish_is()
    {
        // The fish is placed and turned away from the origin on purpose: a transform left in, or
        // applied twice, would then show as a gap between rest and skinned positions.
        var (world, fish, _) = MakeFish(new Vector3(2, -1, 4), Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, 0f));
        world.FlushCreation();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        body.Skin(force: true);
        var rest = body.SharedMesh!.Vertices;
        var skinned = body.SkinnedPositions;
        // Every 37th vertex is enough of a sample, and the odd stride keeps it from landing on the
        // same few places of each ring.
        for (int i = 0; i < rest.Length; i += 37)
            Assert.True(Vector3.Distance(rest[i], skinned[i]) < 1e-4f, $"vertex {i}: {rest[i]} vs {skinned[i]}");
    }

    [Fact]
    public void Swimming_bends_the_tail_sideways_while_the_head_stays_almost_put()
    {
        var (world, fish, _) = MakeFish();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var mesh = body.SharedMesh!;
        float maxTail = 0f, maxHead = 0f;
        for (int f = 0; f < 90; f++)
        {
            fish.Transform.Position += new Vector3(0, 0, 1f / 60f);
            world.Step(1f / 60f);
            body.Skin(force: true);
            var p = body.SkinnedPositions;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var v = mesh.Vertices[i];
                float dx = MathF.Abs(p[i].X - v.X);
                // Vertices are sorted by their rest position, as the bent one moves. The nose
                // points along +Z, so the tail is at the low end of Z, and those between the two
                // limits are left out.
                if (v.Z < BettaShape.TailBaseZ + 0.06f) maxTail = MathF.Max(maxTail, dx);
                if (v.Z > 0.35f) maxHead = MathF.Max(maxHead, dx);
            }
        }
        Assert.True(maxTail > 0.04f, $"tail moved only {maxTail}");
        Assert.True(maxHead < maxTail * 0.5f, $"head {maxHead} vs tail {maxTail}");
    }

    [Fact]
    public void Fin_rays_and_rims_carry_the_detail_colour_and_the_membrane_between_them_less()
    {
        var (_, _, template) = MakeFish();
        var alphas = template.FinMesh.Colors!.Select(c => c.A).ToArray();
        // One vertex at each end of the range is enough here: a ray or rim with an alpha of 0.3 or
        // more, and membrane below 0.02.
        Assert.Contains(alphas, a => a >= 0.3f);
        Assert.Contains(alphas, a => a < 0.02f);
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
    }

    [Fact]
    public void The_caudal_fin_spreads_wider_than_the_body_is_long()
    {
        var (_, _, template) = MakeFish();
        // The caudal fin is picked out by place alone: whatever fin vertex lies more than 0.05
        // behind the body's end counts towards the spread.
        var fins = template.FinMesh.Vertices.Where(v => v.Z < BettaShape.TailBaseZ - 0.05f).ToArray();
        float spread = fins.Max(v => v.Y) - fins.Min(v => v.Y);
        Assert.True(spread > BettaShape.BodyLength, $"caudal spread {spread}, body {BettaShape.BodyLength}");
    }

    [Fact]
    public void The_body_narrows_into_a_blade_that_holds_the_tail_root_so_there_is_no_cut()
    {
        // The last ring is a thin blade rather than a round end.
        Assert.True(BettaShape.HalfWidth(1f) < 0.3f * BettaShape.HalfHeight(1f), $"tail end {BettaShape.HalfWidth(1f)} wide, {BettaShape.HalfHeight(1f)} high");
        // Every caudal ray starts inside the body, ahead of its end and within its outline.
        for (int ray = 0; ray < BettaShape.CaudalRays; ray++)
        {
            var root = BettaShape.CaudalBase(BettaShape.CaudalRayAngle(ray));
            Assert.True(root.Z > BettaShape.TailBaseZ, $"ray {ray} starts at z {root.Z}, behind the body's end");
            Assert.InRange(root.Y, BettaShape.BellyY(root.Z), BettaShape.TopY(root.Z));
        }
    }

    /// <summary>
    /// Level -1 is the full body, and 0 to 2 index BodyCoarser. The template must have at least
    /// three coarser levels, and a further one has to be added here to be tested.
    /// </summary>
    public static TheoryData<int> BodyLevels() => [-1, 0, 1, 2];

    private static Mesh BodyAt(BettaTemplate template, int level) => level < 0 ? template.BodyMesh : template.BodyCoarser[level].Mesh;

    [Theory]
    [MemberData(nameof(BodyLevels))]
    public void Body_normals_point_outwards_and_match_the_winding(int level)
    {
        var (_, _, template) = MakeFish();
        var m = BodyAt(template, level);
        int agree = 0, total = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Triangles with next to no area have no reliable direction, so they count neither for
            // nor against.
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f) agree++;
        }
        // Up to 2% may disagree: of 1000 faces, more than 980 must agree. With no faces counted
        // the test fails, as 0 is not more than 0.
        Assert.True(agree > total * 0.98, $"{agree} of {total} faces agree");
    }

    [Fact]
    public void Coarser_bodies_are_fewer_triangles_on_the_same_outline_each_meant_for_a_smaller_size()
    {
        var (_, _, template) = MakeFish();
        var full = template.BodyMesh;
        int triangles = full.Indices.Length;
        // Starting from infinity, the first level passes with any finite limit. Each later one
        // must be strictly below the level before it, so BodyCoarser has to run from fine to
        // coarse.
        float maxPixels = float.PositiveInfinity;
        foreach (var (mesh, limit) in template.BodyCoarser)
        {
            Assert.True(mesh.Indices.Length < triangles, $"{mesh.Name}: {mesh.Indices.Length / 3} triangles");
            Assert.True(limit < maxPixels, $"{mesh.Name} is meant for up to {limit} pixels");
            // The same array, not just equal values: one set of bones must serve whichever mesh is
            // drawn.
            Assert.Same(full.BindPoses, mesh.BindPoses);
            triangles = mesh.Indices.Length;
            maxPixels = limit;
            // Same outline: the box within a few thousandths of a body length, every vertex on the skin.
            Assert.True(Vector3.Distance(full.Bounds.Min, mesh.Bounds.Min) < 0.005f && Vector3.Distance(full.Bounds.Max, mesh.Bounds.Max) < 0.005f,
                $"{mesh.Name}: bounds {mesh.Bounds.Min}..{mesh.Bounds.Max} against {full.Bounds.Min}..{full.Bounds.Max}");
            // The last two are the centres of the snout's and the tail's caps.
            for (int i = 0; i < mesh.Vertices.Length - 2; i++)
            {
                var v = mesh.Vertices[i];
                float u = BettaShape.UAt(v.Z);
                // The half height is stretched by a different factor below and above the centre
                // line. Dividing by these radii turns the vertex back into the angle Skin takes: a
                // point at x = rx on the centre line gives 0, one at the top gives a quarter turn.
                float rx = BettaShape.HalfWidth(u), ry = BettaShape.HalfHeight(u) * (v.Y < BettaShape.CentreY(u) ? 1.16f : 1.06f);
                // Where a radius all but vanishes, the division would blow up rounding into a
                // meaningless angle.
                if (rx < 1e-3f || ry < 1e-3f) continue;
                var skin = BettaShape.Skin(u, MathF.Atan2((v.Y - BettaShape.CentreY(u)) / ry, v.X / rx));
                // The lips' groove and the gill cover move the skin by a few thousandths.
                Assert.True(Vector3.Distance(v, skin) < 0.005f, $"{mesh.Name}: vertex {i} at {v}, the skin there at {skin}");
            }
        }
    }

    [Fact]
    public void Coarser_bodies_average_the_scales_instead_of_picking_some()
    {
        var (_, _, template) = MakeFish();
        // Gives the mean and the standard deviation of the red channel in a narrow band along the
        // flank. Average throws on an empty array, so a mesh with no vertex in the band fails the
        // test.
        static (float Mean, float Spread) Shade(Mesh m)
        {
            // Flank vertices on the scaled part of the body: their shade is the scales' rims.
            var v = m.Vertices.Select((p, i) => (p, c: m.Colors![i].R))
                .Where(x => MathF.Abs(x.p.Y - BettaShape.CentreY(BettaShape.UAt(x.p.Z))) < 0.03f && BettaShape.UAt(x.p.Z) is > 0.3f and < 0.9f)
                .Select(x => x.c).ToArray();
            float mean = v.Average();
            return (mean, MathF.Sqrt(v.Average(c => (c - mean) * (c - mean))));
        }
        var full = Shade(template.BodyMesh);
        var coarsest = Shade(template.BodyCoarser[^1].Mesh);
        Assert.InRange(coarsest.Mean, full.Mean - 0.02f, full.Mean + 0.02f);
        // Both checks are needed. Picking single scales could keep the mean but would leave the
        // spread about as large, while averaging them keeps the mean and shrinks the spread.
        Assert.True(coarsest.Spread < full.Spread * 0.5f, $"coarsest spread {coarsest.Spread}, full {full.Spread}");
    }

    [Fact]
    public void Coarser_bodies_are_made_when_first_asked_for_with_the_full_bodys_bones()
    {
        var template = new BettaTemplate(FishThemes.CreateMaterials()[0]);
        // A window large enough never draws them, so nothing is made up front.
        Assert.All(template.BodyCoarser, d => Assert.False(d.IsBuilt));
        // Reading Mesh is what builds a level, so IsBuilt has to be checked before it. The next
        // lines check that the other level stays unbuilt and that a second read gives the same
        // object.
        var first = template.BodyCoarser[0].Mesh;
        Assert.True(template.BodyCoarser[0].IsBuilt);
        Assert.False(template.BodyCoarser[1].IsBuilt);
        Assert.Same(first, template.BodyCoarser[0].Mesh);
        Assert.Same(template.BodyMesh.BindPoses, first.BindPoses);
    }

    [Fact]
    public void A_coarser_body_bends_with_the_same_bones_as_the_full_one()
    {
        var (world, fish, _) = MakeFish();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        Assert.NotEmpty(body.Coarser);
        var full = body.SharedMesh!;
        // Swimming for 40 frames bends the spine. At rest the meshes would agree even with wrong
        // weights.
        for (int f = 0; f < 40; f++)
        {
            fish.Transform.Position += new Vector3(0, 0, 1f / 60f);
            world.Step(1f / 60f);
        }
        body.Skin(force: true);
        for (int level = 0; level < body.Coarser.Length; level++)
        {
            var mesh = body.Coarser[level].Mesh;
            var positions = new Vector3[mesh.Vertices.Length];
            var normals = new Vector3[mesh.Vertices.Length];
            // SkinCoarser fills arrays the caller provides, here one entry for each of that
            // level's vertices.
            body.SkinCoarser(level, positions, normals);
            Assert.All(normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            // The tail ring sits at the same rest point in every mesh, so it must land at the same place.
            int fullTail = BettaBodyMesh.Rings * (BettaBodyMesh.Around + 1);
            // IndexOf compares exactly, so a coarser mesh must have this rest point to the last
            // bit. Working it out by another route could lose it to rounding and give -1. Each
            // ring holds Around + 1 vertices, so fullTail is the first vertex after Rings whole
            // rings.
            int tail = Array.IndexOf(mesh.Vertices, full.Vertices[fullTail]);
            Assert.True(tail >= 0, $"level {level} has no vertex at {full.Vertices[fullTail]}");
            Assert.True(Vector3.Distance(body.SkinnedPositions[fullTail], positions[tail]) < 1e-5f,
                $"level {level}: tail at {positions[tail]}, full mesh's at {body.SkinnedPositions[fullTail]}");
        }
    }

    [Fact]
    public void A_coarser_body_deformed_before_any_skinning_lands_where_it_does_after()
    {
        var (world, fish, _) = MakeFish(new Vector3(1, 0, 2), Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f));
        world.FlushCreation();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        // The last spine bone is bent by hand, since no step has run to pose the fish. The final
        // check, a vertex more than 0.01 from rest, proves that the bend reached the mesh and that
        // two rest poses were not compared.
        body.Bones[BettaSkeleton.SpineCount - 1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var mesh = body.Coarser[0].Mesh;
        var early = new Vector3[mesh.Vertices.Length];
        var late = new Vector3[mesh.Vertices.Length];
        var normals = new Vector3[mesh.Vertices.Length];
        // Nothing skinned yet: the bones are worked out aside, and the renderer keeps nothing.
        body.SkinCoarser(0, early, normals);
        Assert.Equal(0, body.SkinnedPositions.Length);
        body.Skin(force: true);
        body.SkinCoarser(0, late, normals);
        // The comparison is exact, with no tolerance, so both ways of working out the bones must
        // come to the same floats.
        Assert.Equal(late, early);
        Assert.Contains(early.Zip(mesh.Vertices), p => Vector3.Distance(p.First, p.Second) > 0.01f);
    }
}
