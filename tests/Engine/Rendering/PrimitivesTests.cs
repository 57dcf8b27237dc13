/*
 * Checks the geometry of the generated primitive meshes: winding, normals, texture coordinates,
 * size and refusal of bad sizes. The shared shape table feeds the two theories, which walk each
 * mesh's triangles and vertices. The facts build their own meshes, because they compare against
 * exact arguments or recalculate the normals in place.
 */
using System.Numerics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Engine.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "sphere", Primitives.Sphere(0.75f, 16, 8) },
        { "box", Primitives.Box(new Vector3(1f, 2f, 3f)) },
        { "quad", Primitives.Quad(2f, 1f) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f, 12) },
        { "capsule", Primitives.Capsule(0.5f, 2f, 12, 4) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_where_its_normals_point(string name, Mesh mesh)
    {
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0, name);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product of two edges points to the side from which the winding a, b, c is
            // seen as the front, and its length is twice the triangle's area. A zero length
            // therefore means a degenerate triangle, and a positive dot product with the summed
            // normals means that winding and normals agree.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"{name}: degenerate triangle {i / 3}");
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (var uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_point_away_from_the_centre(string name, Mesh mesh)
    {
        // A flat quad centred on the origin has normals at right angles to its vertex positions,
        // so the dot test below would give zero. Its normals are compared with -Z instead.
        if (name == "quad")
        {
            Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
            return;
        }
        for (int i = 0; i < mesh.Vertices.Length; i++)
            Assert.True(Vector3.Dot(mesh.Vertices[i], mesh.Normals[i]) > 0f, $"{name}: vertex {i}");
    }

    [Fact]
    public void Sizes_and_bounds_match_the_arguments()
    {
        var box = Primitives.Box(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), box.Bounds.Extents);
        var sphere = Primitives.Sphere(2f);
        Assert.All(sphere.Vertices, v => Assert.InRange(v.Length(), 1.999f, 2.001f));
        var capsule = Primitives.Capsule(0.5f, 3f);
        // The height argument covers the round caps too: a capsule of height 3 reaches 1.5 from
        // the centre, where caps added on top would give 2.
        Assert.Equal(1.5f, capsule.Bounds.Extents.Y, 3);
        Assert.Equal(0.5f, capsule.Bounds.Extents.X, 3);
        var cylinder = Primitives.Cylinder(1f, 4f);
        Assert.Equal(new Vector3(1f, 2f, 1f), cylinder.Bounds.Extents, new Vector3Near(1e-4f));
    }

    [Fact]
    public void Recalculated_normals_agree_with_the_winding()
    {
        var mesh = Primitives.Sphere(1f, 12, 6);
        var given = mesh.Normals;
        mesh.RecalculateNormals();
        // A vertex that no triangle uses has no face to take a normal from, so only indexed
        // vertices are compared. The limit of 0.9 allows about 26 degrees between the smooth
        // normal and the one averaged from flat faces.
        var used = mesh.Indices.ToHashSet();
        for (int i = 0; i < given.Length; i++)
            if (used.Contains(i)) Assert.True(Vector3.Dot(given[i], mesh.Normals[i]) > 0.9f, $"vertex {i}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_sizes_are_refused(float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Sphere(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Quad(size, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Box(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Capsule(1f, size));
    }

    /// <summary>
    /// Compares vectors by distance, since the cylinder's extents come from computed rim points and
    /// may miss the exact values by rounding.
    /// </summary>
    private sealed class Vector3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
