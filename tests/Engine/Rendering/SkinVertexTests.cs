/*
 * Compares SkinVertex, which deforms one vertex, with Skin, which fills the position and normal
 * arrays for the whole mesh, and checks that particles can be born on that deformed surface. The
 * tests share one rig of two bones; they turn its bones and step the world before reading
 * vertices, so that the new pose has been taken up.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine.Rendering;

/// <summary>Deforming one vertex must give what deforming the whole mesh gives for it.</summary>
public sealed class SkinVertexTests
{
    /// <summary>
    /// Builds a strip weighted to two chained bones under a root that is moved and turned, so a
    /// mix-up of local and world space would show. Fixed seeds make the vertices the same on each
    /// run.
    /// </summary>
    private static (World World, SkinnedMeshDrawer Skinned, Transform[] Bones) Rig()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var root = world.CreateObject("rig");
        root.Transform.Position = new Vector3(1f, 2f, 3f);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        var b0 = world.CreateObject("b0", root.Transform);
        var b1 = world.CreateObject("b1", b0.Transform);
        b1.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = new Mesh("strip");
        var rng = new Random(7);
        int n = 64;
        // Heights run from 0 up to 2, which keeps the weights below between 0 and 1: a vertex at
        // 0.5 gets 0.75 from the first bone and 0.25 from the second.
        mesh.Vertices = Enumerable.Range(0, n).Select(_ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 2f, rng.NextSingle() - 0.5f)).ToArray();
        mesh.Normals = Enumerable.Range(0, n).Select(_ => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, 1f, rng.NextSingle() - 0.5f))).ToArray();
        mesh.BoneWeights = mesh.Vertices.Select(v => new BoneWeight(0, 1f - v.Y / 2f, 1, v.Y / 2f)).ToArray();
        // The second bone rests one unit up, and its bind pose takes that unit off again, so the
        // rest pose leaves the vertices where they were.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)];
        var body = world.CreateObject("body", root.Transform);
        var smr = body.AddComponent<SkinnedMeshDrawer>();
        smr.SharedMesh = mesh;
        smr.Bones = [b0.Transform, b1.Transform];
        world.Step(1f / 60f);
        return (world, smr, smr.Bones);
    }

    [Fact]
    public void SkinVertex_matches_the_whole_mesh_skinning_for_every_vertex()
    {
        var (world, smr, bones) = Rig();
        bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.7f);
        world.Step(1f / 60f);

        // ToArray runs the query now. Left lazy, it would call SkinVertex only after the forced
        // pass below, and the two results would no longer be gathered independently.
        var single = Enumerable.Range(0, smr.VertexCount).Select(smr.SkinVertex).ToArray();
        smr.Skin(force: true);
        for (int i = 0; i < single.Length; i++)
        {
            Assert.True(Vector3.Distance(single[i].Position, smr.SkinnedPositions[i]) < 1e-5f, $"vertex {i}");
            Assert.True(Vector3.Distance(single[i].Normal, smr.SkinnedNormals[i]) < 1e-5f, $"normal {i}");
        }
    }

    [Fact]
    public void SkinVertex_follows_the_bones_from_one_frame_to_the_next()
    {
        var (world, smr, bones) = Rig();
        var before = smr.SkinVertex(10).Position;
        // The second bone is a child of this one, so the whole strip turns with it: a vertex at
        // distance r from the axis moves about 0.96 r.
        bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        world.Step(1f / 60f);
        var after = smr.SkinVertex(10).Position;
        Assert.True(Vector3.Distance(before, after) > 1e-3f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void SkinVertex_refuses_an_index_outside_the_mesh(int index)
    {
        var (_, smr, _) = Rig();
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SkinVertex(index));
    }

    [Fact]
    public void Particles_emitted_from_a_skinned_mesh_start_on_its_deformed_surface()
    {
        var (world, smr, bones) = Rig();
        bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
        var ps = world.CreateObject("sparks").AddComponent<ParticleSystem>();
        ps.Shape.Kind = ShapeKind.SkinnedMeshDrawer;
        ps.Shape.SkinnedMeshDrawer = smr;
        // With no speed and no steady emission, the particles come from Emit alone and are still
        // at their birthplace when checked.
        ps.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        world.Step(1f / 60f);
        ps.Emit(20);

        smr.Skin(force: true);
        // Skinned positions are in the drawer's own space and are brought into world space to be
        // compared with the particles.
        var surface = smr.SkinnedPositions.ToArray().Select(p => smr.Transform.TransformPoint(p)).ToArray();
        // The loop below would pass with no particles at all, so make sure there are some.
        Assert.True(ps.ParticleCount > 0);
        foreach (var p in ps.Particles)
            Assert.Contains(surface, s => Vector3.Distance(s, p.Position) < 1e-4f);
    }
}
