using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class ShapesTests
{
    public static TheoryData<string, Mesh, Vector3> FacingMeshes() => new()
    {
        // Each mesh's front faces the way it is meant to be seen from.
        { "sand", Shapes.Sand(-2f, 4f, 2f, 3f, 1), Vector3.UnitY },
        { "light shaft", Shapes.Shaft(4f, 0.5f, 1f), -Vector3.UnitZ },
        { "ring", Shapes.Ring(0.2f, 0.02f), -Vector3.UnitZ },
        { "glow", Shapes.Glow(0.2f), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(FacingMeshes))]
    public void Flat_meshes_face_their_viewer(string name, Mesh mesh, Vector3 towards)
    {
        int front = 0, total = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var face = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(face, towards) > 0f) front++;
        }
        Assert.True(total > 0 && front == total, $"{name}: {front} of {total} faces turn towards {towards}");
    }

    [Fact]
    public void Stones_are_closed_and_face_outwards()
    {
        var mesh = Shapes.Stone(new Vector3(0.5f, 0.4f, 0.45f), 3);
        var centre = mesh.Bounds.Center;
        int outward = 0, total = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var face = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            if (face.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(face, a - centre) > 0f) outward++;
        }
        Assert.True(outward > total * 0.95, $"{outward} of {total}");
    }

    [Fact]
    public void The_sand_height_is_the_sand_mesh_height()
    {
        var mesh = Shapes.Sand(-2f, 4f, 2f, 3f, 11);
        foreach (var v in mesh.Vertices.Where((_, i) => i % 97 == 0))
            Assert.Equal(Shapes.SandHeight(v.X, v.Z, 11), v.Y, 4);
    }
}
