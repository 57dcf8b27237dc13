/*
 * Checks the generated tank meshes: finite data, faces turned the right way, stones trimmed where
 * they are buried, and sand cut into pieces. Most tests work from geometry alone, taking a
 * triangle's direction from the cross product of its edges. Cut or trimmed meshes are compared by
 * vertex position and not by index, because their vertices are numbered anew. The sand tests build
 * one bed with Sand, pass it to SandPieces and hold the pieces against that bed.
 */
using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class ShapesTests
{
    /// <summary>
    /// The last value in each row is the direction towards the viewer, which every face of that
    /// mesh has to turn to.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> FacingMeshes() => new()
    {
        // Each mesh's front faces the way it is meant to be seen from.
        { "sand", Shapes.Sand(-2f, 4f, 2f, 3f, 1), Vector3.UnitY },
        { "sand piece", Shapes.SandPieces(Shapes.Sand(-2f, 4f, 2f, 3f, 1), Shapes.SandColumns, 10, 30, 4)[7].Fine, Vector3.UnitY },
        { "sand piece in the haze", Shapes.SandPieces(Shapes.Sand(-2f, 4f, 2f, 3f, 1), Shapes.SandColumns, 10, 30, 4)[7].Hazed, Vector3.UnitY },
        { "light shaft", Shapes.Shaft(4f, 0.5f, 1f), -Vector3.UnitZ },
        { "ring", Shapes.Ring(0.2f, 0.02f), -Vector3.UnitZ },
        { "glow", Shapes.Glow(0.2f), -Vector3.UnitZ },
        { "fallen leaves", Shapes.FallenLeaves([(Vector3.Zero, 0.7f, 0.5f), (new Vector3(1f, 0f, 0f), -2f, 0.3f)], 3), Vector3.UnitY },
    };

    public static TheoryData<string, Mesh> PropMeshes() => new()
    {
        { "stone", Shapes.Stone(new Vector3(0.5f, 0.4f, 0.45f), 101) },
        { "rosette", Shapes.Rosette(13, 1.5f, 0.3f, 61) },
        { "fallen leaves", Shapes.FallenLeaves([(Vector3.Zero, 0.7f, 0.5f)], 5) },
        { "driftwood", Shapes.Driftwood(2.6f, 0.16f, 77) },
        { "halfmoon fins", Bettascape.Content.Fish.BettaFinMesh.Build() },
        { "veiltail fins", Bettascape.Content.Fish.BettaFinMesh.Build(Bettascape.Content.Fish.FinForm.Veiltail) },
        { "body", Bettascape.Content.Fish.BettaBodyMesh.Build() },
        { "coarse body", Bettascape.Content.Fish.BettaBodyMesh.Build(30, 24, averaged: true) },
    };

    [Theory]
    [MemberData(nameof(PropMeshes))]
    public void Meshes_have_finite_positions_and_unit_normals(string name, Mesh mesh)
    {
        Assert.NotEmpty(mesh.Vertices);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            var n = mesh.Normals[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name}: vertex {i} at {p}");
            // A zero normal fails here, and so does one containing NaN, because comparisons with
            // NaN are false.
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{name}: vertex {i} has normal {n}");
        }
        // One sum is enough: an infinite or NaN extent leaves the total non-finite.
        Assert.True(float.IsFinite(mesh.Bounds.Extents.X + mesh.Bounds.Extents.Y + mesh.Bounds.Extents.Z), $"{name}: bounds {mesh.Bounds.Extents}");
    }

    [Theory]
    [MemberData(nameof(FacingMeshes))]
    public void Flat_meshes_face_their_viewer(string name, Mesh mesh, Vector3 towards)
    {
        int front = 0, total = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var face = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            // Triangles collapsed to a line or point have no direction and are left out of the
            // count.
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(face, towards) > 0f) front++;
        }
        // Flat meshes must have every counted face right, and at least one face to count.
        Assert.True(total > 0 && front == total, $"{name}: {front} of {total} faces turn towards {towards}");
    }

    [Theory]
    [InlineData(18, 28)]
    [InlineData(9, 14)]
    public void Stones_are_closed_and_face_outwards(int lat, int lon)
    {
        var mesh = Shapes.Stone(new Vector3(0.5f, 0.4f, 0.45f), 3, lat, lon);
        var centre = mesh.Bounds.Center;
        int outward = 0, total = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var face = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            // The direction from the middle of the bounds to a corner serves as outward, which
            // suits a rounded, closed shape.
            if (Vector3.Dot(face, a - centre) > 0f) outward++;
        }
        // Leaves 5 percent for dents, where a face can turn away from this simple direction.
        Assert.True(outward > total * 0.95, $"{outward} of {total}");
    }

    [Theory]
    // Set down level, sunk, tilted on a slope, and turned and moved on rippled ground.
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(0f, -0.15f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0.4f, false)]
    [InlineData(40f, 0.05f, 2f, 0f, true)]
    public void A_stone_set_into_the_ground_loses_only_the_triangles_wholly_under_it(float turn, float sink, float x, float slope, bool rippled)
    {
        const float margin = 0.03f;
        var stone = Shapes.Stone(new Vector3(0.5f, 0.4f, 0.45f), 7);
        // Row-vector order: the stone is turned about its own axis first and then moved into
        // place.
        var place = Matrix4x4.CreateRotationY(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, sink, 1f);
        float Ground(float gx, float gz) => slope * gx + (rippled ? 0.05f * MathF.Sin(gz * 9f) : 0f);
        bool Under(Vector3 p)
        {
            var w = Vector3.Transform(p, place);
            // The ground is sampled under the placed point, and a vertex counts as buried only
            // when it is more than the margin below it.
            return w.Y < Ground(w.X, w.Z) - margin;
        }
        var kept = Shapes.Unburied(stone, place, Ground, margin);

        static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m) =>
            m.Indices.Chunk(3).Select(t => (m.Vertices[t[0]], m.Vertices[t[1]], m.Vertices[t[2]])).ToList();
        // Works out the answer triangle by triangle: one with two buried corners and one exposed
        // corner stays, as part of it may still be seen.
        var expected = Triangles(stone).Where(t => !(Under(t.Item1) && Under(t.Item2) && Under(t.Item3))).ToList();
        // Each case must lose at least one triangle and keep at least one, or the comparison would
        // prove little.
        Assert.InRange(expected.Count, 1, Triangles(stone).Count - 1);
        // Lists are compared in order, so trimming must also keep the triangles in their original
        // sequence.
        Assert.Equal(expected, Triangles(kept));
        // Each kept vertex keeps its normal, colour and texture coordinate; none is left unused.
        var originals = Enumerable.Range(0, stone.Vertices.Length).Select(i => (stone.Vertices[i], stone.Normals[i], stone.Colors![i], stone.Uvs[i])).ToHashSet();
        for (int i = 0; i < kept.Vertices.Length; i++)
            Assert.Contains((kept.Vertices[i], kept.Normals[i], kept.Colors![i], kept.Uvs[i]), originals);
        Assert.Equal(kept.Vertices.Length, kept.Indices.Distinct().Count());
        Assert.Equal(kept.Vertices.Min(v => v.Y), kept.Bounds.Min.Y, 5);
    }

    [Fact]
    public void The_sand_cut_into_pieces_draws_the_beds_own_triangles_and_its_stand_ins_lie_on_the_bed()
    {
        var bed = Shapes.Sand(-2f, 4f, 2f, 3f, 11);
        // 150 rows in fours of 40 (the last one shorter), 120 columns in threes of 50 (the last one narrower).
        var pieces = Shapes.SandPieces(bed, Shapes.SandColumns, rowsPerPiece: 40, columnsPerPiece: 50, coarseEvery: 4);
        Assert.Equal(12, pieces.Length);
        Assert.Equal(3, pieces.Count(p => p.AtFarEdge));
        Assert.All(pieces.Where(p => p.AtFarEdge), p => Assert.Equal(bed.Bounds.Max.Z, p.Fine.Bounds.Max.Z));
        static IEnumerable<(Vector3, Vector3, Vector3, Vector3)> Triangles(Mesh m) =>
            m.Indices.Chunk(3).Select(t => (m.Vertices[t[0]], m.Vertices[t[1]], m.Vertices[t[2]], m.Normals[t[0]]));
        var whole = Triangles(bed).ToHashSet();
        var cut = pieces.SelectMany(p => Triangles(p.Fine)).ToList();
        // Equal counts together with membership catch both triangles left out and triangles added.
        Assert.Equal(whole.Count, cut.Count);
        Assert.All(cut, t => Assert.Contains(t, whole));
        // Each vertex on a piece's edge is shared with its neighbours, with the same normal: no seam.
        var where = pieces.SelectMany(p => p.Fine.Vertices.Zip(p.Fine.Normals)).GroupBy(v => v.First).ToList();
        // Groups by exact position; as many groups as bed vertices means that no point was lost or
        // shifted.
        Assert.Equal(bed.Vertices.Length, where.Count);
        Assert.All(where, g => Assert.Single(g.Select(v => v.Second).Distinct()));
        var bedPoints = bed.Vertices.ToHashSet();
        foreach (var (fine, hazed, _) in pieces)
        {
            Assert.All(hazed.Vertices, v => Assert.Contains(v, bedPoints));
            Assert.InRange(hazed.Indices.Length, 1, fine.Indices.Length / 8);
            // Only X and Z must agree. The coarser mesh passes over rows and columns, so it can
            // miss the highest or lowest ripple.
            Assert.Equal(fine.Bounds.Min, hazed.Bounds.Min with { Y = fine.Bounds.Min.Y });
            Assert.Equal(fine.Bounds.Max, hazed.Bounds.Max with { Y = fine.Bounds.Max.Y });
        }
        // The column count must fit the bed's vertex layout, so one column too many is refused.
        Assert.Throws<ArgumentException>(() => Shapes.SandPieces(bed, Shapes.SandColumns + 1, 40, 50, 4));
    }

    [Theory]
    // The far bands one row to a quad, two, or four (which does not divide a band's 30 rows).
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Sand_pieces_coarser_in_the_distance_close_up_without_cracks(int farRowStep)
    {
        var bed = Shapes.Sand(-2f, 4f, 2f, 3f, 11);
        // Bands of 30 rows start at z = -2, -0.8, 0.4, 1.6 and 2.8: one column to a quad, then 2,
        // then 6; from the band at 1.6 on farRowStep rows to a quad.
        var pieces = Shapes.SandPieces(bed, Shapes.SandColumns, rowsPerPiece: 30, columnsPerPiece: 30, coarseEvery: 4,
            columnStepFrom: z => z > 1f ? 6 : z > 0f ? 2 : 1, rowStepFrom: z => z > 1f ? farRowStep : 1);
        // Corners are resolved to positions, so edges can be matched across pieces that have
        // separate index lists.
        var triangles = pieces.SelectMany(p => p.Fine.Indices.Chunk(3).Select(t => t.Select(i => p.Fine.Vertices[i]).ToArray())).ToList();
        Assert.True(triangles.Count < bed.Indices.Length / 3 * 0.6, $"{triangles.Count} triangles");
        // The far bands' rows are the bed's own, every farRowStep-th and the last.
        var rowsDrawn = pieces.Where(p => p.Fine.Bounds.Min.Z > 1f).SelectMany(p => p.Fine.Vertices.Select(v => v.Z)).Distinct().Count();
        // With a step of 4, 30 rows give 7 full quads and a shorter one, so two bands have 2 · 8 +
        // 1 = 17 rows. The row the bands share is counted once.
        Assert.Equal(2 * (30 / farRowStep + (30 % farRowStep == 0 ? 0 : 1)) + 1, rowsDrawn);
        Assert.All(triangles, t => Assert.True(Vector3.Cross(t[1] - t[0], t[2] - t[0]).Y > 0f, "faces up"));
        // Watertight: every edge inside the bed is shared by two triangles, one each way round.
        var edges = triangles.SelectMany(t => new[] { (t[0], t[1]), (t[1], t[2]), (t[2], t[0]) }).ToList();
        // Holds directed edges: a neighbour with the same winding runs along a shared edge the
        // opposite way.
        var ways = edges.ToHashSet();
        var bounds = bed.Bounds;
        // A row has SandColumns + 1 vertices, so remainders 0 and SandColumns pick out its two
        // ends.
        var sides = bed.Vertices.Where((_, i) => i % (Shapes.SandColumns + 1) is 0 or Shapes.SandColumns).ToHashSet();
        bool OnOutline(Vector3 a, Vector3 b) =>
            (a.Z == bounds.Min.Z && b.Z == bounds.Min.Z) || (a.Z == bounds.Max.Z && b.Z == bounds.Max.Z) || (sides.Contains(a) && sides.Contains(b));
        // An edge with no reverse partner is a crack, unless it lies on the bed's outer border,
        // where there is no neighbour.
        var open = edges.Where(e => !ways.Contains((e.Item2, e.Item1)) && !OnOutline(e.Item1, e.Item2)).ToList();
        Assert.Empty(open);
        Assert.Throws<ArgumentException>(() => Shapes.SandPieces(bed, Shapes.SandColumns, 30, 30, 4, z => z > 1f ? 4 : z > 0f ? 3 : 1));
        Assert.Throws<ArgumentException>(() => Shapes.SandPieces(bed, Shapes.SandColumns, 30, 30, 4, z => z > 0f ? 1 : 2));
        Assert.Throws<ArgumentException>(() => Shapes.SandPieces(bed, Shapes.SandColumns, 30, 30, 4, rowStepFrom: z => z > 1f ? 0 : 1));
    }

    [Fact]
    public void The_sand_height_is_the_sand_mesh_height()
    {
        // The seed, 11, must be the same here and in the SandHeight call, since the ripples depend
        // on it.
        var mesh = Shapes.Sand(-2f, 4f, 2f, 3f, 11);
        foreach (var v in mesh.Vertices.Where((_, i) => i % 97 == 0))
            Assert.Equal(Shapes.SandHeight(v.X, v.Z, 11), v.Y, 4);
    }
}
