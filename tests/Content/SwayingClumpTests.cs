/*
 * Checks how SwayingClump joins several blade shapes into one mesh and bends them as a world
 * steps. Ranges finds each blade's run of vertices in that mesh, and Sway records a copy of the
 * vertices after every step. The tests compare those copies with a clump that is never put in a
 * world and so stays at rest. The last two tests cover the coarser meshes that a clump can also
 * carry.
 */
using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class SwayingClumpTests
{
    /// <summary>
    /// The two blades differ in height, place, turn and sway settings, so a mix-up between them
    /// shows. Both stand at Y 0.
    /// </summary>
    private static readonly SwayingClump.Blade[] Blades =
    [
        new(Shapes.Blade(2f, 0.08f, 0.4f, 1.5f, 3), new Vector3(0.2f, 0f, -0.1f), Euler.ToQuaternion(0f, 70f, 0f), 2f, 0.15f, 0.3f, 1f),
        new(Shapes.Blade(1.2f, 0.06f, 0.7f, 1.5f, 4), new Vector3(-0.25f, 0f, 0.15f), Euler.ToQuaternion(0f, 200f, 0f), 1.2f, 0.1f, 0.25f, 4f),
    ];

    // Where each blade's vertices lie in the clump's mesh, in order.
    private static IEnumerable<(SwayingClump.Blade Blade, int First)> Ranges()
    {
        // Relies on the mesh holding the blades in array order: the first starts at 0, the second
        // at the first one's vertex count.
        int first = 0;
        foreach (var b in Blades)
        {
            yield return (b, first);
            first += b.Shape.Vertices.Length;
        }
    }

    /// <summary>
    /// Frames[f] holds the vertices after step f + 1, so the unmoved mesh is not among them.
    /// </summary>
    private static (SwayingClump Clump, List<Vector3[]> Frames) Sway(int frames)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("clump");
        var clump = new SwayingClump("clump", Blades);
        go.AddComponent<MeshDrawer>().Mesh = clump.Mesh;
        go.AddComponent(clump);
        var seen = new List<Vector3[]>();
        for (int f = 0; f < frames; f++)
        {
            world.Step(1f / 30f);
            // Cloned so that each entry keeps its own frame even if a later step writes into the
            // same array.
            seen.Add((Vector3[])clump.Mesh.Vertices.Clone());
        }
        return (clump, seen);
    }

    [Fact]
    public void The_mesh_holds_each_blade_turned_and_placed_and_its_triangles_join_only_its_own_points()
    {
        var mesh = new SwayingClump("at rest", Blades).Mesh;
        Assert.Equal(Blades.Sum(b => b.Shape.Indices.Length), mesh.Indices.Length);
        int at = 0;
        foreach (var (blade, first) in Ranges())
        {
            var shape = blade.Shape;
            for (int i = 0; i < shape.Vertices.Length; i++)
            {
                Assert.True(Vector3.Distance(Vector3.Transform(shape.Vertices[i], blade.Turn) + blade.At, mesh.Vertices[first + i]) < 1e-5f);
                // Lit as the blade turned: its normals turn with it.
                Assert.True(Vector3.Distance(Vector3.Transform(shape.Normals[i], blade.Turn), mesh.Normals[first + i]) < 1e-5f);
                Assert.Equal(shape.Colors![i], mesh.Colors![first + i]);
            }
            // A shape's indices count from its own first vertex, so in the joined mesh they are
            // shifted by the blade's start. Index 0 of the second blade becomes the first blade's
            // vertex count; without the shift its triangles would use the first blade's points.
            for (int k = 0; k < shape.Indices.Length; k++) Assert.Equal(shape.Indices[k] + first, mesh.Indices[at + k]);
            at += shape.Indices.Length;
        }
    }

    [Fact]
    public void Each_blade_bends_sideways_more_the_higher_with_its_root_still_and_its_rows_whole()
    {
        // Copied before the sway, so that the comparison below would notice a clump that bends the
        // shapes it was given.
        var shapes = Blades.Select(b => (Vector3[])b.Shape.Vertices.Clone()).ToList();
        var (clump, seen) = Sway(120);
        // The shapes themselves stay as they were.
        for (int b = 0; b < Blades.Length; b++) Assert.Equal(shapes[b], Blades[b].Shape.Vertices);
        var rest = new SwayingClump("at rest", Blades).Mesh.Vertices;
        foreach (var (blade, first) in Ranges())
        {
            int n = blade.Shape.Vertices.Length;
            var height = blade.Shape.Vertices;
            // Indexed by frame, then by vertex. The offset is measured in the clump's mesh, but
            // the height comes from the blade's own shape, before it is turned and placed.
            var moved = seen.Select(frame => Enumerable.Range(0, n).Select(i => (Offset: frame[first + i] - rest[first + i], height[i].Y)).ToList()).ToList();
            foreach (var frame in moved)
            {
                Assert.All(frame, m => Assert.Equal(0f, m.Offset.Y, 1e-5f));
                Assert.All(frame.Where(m => m.Y < 0.01f), m => Assert.True(m.Offset.Length() < 1e-4f));
                Assert.All(frame, m => Assert.InRange(m.Offset.Length(), 0f, blade.Amplitude * 1.17f));
                // Points at one height move as one: the blade bends, it does not tear.
                foreach (var row in frame.GroupBy(m => m.Y))
                    Assert.All(row, m => Assert.True(Vector3.Distance(m.Offset, row.First().Offset) < 1e-6f));
            }
            float top = height.Max(v => v.Y);
            // The farthest any point in the chosen band of heights gets from rest over all frames.
            // Max throws on an empty sequence, so each band must contain at least one vertex.
            float Reach(Func<float, bool> at) => moved.Max(f => f.Where(m => at(m.Y)).Max(m => m.Offset.Length()));
            // The top tenth must travel over three times as far as the lowest two fifths. The next
            // line sets a floor, so that a barely moving blade does not pass on the ratio alone.
            Assert.True(Reach(y => y > top * 0.9f) > 3f * Reach(y => y < top * 0.4f));
            Assert.True(Reach(y => y > top * 0.9f) > 0.05f);
        }
        // The blades sway each in their own time.
        var tips = Ranges().Select(r => seen.Select(f => f[r.First + r.Blade.Shape.Vertices.Length - 1] - rest[r.First + r.Blade.Shape.Vertices.Length - 1]).ToList()).ToList();
        // Normalizing leaves only the direction of each tip's offset. One frame in which the
        // directions differ by more than 0.5, about 29 degrees, is enough.
        Assert.Contains(Enumerable.Range(0, seen.Count), f => Vector3.Distance(Vector3.Normalize(tips[0][f]), Vector3.Normalize(tips[1][f])) > 0.5f);
        Assert.True(clump.Mesh.Version >= seen.Count);
    }

    [Fact]
    public void A_coarser_clump_sways_in_step_with_the_full_one_where_their_rows_meet()
    {
        // Half the rows: every vertex of the coarse blade lies on a row of the full one.
        Mesh[] coarse = [Shapes.Blade(2f, 0.08f, 0.4f, 1.5f, 3, rows: 11), Shapes.Blade(1.2f, 0.06f, 0.7f, 1.5f, 4, rows: 11)];
        var world = new World(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("clump");
        var clump = new SwayingClump("clump", Blades, [coarse]);
        // No MeshDrawer is added here, unlike in Sway: both meshes are read from the clump itself.
        go.AddComponent(clump);
        var mesh = Assert.Single(clump.CoarserMeshes);
        Assert.Equal(coarse.Sum(c => c.Indices.Length), mesh.Indices.Length);
        // The coarse mesh may have at most half the full one's indices, plus 4.
        Assert.True(mesh.Indices.Length * 2 <= clump.Mesh.Indices.Length + 8);
        for (int f = 0; f < 20; f++) world.Step(1f / 30f);

        var full = clump.Mesh.Vertices;
        foreach (var p in mesh.Vertices)
        {
            float nearest = full.Min(q => Vector3.Distance(p, q));
            Assert.True(nearest < 1e-4f, $"A coarse vertex lies {nearest} from the full clump's nearest.");
        }
        // Both moved away from rest.
        Assert.NotEqual(new SwayingClump("at rest", Blades, [coarse]).CoarserMeshes[0].Vertices, mesh.Vertices);
    }

    /// <summary>
    /// Two blades but only one coarse shape: the constructor itself must refuse the level.
    /// </summary>
    [Fact]
    public void A_coarser_level_needs_a_shape_for_every_blade() =>
        Assert.Throws<ArgumentException>(() => new SwayingClump("clump", Blades, [[Shapes.Blade(2f, 0.08f, 0.4f, 1.5f, 3, rows: 11)]]));
}
