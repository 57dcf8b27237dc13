using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Content;

public class BettaTemplateTests
{
    private static (World World, GameObject Fish, BettaTemplate Template) MakeFish(Vector3? at = null, Quaternion? rot = null)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var template = new BettaTemplate(FishThemes.CreateMaterials()[0]);
        var fish = world.Instantiate(template.Template, at ?? Vector3.Zero, rot ?? Quaternion.Identity);
        return (world, fish, template);
    }

    [Fact]
    public void Template_has_the_paths_the_fish_refresh_looks_up()
    {
        var (_, fish, _) = MakeFish();
        Assert.NotNull(fish.Transform.Find("betta7/betta4.008")?.GameObject.GetComponent<SkinnedMeshRenderer>());
        Assert.NotNull(fish.Transform.Find("betta7/Armature.004/Bone/okoL")?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(fish.Transform.Find("betta7/Armature.004/Bone/okoR")?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(fish.Transform.Find(BettaTemplate.FinsPath)?.GameObject.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Each_instance_is_a_fresh_subtree_with_its_own_bones()
    {
        var (world, a, template) = MakeFish();
        var b = world.Instantiate(template.Template, new Vector3(3, 0, 0), Quaternion.Identity);
        var bodyA = a.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var bodyB = b.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotSame(bodyA.Bones[0], bodyB.Bones[0]);
        Assert.Same(bodyA.SharedMesh, bodyB.SharedMesh);
    }

    [Fact]
    public void Weights_are_normalised_and_name_real_bones()
    {
        var (_, _, template) = MakeFish();
        int bones = BettaSkeleton.Bones.Count;
        foreach (var mesh in new[] { template.BodyMesh, template.FinMesh })
        {
            Assert.Equal(bones, mesh.BindPoses!.Length);
            Assert.Equal(mesh.Vertices.Length, mesh.BoneWeights!.Length);
            foreach (var w in mesh.BoneWeights)
            {
                Assert.InRange(w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 0.999f, 1.001f);
                Assert.All(new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 }, i => Assert.InRange(i, 0, bones - 1));
            }
        }
    }

    [Fact]
    public void At_rest_the_skinned_surface_is_the_modelled_one_wherever_the_fish_is()
    {
        var (world, fish, _) = MakeFish(new Vector3(2, -1, 4), Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, 0f));
        world.FlushCreation();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        body.Skin(force: true);
        var rest = body.SharedMesh!.Vertices;
        var skinned = body.SkinnedPositions;
        for (int i = 0; i < rest.Length; i += 37)
            Assert.True(Vector3.Distance(rest[i], skinned[i]) < 1e-4f, $"vertex {i}: {rest[i]} vs {skinned[i]}");
    }

    [Fact]
    public void Swimming_bends_the_tail_sideways_while_the_head_stays_almost_put()
    {
        var (world, fish, _) = MakeFish();
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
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
        Assert.Contains(alphas, a => a >= 0.3f);
        Assert.Contains(alphas, a => a < 0.02f);
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
    }

    [Fact]
    public void The_caudal_fin_spreads_wider_than_the_body_is_long()
    {
        var (_, _, template) = MakeFish();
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

    [Fact]
    public void Body_normals_point_outwards_and_match_the_winding()
    {
        var (_, _, template) = MakeFish();
        var m = template.BodyMesh;
        int agree = 0, total = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f) agree++;
        }
        Assert.True(agree > total * 0.98, $"{agree} of {total} faces agree");
    }
}
