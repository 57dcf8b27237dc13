using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bone transforms. <see cref="Skin"/> computes the deformed surface
/// (in this object's local space) at most once per frame; the world runs it for every live
/// skinned mesh at the end of each step, after the late steps have moved the bones, and the
/// draw reads the result.
/// </summary>
public sealed class SkinnedMeshDrawer : Renderer
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _boneMatrices = [];
    private Vector3[] _coarsePositions = [];
    private Vector3[] _coarseNormals = [];
    private readonly DetailChoice _detail = new();
    private long _skinnedFrame = -1;
    private long _bonesFrame = -1;
    private Bounds _skinnedBounds;

    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// Coarser stand-ins for <see cref="SharedMesh"/>, finest first, for a renderer that draws many
    /// small triangles slowly (<see cref="World.DrawsCoarserMeshes"/>): the step before drawing
    /// chooses one by size on screen and deforms it. Bounds, particles and everything else read
    /// <see cref="SharedMesh"/>.
    /// </summary>
    public DetailLevel[] Coarser
    {
        get => _detail.Levels;
        set => _detail.Levels = value;
    }

    /// <summary>Which of <see cref="Coarser"/> the draw shows (-1: <see cref="SharedMesh"/>), as the last step chose.</summary>
    public int DrawnLevel => _detail.Drawn;

    /// <summary>The mesh the draw shows: <see cref="SharedMesh"/> or the chosen coarser one.</summary>
    public Mesh? DrawnMesh => _detail.DrawnMesh(SharedMesh);

    /// <summary>The drawn mesh's deformed positions in local space, as the last step left them.</summary>
    public ReadOnlySpan<Vector3> DrawnPositions => DrawnLevel < 0 ? _positions : _coarsePositions.AsSpan(0, Coarser[DrawnLevel].Mesh.Vertices.Length);

    public ReadOnlySpan<Vector3> DrawnNormals => DrawnLevel < 0 ? _normals : _coarseNormals.AsSpan(0, Coarser[DrawnLevel].Mesh.Vertices.Length);

    /// <summary>Bone transforms, indexed as the mesh's bone weights and bind poses.</summary>
    public Transform[] Bones { get; set; } = [];

    public override Bounds LocalBounds
    {
        get
        {
            Skin();
            return _skinnedBounds;
        }
    }

    /// <summary>The deformed vertex positions in local space (valid after <see cref="Skin"/>).</summary>
    public ReadOnlySpan<Vector3> SkinnedPositions => _positions;

    public ReadOnlySpan<Vector3> SkinnedNormals => _normals;

    /// <summary>The frame of the last skinning; the renderer re-uploads when it changes.</summary>
    public long SkinnedFrame => _skinnedFrame;

    /// <summary>The number of vertices of the shared mesh (0 without one).</summary>
    public int VertexCount => SharedMesh?.Vertices.Length ?? 0;

    /// <summary>One deformed vertex and its normal in local space, without deforming the whole mesh.</summary>
    /// <remarks>
    /// Particles emitted from the surface need a handful of points a frame; skinning every vertex
    /// for them cost more than the rest of a frame's logic. Uses this frame's full skinning when
    /// it has already run.
    /// </remarks>
    public (Vector3 Position, Vector3 Normal) SkinVertex(int index)
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException("The skinned mesh renderer has no mesh.");
        int n = mesh.Vertices.Length;
        if ((uint)index >= (uint)n) throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {n} vertices.");
        long frame = SceneObject is null ? 0 : World.Time.FrameCount;
        var norms = mesh.Normals;
        if (frame == _skinnedFrame && _positions.Length == n)
            return (_positions[index], index < _normals.Length && norms.Length == n ? _normals[index] : Vector3.UnitY);

        var weights = mesh.BoneWeights;
        var bind = mesh.BindPoses;
        var vertex = mesh.Vertices[index];
        if (weights is null || bind is null || Bones.Length == 0)
            return (vertex, index < norms.Length ? norms[index] : Vector3.UnitY);

        if (_bonesFrame != frame || _boneMatrices.Length != Bones.Length) ComputeBoneMatrices(bind, frame);
        ref readonly var w = ref weights[index];
        var m = _boneMatrices[w.Bone0] * w.Weight0;
        if (w.Weight1 > 0f) m += _boneMatrices[w.Bone1] * w.Weight1;
        if (w.Weight2 > 0f) m += _boneMatrices[w.Bone2] * w.Weight2;
        if (w.Weight3 > 0f) m += _boneMatrices[w.Bone3] * w.Weight3;
        var p = Vector3.Transform(vertex, m);
        if (norms.Length != n) return (p, Vector3.UnitY);
        var nn = Vector3.TransformNormal(norms[index], m);
        float len = nn.Length();
        return (p, len > 1e-12f ? nn / len : Vector3.UnitY);
    }

    private void ComputeBoneMatrices(Matrix4x4[] bind, long frame)
    {
        if (_boneMatrices.Length != Bones.Length) _boneMatrices = new Matrix4x4[Bones.Length];
        var worldToLocal = Transform.WorldToLocal;
        for (int b = 0; b < Bones.Length; b++)
            _boneMatrices[b] = bind[b] * Bones[b].LocalToWorld * worldToLocal;
        _bonesFrame = frame;
    }

    /// <summary>Deforms the mesh for this frame; does nothing if it already ran this frame.</summary>
    public void Skin(bool force = false)
    {
        var mesh = SharedMesh;
        if (mesh is null) return;
        long frame = SceneObject is null ? 0 : World.Time.FrameCount;
        if (!force && frame == _skinnedFrame && _positions.Length == mesh.Vertices.Length) return;
        _skinnedFrame = frame;

        int n = mesh.Vertices.Length;
        if (_positions.Length != n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
        }
        var weights = mesh.BoneWeights;
        var bind = mesh.BindPoses;
        if (weights is null || bind is null || Bones.Length == 0)
        {
            mesh.Vertices.AsSpan().CopyTo(_positions);
            mesh.Normals.AsSpan(0, Math.Min(n, mesh.Normals.Length)).CopyTo(_normals);
            _skinnedBounds = mesh.Bounds;
            return;
        }

        ComputeBoneMatrices(bind, frame);
        _skinnedBounds = SkinInto(mesh, _boneMatrices, _positions, _normals);
    }

    /// <summary>
    /// Writes the stand-in <see cref="Coarser"/>[<paramref name="level"/>] deformed by this frame's
    /// bones (local space) into the caller's spans.
    /// </summary>
    public void SkinCoarser(int level, Span<Vector3> positions, Span<Vector3> normals)
    {
        if ((uint)level >= (uint)Coarser.Length) throw new ArgumentOutOfRangeException(nameof(level), level, $"The renderer has {Coarser.Length} coarser meshes.");
        var mesh = Coarser[level].Mesh ?? throw new InvalidOperationException($"Coarser mesh {level} is missing.");
        int n = mesh.Vertices.Length;
        if (positions.Length < n || normals.Length < n) throw new ArgumentException($"The coarser mesh {level} has {n} vertices; the spans hold {positions.Length} and {normals.Length}.");
        var bind = mesh.BindPoses;
        if (mesh.BoneWeights is null || bind is null || Bones.Length == 0)
        {
            mesh.Vertices.AsSpan().CopyTo(positions);
            mesh.Normals.AsSpan(0, Math.Min(n, mesh.Normals.Length)).CopyTo(normals);
            return;
        }
        long frame = SceneObject is null ? 0 : World.Time.FrameCount;
        if (_bonesFrame == frame && _boneMatrices.Length == Bones.Length)
        {
            SkinInto(mesh, _boneMatrices, positions, normals);
            return;
        }
        // Bones not yet worked out this frame: work them out aside rather than in this renderer.
        var matrices = System.Buffers.ArrayPool<Matrix4x4>.Shared.Rent(Bones.Length);
        try
        {
            var worldToLocal = Transform.WorldToLocal;
            for (int b = 0; b < Bones.Length; b++) matrices[b] = bind[b] * Bones[b].LocalToWorld * worldToLocal;
            SkinInto(mesh, matrices, positions, normals);
        }
        finally { System.Buffers.ArrayPool<Matrix4x4>.Shared.Return(matrices); }
    }

    /// <summary>
    /// Chooses the mesh to draw for <paramref name="camera"/> on a target <paramref name="height"/>
    /// pixels high (the full one unless <paramref name="coarser"/>), builds a coarser one the first
    /// time it is chosen, and deforms it for this frame. Runs after <see cref="Skin"/>, before drawing.
    /// </summary>
    internal void PrepareDrawnMesh(Camera? camera, int height, bool coarser)
    {
        if (_detail.Choose(SharedMesh, Transform.LocalToWorld, camera, height, coarser) is not { } mesh) return;
        int n = mesh.Vertices.Length;
        if (_coarsePositions.Length < n)
        {
            _coarsePositions = new Vector3[n];
            _coarseNormals = new Vector3[n];
        }
        SkinCoarser(DrawnLevel, _coarsePositions, _coarseNormals);
    }

    /// <summary>The diameter, in pixels of a target <paramref name="height"/> high, of the sphere around the mesh at rest.</summary>
    public float ScreenSize(Camera cam, Vector3 viewPos, Vector3 viewForward, int height)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var rest = (SharedMesh ?? throw new InvalidOperationException("The skinned mesh renderer has no mesh.")).Bounds;
        return DetailLevel.ScreenSize(rest, Transform.LocalToWorld, cam, viewPos, viewForward, height);
    }

    private static Bounds SkinInto(Mesh mesh, Matrix4x4[] boneMatrices, Span<Vector3> positions, Span<Vector3> normals)
    {
        int n = mesh.Vertices.Length;
        var weights = mesh.BoneWeights!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        bool hasNormals = norms.Length == n;
        for (int i = 0; i < n; i++)
        {
            ref readonly var w = ref weights[i];
            var m = boneMatrices[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0f) m += boneMatrices[w.Bone1] * w.Weight1;
            if (w.Weight2 > 0f) m += boneMatrices[w.Bone2] * w.Weight2;
            if (w.Weight3 > 0f) m += boneMatrices[w.Bone3] * w.Weight3;
            var p = Vector3.Transform(verts[i], m);
            positions[i] = p;
            if (hasNormals)
            {
                var nn = Vector3.TransformNormal(norms[i], m);
                float len = nn.Length();
                normals[i] = len > 1e-12f ? nn / len : Vector3.UnitY;
            }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return n > 0 ? Bounds.FromMinMax(min, max) : default;
    }
}
