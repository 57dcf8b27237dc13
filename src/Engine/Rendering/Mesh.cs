using System.Numerics;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// Triangle geometry. <see cref="Colors"/> is optional per-vertex data: rgb tints the
/// material colour, a weights the material's emission at that vertex (fin rays and edges).
/// Skinned meshes carry <see cref="BoneWeights"/> and <see cref="BindPoses"/>.
/// Call <see cref="MarkChanged"/> after editing arrays so the renderer uploads them again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public Color[]? Colors { get; set; }

    /// <summary>
    /// Triangle list, three indices per triangle. The front is the side the normals point to:
    /// cross(b - a, c - a) points there, which is clockwise seen from the front in this left-handed scene.
    /// </summary>
    public int[] Indices { get; set; } = [];

    public BoneWeight[]? BoneWeights { get; set; }

    /// <summary>For each bone, the inverse of its bind-pose matrix relative to the mesh.</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    public Bounds Bounds { get; set; }

    /// <summary>Incremented by <see cref="MarkChanged"/>, <see cref="MarkPositionsChanged"/> and <see cref="MarkColorsChanged"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The <see cref="Version"/> of the last <see cref="MarkChanged"/>: every array sent again.</summary>
    public int AttributesVersion { get; private set; }

    /// <summary>The <see cref="Version"/> at which <see cref="Vertices"/> last changed.</summary>
    public int PositionsVersion { get; private set; }

    /// <summary>The <see cref="Version"/> at which <see cref="Colors"/> last changed.</summary>
    public int ColorsVersion { get; private set; }

    public void MarkChanged()
    {
        Version++;
        AttributesVersion = PositionsVersion = ColorsVersion = Version;
    }

    /// <summary>After editing only <see cref="Vertices"/> in place (a swaying plant): the renderer sends the positions alone again.</summary>
    public void MarkPositionsChanged() => PositionsVersion = ++Version;

    /// <summary>After editing only <see cref="Colors"/> in place (light moving over the sand): the renderer sends the colours alone again.</summary>
    public void MarkColorsChanged() => ColorsVersion = ++Version;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
