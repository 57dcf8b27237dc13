/*
 * Uploads an engine mesh to raylib as one or more chunks and later refreshes its buffers in place.
 * Upload checks the indices, settles the winding once for the whole mesh, and has Chunk.Create
 * fill raylib's arrays and send them. A chunk cut from a large mesh keeps a map from its own
 * vertices to the source's, which its fill methods read through. UpdateAttributes compares the
 * source's version counters with those last sent to choose what to send, while UpdateDeformed
 * takes its arrays from the caller and leaves the counters alone. Both write to raylib's CPU
 * arrays first, which only a dynamic upload keeps.
 */
using System.Numerics;
using Color = Bettascape.Engine.Mathematics.Color;
using Raylib_cs;
using EngineMesh = Bettascape.Engine.Rendering.Mesh;

namespace Bettascape.Render;

/// <summary>
/// An engine mesh on the GPU. raylib draws 16-bit indices, so a mesh of more than 65535
/// vertices is split into chunks. Winding is made to agree with the normals at upload,
/// so culling keeps the side the normals point to whatever order the triangles came in.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// With at most 65535 vertices the highest local index is 65534, so the cast to ushort in
    /// Create loses nothing.
    /// </summary>
    private const int MaxChunkVertices = ushort.MaxValue;
    /// <summary>
    /// Buffer numbers follow raylib's own order within a mesh, so they must match what UploadMesh
    /// creates; 1 is the texture coordinates.
    /// </summary>
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    private readonly Chunk[] _chunks;
    /// <summary>
    /// The source's counters as last sent; one that differs from the source's present value marks
    /// that data as stale on the GPU.
    /// </summary>
    private int _attributesVersion, _positionsVersion, _colorsVersion;

    private GpuMesh(EngineMesh source, Chunk[] chunks, bool dynamic)
    {
        Source = source;
        Version = source.Version;
        _attributesVersion = source.AttributesVersion;
        _positionsVersion = source.PositionsVersion;
        _colorsVersion = source.ColorsVersion;
        VertexCount = source.Vertices.Length;
        IndexCount = source.Indices.Length;
        Dynamic = dynamic;
        _chunks = chunks;
    }

    public EngineMesh Source { get; }

    /// <summary>The mesh version that was uploaded.</summary>
    public int Version { get; private set; }

    public int VertexCount { get; }

    public int IndexCount { get; }

    public bool Dynamic { get; }

    /// <summary>The frame of the last deformed upload (skinned meshes).</summary>
    public long SkinnedFrame { get; set; } = -1;

    public int ChunkCount => _chunks.Length;

    public Mesh this[int chunk] => _chunks[chunk].Mesh;

    /// <summary>
    /// Both index checks throw before any chunk exists, so a rejected mesh leaves nothing to
    /// release.
    /// </summary>
    public static GpuMesh Upload(EngineMesh source, bool dynamic)
    {
        ArgumentNullException.ThrowIfNull(source);
        var verts = source.Vertices;
        var idx = source.Indices;
        if (idx.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh '{source.Name}' has {idx.Length} indices, which is not a whole number of triangles.");
        // The unsigned cast lets one comparison catch both ends: -1 becomes 4294967295 and fails
        // like an index that is too large.
        foreach (var i in idx)
            if ((uint)i >= (uint)verts.Length)
                throw new InvalidOperationException($"Mesh '{source.Name}' has an index {i} outside its {verts.Length} vertices.");
        bool flip = WindingOpposesNormals(source);
        var chunks = new List<Chunk>();
        if (verts.Length <= MaxChunkVertices)
        {
            chunks.Add(Chunk.Create(source, null, idx, flip, dynamic));
        }
        else
        {
            // Split by triangles, remapping vertices into each chunk.
            var remap = new int[verts.Length];
            // -1 means the source vertex is not in the current chunk yet; 0 could not say so,
            // being a valid local index.
            Array.Fill(remap, -1);
            var local = new List<int>();
            var chunkIdx = new List<int>();
            for (int t = 0; t < idx.Length; t += 3)
            {
                // Room is kept for three new vertices even if the triangle would reuse some: at
                // 65532 the next triangle still fits, at 65533 a new chunk begins. A triangle is
                // therefore never divided between chunks.
                if (local.Count + 3 > MaxChunkVertices)
                {
                    chunks.Add(Chunk.Create(source, local.ToArray(), chunkIdx.ToArray(), flip, dynamic));
                    // Only the entries this chunk touched are reset, which avoids clearing the
                    // whole map at every cut. Without the reset, the next chunk would use local
                    // indices that belong to this one.
                    foreach (var v in local) remap[v] = -1;
                    local.Clear();
                    chunkIdx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    // The first use of a vertex gives it the next local number: source vertex
                    // 70000 opening a chunk becomes 0, and later triangles in that chunk reuse 0.
                    // A vertex shared across a cut is stored in both chunks.
                    if (remap[v] < 0)
                    {
                        remap[v] = local.Count;
                        local.Add(v);
                    }
                    chunkIdx.Add(remap[v]);
                }
            }
            // Sends the last, partly filled chunk; a large mesh with no triangles ends up with no
            // chunks at all.
            if (chunkIdx.Count > 0) chunks.Add(Chunk.Create(source, local.ToArray(), chunkIdx.ToArray(), flip, dynamic));
        }
        return new GpuMesh(source, chunks.ToArray(), dynamic);
    }

    /// <summary>Whether the source can be refreshed in place (a dynamic upload of the same vertex and index counts).</summary>
    public bool CanUpdateInPlace(EngineMesh source) =>
        Dynamic && source.Vertices.Length == VertexCount && source.Indices.Length == IndexCount;

    /// <summary>Sends the source's current vertex attributes again (after an edit of the same shape).</summary>
    /// <returns>How many attribute buffers were sent.</returns>
    public int UpdateAttributes()
    {
        if (!Dynamic) throw new InvalidOperationException($"Mesh '{Source.Name}' was uploaded as static and keeps no attributes to refresh; upload it again as dynamic.");
        var s = Source;
        int sent = 0;
        // Only the positions or the colours changed since the last upload: the rest stays on the GPU.
        if (s.AttributesVersion == _attributesVersion)
        {
            // The stored counters change only after the loop, so all chunks see the same
            // difference. With two chunks and only the positions changed, two buffers are sent.
            foreach (var c in _chunks)
            {
                var m = c.Mesh;
                if (s.PositionsVersion != _positionsVersion)
                {
                    c.FillPositions(s.Vertices);
                    // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour's four
                    // bytes.
                    Raylib.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, m.VertexCount * 12, 0);
                    sent++;
                }
                if (s.ColorsVersion != _colorsVersion)
                {
                    c.FillColors(s.Colors);
                    Raylib.UpdateMeshBuffer(m, ColorBuffer, m.Colors, m.VertexCount * 4, 0);
                    sent++;
                }
            }
            Version = s.Version;
            _positionsVersion = s.PositionsVersion;
            _colorsVersion = s.ColorsVersion;
            return sent;
        }
        // Any other attribute change resends all four buffers of each chunk. Indices are not sent,
        // so the triangles and their winding stay as they were at upload.
        foreach (var c in _chunks)
        {
            c.Fill(s.Vertices, s.Normals, s.Uvs, s.Colors);
            var m = c.Mesh;
            int n = m.VertexCount;
            Raylib.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, n * 12, 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 8, 0);
            Raylib.UpdateMeshBuffer(m, NormalBuffer, m.Normals, n * 12, 0);
            Raylib.UpdateMeshBuffer(m, ColorBuffer, m.Colors, n * 4, 0);
            sent += 4;
        }
        Version = s.Version;
        _attributesVersion = s.AttributesVersion;
        _positionsVersion = s.PositionsVersion;
        _colorsVersion = s.ColorsVersion;
        return sent;
    }

    /// <summary>Sends deformed positions and normals (local space) to the GPU.</summary>
    /// <returns>How many attribute buffers were sent.</returns>
    public int UpdateDeformed(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        // Needs a dynamic upload, because the fill writes into arrays that a static one has freed.
        // Positions and normals are indexed by source vertex, whatever chunk they land in.
        foreach (var c in _chunks)
        {
            c.FillDeformed(positions, normals);
            var m = c.Mesh;
            Raylib.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, m.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(m, NormalBuffer, m.Normals, m.VertexCount * 12, 0);
        }
        return 2 * _chunks.Length;
    }

    public void Dispose()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
    }

    /// <summary>
    /// Lets the triangles vote on whether the whole mesh is wound against its normals. A mesh whose
    /// normals do not match its vertices in number is left as it is.
    /// </summary>
    private static bool WindingOpposesNormals(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        if (n.Length != v.Length) return false;
        double score = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The cross product's length is twice the triangle's area, so large faces weigh more.
            // Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1); with three normals of (0,0,-1) the
            // score falls by 3, which calls for a flip.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            score += Vector3.Dot(face, n[a] + n[b] + n[c]);
        }
        // A tie, or a mesh without triangles, scores 0 and keeps its order.
        return score < 0;
    }

    private sealed class Chunk
    {
        /// <summary>
        /// Source vertex for each local one; null when the chunk holds the whole mesh and the two
        /// numberings agree.
        /// </summary>
        private readonly int[]? _sourceVertex;

        private Chunk(Mesh mesh, int[]? sourceVertex)
        {
            Mesh = mesh;
            _sourceVertex = sourceVertex;
        }

        public Mesh Mesh { get; }

        public static Chunk Create(EngineMesh source, int[]? sourceVertex, int[] indices, bool flip, bool dynamic)
        {
            int n = sourceVertex?.Length ?? source.Vertices.Length;
            var m = new Mesh(n, indices.Length / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var chunk = new Chunk(m, sourceVertex);
            // The arrays must be filled before UploadMesh, which reads them to create the GL
            // buffers.
            chunk.Fill(source.Vertices, source.Normals, source.Uvs, source.Colors);
            var dst = new Span<ushort>(m.Indices, indices.Length);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                dst[i] = (ushort)indices[i];
                // Swapping the last two corners reverses the winding: 0, 1, 2 is stored as 0, 2,
                // 1.
                dst[i + 1] = (ushort)(flip ? indices[i + 2] : indices[i + 1]);
                dst[i + 2] = (ushort)(flip ? indices[i + 1] : indices[i + 2]);
            }
            Raylib.UploadMesh(ref m, dynamic);
            if (!dynamic) ReleaseAttributes(ref m);
            // Mesh is a struct, and the first chunk holds a copy from before UploadMesh wrote its
            // GL handles into m. A second chunk takes the finished value, with the same arrays.
            return new Chunk(m, sourceVertex);
        }

        /// <summary>
        /// A static mesh is drawn from its GL buffers alone, so raylib's copy of its attributes
        /// only holds memory; the indices stay, since raylib draws indexed only while it has them.
        /// </summary>
        private static void ReleaseAttributes(ref Mesh m)
        {
            Raylib.MemFree(m.Vertices);
            Raylib.MemFree(m.TexCoords);
            Raylib.MemFree(m.Normals);
            Raylib.MemFree(m.Colors);
            // UnloadMesh frees these pointers too, so they are cleared to keep Dispose from
            // freeing them twice.
            m.Vertices = null;
            m.TexCoords = null;
            m.Normals = null;
            m.Colors = null;
        }

        /// <summary>
        /// Positions must cover each vertex; missing normals become straight up and missing texture
        /// coordinates zero.
        /// </summary>
        public void Fill(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors)
        {
            var m = Mesh;
            int n = m.VertexCount;
            var p = new Span<Vector3>(m.Vertices, n);
            var nn = new Span<Vector3>(m.Normals, n);
            var uv = new Span<Vector2>(m.TexCoords, n);
            for (int i = 0; i < n; i++)
            {
                int s = _sourceVertex is null ? i : _sourceVertex[i];
                p[i] = positions[s];
                nn[i] = s < normals.Length ? normals[s] : Vector3.UnitY;
                uv[i] = s < uvs.Length ? uvs[s] : Vector2.Zero;
            }
            FillColors(colors);
        }

        /// <summary>
        /// Vertices without a colour get white, so the buffer is always filled even when the source
        /// has no colours.
        /// </summary>
        public void FillColors(Color[]? colors)
        {
            var m = Mesh;
            int n = m.VertexCount;
            var col = new Span<byte>(m.Colors, n * 4);
            for (int i = 0; i < n; i++)
            {
                int s = _sourceVertex is null ? i : _sourceVertex[i];
                var c = colors is not null && s < colors.Length ? colors[s] : Color.White;
                col[i * 4] = ToByte(c.R);
                col[i * 4 + 1] = ToByte(c.G);
                col[i * 4 + 2] = ToByte(c.B);
                col[i * 4 + 3] = ToByte(c.A);
            }
        }

        public void FillPositions(Vector3[] positions)
        {
            var m = Mesh;
            int n = m.VertexCount;
            var p = new Span<Vector3>(m.Vertices, n);
            if (_sourceVertex is null)
            {
                // If fewer positions come than the chunk holds, the remaining vertices keep their
                // earlier values.
                positions.AsSpan(0, Math.Min(n, positions.Length)).CopyTo(p);
                return;
            }
            for (int i = 0; i < n; i++) p[i] = positions[_sourceVertex[i]];
        }

        public void FillDeformed(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
        {
            var m = Mesh;
            int n = m.VertexCount;
            var p = new Span<Vector3>(m.Vertices, n);
            var nn = new Span<Vector3>(m.Normals, n);
            if (_sourceVertex is null)
            {
                positions[..Math.Min(n, positions.Length)].CopyTo(p);
                // Unmapped normals are replaced all together or not at all, while the mapped loop
                // below skips just the vertices that are missing.
                if (normals.Length >= n) normals[..n].CopyTo(nn);
                return;
            }
            for (int i = 0; i < n; i++)
            {
                int s = _sourceVertex[i];
                if (s < positions.Length) p[i] = positions[s];
                if (s < normals.Length) nn[i] = normals[s];
            }
        }

        /// <summary>
        /// Clamps first, so 1.5 gives 255 instead of overflowing the byte; 0.5 becomes 127.5 and
        /// rounds to 128.
        /// </summary>
        private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}
