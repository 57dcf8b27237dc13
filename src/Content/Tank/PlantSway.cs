using System.Numerics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Tank;

/// <summary>Sways a plant blade in the water: the higher a vertex, the further the slow current bends it.</summary>
public sealed class PlantSway : Component
{
    private Vector3[] _rest = [];
    private Mesh? _mesh;

    // The bend depends on height alone, so it is worked out once per height: a blade's rows share
    // one height across both its edges and both its sides.
    private float[] _heights = [];
    private int[] _heightOf = [];
    private Vector3[] _offsets = [];

    public float Amplitude { get; set; } = 0.08f;

    public float Frequency { get; set; } = 0.35f;

    public float Phase { get; set; }

    public float Height { get; set; } = 1f;

    protected override void OnStart()
    {
        var r = GetComponent<MeshRenderer>();
        if (r?.Mesh is null) return;
        // Each blade gets its own mesh, so the shared shape stays untouched.
        var src = r.Mesh;
        _mesh = new Mesh(src.Name + " (swaying)")
        {
            Vertices = (Vector3[])src.Vertices.Clone(),
            Normals = (Vector3[])src.Normals.Clone(),
            Uvs = src.Uvs,
            Colors = src.Colors,
            Indices = src.Indices,
            Bounds = src.Bounds,
        };
        _rest = src.Vertices;
        var index = new Dictionary<float, int>();
        _heightOf = new int[_rest.Length];
        for (int i = 0; i < _rest.Length; i++)
        {
            if (!index.TryGetValue(_rest[i].Y, out int h)) index.Add(_rest[i].Y, h = index.Count);
            _heightOf[i] = h;
        }
        _heights = new float[index.Count];
        foreach (var (y, h) in index) _heights[h] = y;
        _offsets = new Vector3[index.Count];
        r.Mesh = _mesh;
    }

    protected override void OnUpdate()
    {
        if (_mesh is null) return;
        float t = World.Time.Time * Frequency * MathF.Tau + Phase;
        var v = _mesh.Vertices;
        float inv = Height > 0f ? 1f / Height : 1f;
        for (int j = 0; j < _heights.Length; j++)
        {
            float h = MathF.Max(0f, _heights[j] * inv);
            float k = Amplitude * h * h;
            _offsets[j] = new Vector3(MathF.Sin(t + h * 1.7f) * k, 0f, MathF.Sin(t * 0.7f + 1.3f + h * 1.1f) * k * 0.6f);
        }
        for (int i = 0; i < v.Length; i++) v[i] = _rest[i] + _offsets[_heightOf[i]];
        _mesh.MarkChanged();
    }
}
