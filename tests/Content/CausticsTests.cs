/*
 * Steps a small world by hand and reads the light that Caustics leaves in the alpha of the sand's
 * vertex colours. One test compares it with Caustics.Pattern and watches the mesh's version
 * counters, one checks that unlit pieces stay untouched, and one holds a cut bed against a whole
 * one. The meshes change in place as the world steps, so each test copies values out at the moment
 * it wants to compare.
 */
using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class CausticsTests
{
    [Fact]
    public void The_sand_carries_the_drifting_light_in_its_emission_weights_and_keeps_its_colours()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("sand");
        var mesh = Shapes.Sand(-2f, 6f, 4f, 4f, 3);
        var tints = mesh.Colors!.Select(c => (c.R, c.G, c.B)).ToArray();
        go.AddComponent<MeshDrawer>().Mesh = mesh;
        var caustics = go.AddComponent<Caustics>();
        world.Step(0.1f);
        world.Step(0.1f);
        var first = mesh.Colors!.Select(c => c.A).ToArray();
        // Read before the ten further steps, because the pattern moves with this scaled clock and
        // the alphas in first belong to this moment.
        float t = world.Time.Time * caustics.Speed;
        // Well inside the lit patch a vertex carries the pattern itself; at the far rim nothing.
        int inner = Enumerable.Range(0, mesh.Vertices.Length).First(i => MathF.Abs(mesh.Vertices[i].X) < 0.2f && MathF.Abs(mesh.Vertices[i].Z - 2f) < 0.2f);
        var p = mesh.Vertices[inner];
        Assert.Equal(Caustics.Pattern(p.X, p.Z, t), first[inner], 3);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        Assert.Contains(first, v => v > 0.5f);
        Assert.Equal(tints, mesh.Colors!.Select(c => (c.R, c.G, c.B)).ToArray());
        int whole = mesh.AttributesVersion;
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.NotEqual(first, mesh.Colors!.Select(c => c.A).ToArray());
        // Only the colours are marked, so the renderer sends them alone again.
        Assert.Equal(whole, mesh.AttributesVersion);
        // Equal counters mean that the newest change to the mesh was a change of colours.
        Assert.Equal(mesh.Version, mesh.ColorsVersion);
    }

    [Fact]
    public void Pieces_beyond_the_light_stay_dark_and_are_not_sent_again()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var bed = world.CreateObject("bed");
        // From z = -6 to 12 in bands of 2.4: the first lies before the light's reach, the last beyond it.
        var pieces = Shapes.SandPieces(Shapes.Sand(-6f, 12f, 8f, 8f, 3), Shapes.SandColumns, 20, 50, 4);
        // The drawers sit on children while Caustics goes on the parent, so the light has to reach
        // meshes below its own object.
        foreach (var (fine, _, _) in pieces) world.CreateObject("piece", bed.Transform).AddComponent<MeshDrawer>().Mesh = fine;
        bed.AddComponent<Caustics>();
        world.Step(0.1f);
        // Taken after the first step, so only writes made by the five later steps count as sending
        // again.
        var versions = pieces.Select(p => p.Fine.Version).ToArray();
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        // With bands of 2.4 the first ends at -3.6 and the last begins at 10.8. The band from 8.4
        // starts short of 9 and counts as lit, so two bands give the six pieces.
        var dark = pieces.Where(p => p.Fine.Bounds.Max.Z < -2f || p.Fine.Bounds.Min.Z >= 9f).ToList();
        Assert.Equal(6, dark.Count);
        foreach (var (piece, version) in pieces.Select(p => p.Fine).Zip(versions))
        {
            bool unlit = dark.Any(d => d.Fine == piece);
            // Works both ways: a dark piece must keep its version and a lit one must change it.
            Assert.Equal(unlit, piece.Version == version);
            if (unlit) Assert.All(piece.Colors!, c => Assert.Equal(0f, c.A));
        }
    }

    [Fact]
    public void A_bed_cut_into_pieces_carries_the_same_light_as_the_whole_bed()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var whole = world.CreateObject("whole");
        var bed = Shapes.Sand(-2f, 6f, 4f, 4f, 3);
        whole.AddComponent<MeshDrawer>().Mesh = bed;
        whole.AddComponent<Caustics>();
        var cut = world.CreateObject("cut");
        var pieces = Shapes.SandPieces(Shapes.Sand(-2f, 6f, 4f, 4f, 3), Shapes.SandColumns, 40, 50, 4);
        foreach (var (fine, hazed, _) in pieces)
        {
            var r = world.CreateObject("strip", cut.Transform).AddComponent<MeshDrawer>();
            r.Mesh = fine;
            r.HazedMesh = hazed;
        }
        cut.AddComponent<Caustics>();
        world.Step(0.1f);
        world.Step(0.1f);
        var light = new Dictionary<Vector3, float>();
        // Keyed by exact position, so a piece whose vertices moved at all in the cutting would
        // fail the lookup below.
        for (int i = 0; i < bed.Vertices.Length; i++) light[bed.Vertices[i]] = bed.Colors![i].A;
        Assert.Contains(light.Values, v => v > 0.5f);
        // Compared without tolerance. Vertices on a cut edge occur in neighbouring pieces, and any
        // difference there would show as a seam.
        foreach (var (fine, _, _) in pieces)
            for (int i = 0; i < fine.Vertices.Length; i++)
                Assert.Equal(light[fine.Vertices[i]], fine.Colors![i].A);
    }
}
