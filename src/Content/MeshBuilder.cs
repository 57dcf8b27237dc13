using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content;

/// <summary>Collects vertices, colours, bone weights and triangles, then makes a mesh.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color color, BoneWeight weight = default)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        // A weight with nothing in its first two slots, such as the default, becomes full weight
        // on its Bone0, so the vertex still follows a bone.
        _weights.Add(weight.Weight0 <= 0f && weight.Weight1 <= 0f ? new BoneWeight(weight.Bone0, 1f) : weight);
        return _vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Two triangles over a quad given counter-clockwise from the front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Triangles over a grid of vertex indices laid out [row, column].</summary>
    public void Grid(int[,] ids, bool flip = false)
    {
        // Neighbouring cells share their vertices: 3 rows by 4 columns give 2 × 3 quads, or 12
        // triangles. A single row or column gives none.
        for (int r = 0; r + 1 < ids.GetLength(0); r++)
        {
            for (int c = 0; c + 1 < ids.GetLength(1); c++)
            {
                int a = ids[r, c], b = ids[r, c + 1], d = ids[r + 1, c], e = ids[r + 1, c + 1];
                // Flipping walks the same corners the other way round, so the triangles face the
                // opposite side.
                if (flip) Quad(a, d, e, b);
                else Quad(a, b, e, d);
            }
        }
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> round the origin, <paramref name="lat"/> rows from pole to
    /// pole by <paramref name="lon"/> columns; <paramref name="paint"/> gives each vertex its uv and colour
    /// from its outward normal and its place on the sphere (column, row, each 0 to 1).
    /// </summary>
    public void Sphere(float radius, int lat, int lon, Func<Vector3, Vector2, (Vector2 Uv, Color Colour)> paint)
    {
        var ids = new int[lat + 1, lon + 1];
        for (int i = 0; i <= lat; i++)
        {
            float v = i / (float)lat * MathF.PI;
            for (int j = 0; j <= lon; j++)
            {
                float a = j / (float)lon * MathF.Tau;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(a), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(a));
                var (uv, colour) = paint(n, new Vector2(j / (float)lon, i / (float)lat));
                ids[i, j] = Add(n * radius, n, uv, colour);
            }
        }
        Grid(ids, flip: false);
    }

    public Vector3 Position(int i) => _vertices[i];

    public Vector2 UvAt(int i) => _uvs[i];

    public Color ColorAt(int i) => _colors[i];

    public void SetNormal(int i, Vector3 n) => _normals[i] = n;

    public Mesh Build(string name, bool recalculateNormals)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Uvs = _uvs.ToArray(),
            Colors = _colors.ToArray(),
            Indices = _indices.ToArray(),
            BoneWeights = _weights.ToArray(),
        };
        // Recalculating ignores the normals given to Add and SetNormal.
        if (recalculateNormals) mesh.RecalculateNormals();
        else mesh.Normals = _normals.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A weight normalised over up to four influences, strongest first; empty slots dropped.</summary>
    public static BoneWeight Weights(params (int Bone, float Weight)[] influences)
    {
        var merged = new Dictionary<int, float>();
        foreach (var (bone, w) in influences)
        {
            if (w <= 1e-5f) continue;
            // A bone named twice gets the sum of its weights and takes one slot.
            merged[bone] = merged.GetValueOrDefault(bone) + w;
        }
        var top = merged.OrderByDescending(p => p.Value).Take(4).ToArray();
        // With no usable influence the first bone named takes full weight, or bone 0 if none was
        // named.
        if (top.Length == 0) return new BoneWeight(influences.Length > 0 ? influences[0].Bone : 0, 1f);
        // Only the kept influences are summed, so they add up to 1 after the rest are dropped: 0.4
        // out of a kept 0.9 becomes 0.44.
        float sum = top.Sum(p => p.Value);
        (int B, float W) At(int i) => i < top.Length ? (top[i].Key, top[i].Value / sum) : (0, 0f);
        var (b0, w0) = At(0);
        var (b1, w1) = At(1);
        var (b2, w2) = At(2);
        var (b3, w3) = At(3);
        return new BoneWeight(b0, w0, b1, w1, b2, w2, b3, w3);
    }
}
