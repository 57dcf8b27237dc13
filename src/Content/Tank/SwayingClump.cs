using System.Numerics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Tank;

/// <summary>
/// A clump of plant blades swaying in the water, all in one mesh: the higher a point of a blade,
/// the further the slow current bends it. One mesh to send and draw a frame rather than one per
/// blade: on a software renderer each draw of a small swaying mesh cost about as much as its pixels.
/// </summary>
public sealed class SwayingClump : Component
{
    /// <summary>One blade: its shape (rising from its origin), where it stands in the clump, how it is turned, and how it sways.</summary>
    public readonly record struct Blade(Mesh Shape, Vector3 At, Quaternion Turn, float Height, float Amplitude, float Frequency, float Phase);

    private readonly Blade[] _blades;
    private readonly Swayed[] _levels;

    /// <summary>Puts the blades' shapes together into <see cref="Mesh"/>; the shapes themselves stay untouched.</summary>
    /// <param name="coarser">Coarser shapes of the same blades, per level finest first (each as many as <paramref name="blades"/>), put together into <see cref="CoarserMeshes"/>.</param>
    public SwayingClump(string name, IReadOnlyList<Blade> blades, IReadOnlyList<IReadOnlyList<Mesh>>? coarser = null)
    {
        ArgumentNullException.ThrowIfNull(blades);
        _blades = [.. blades];
        var levels = new List<Swayed> { new(name, _blades, _blades.Select(b => b.Shape).ToArray()) };
        foreach (var shapes in coarser ?? [])
        {
            if (shapes.Count != _blades.Length)
                throw new ArgumentException($"A coarser level has {shapes.Count} blade shapes for {_blades.Length} blades.", nameof(coarser));
            levels.Add(new Swayed($"{name} coarser {levels.Count}", _blades, shapes));
        }
        _levels = [.. levels];
    }

    /// <summary>The clump in its object's space, swayed every frame.</summary>
    public Mesh Mesh => _levels[0].Mesh;

    /// <summary>The clump put together from the coarser shapes, finest first, swayed every frame alike.</summary>
    public IReadOnlyList<Mesh> CoarserMeshes => [.. _levels.Skip(1).Select(l => l.Mesh)];

    protected override void OnUpdate()
    {
        float time = World.Time.Time;
        // Every level sways, not only the drawn one: the level is chosen after this step, and one
        // taken up must not show an old pose.
        foreach (var level in _levels) level.Sway(_blades, time);
    }

    /// <summary>One mesh of the clump with what its sway needs.</summary>
    private sealed class Swayed
    {
        private readonly Vector3[] _rest;
        // The bend depends on height alone, so it is worked out once per height of each blade: a
        // blade's rows share one height across both its edges and both its sides.
        private readonly int[] _firstHeight;
        private readonly float[] _heights;
        private readonly int[] _heightOf;
        private readonly Vector3[] _offsets;

        public Swayed(string name, Blade[] blades, IReadOnlyList<Mesh> shapes)
        {
            int vertices = shapes.Sum(s => s.Vertices.Length);
            var positions = new Vector3[vertices];
            var normals = new Vector3[vertices];
            var uvs = new Vector2[vertices];
            var colors = new Engine.Mathematics.Color[vertices];
            var indices = new List<int>(shapes.Sum(s => s.Indices.Length));
            _firstHeight = new int[blades.Length + 1];
            _heightOf = new int[vertices];
            var heights = new List<float>();
            int first = 0;
            for (int b = 0; b < blades.Length; b++)
            {
                var shape = shapes[b];
                var (_, at, turn, _, _, _, _) = blades[b];
                _firstHeight[b] = heights.Count;
                var index = new Dictionary<float, int>();
                for (int i = 0; i < shape.Vertices.Length; i++)
                {
                    var p = shape.Vertices[i];
                    positions[first + i] = Vector3.Transform(p, turn) + at;
                    normals[first + i] = Vector3.Transform(i < shape.Normals.Length ? shape.Normals[i] : Vector3.UnitY, turn);
                    uvs[first + i] = i < shape.Uvs.Length ? shape.Uvs[i] : Vector2.Zero;
                    colors[first + i] = shape.Colors is { } c && i < c.Length ? c[i] : Engine.Mathematics.Color.White;
                    if (!index.TryGetValue(p.Y, out int h))
                    {
                        index.Add(p.Y, h = heights.Count);
                        heights.Add(p.Y);
                    }
                    _heightOf[first + i] = h;
                }
                foreach (int i in shape.Indices) indices.Add(first + i);
                first += shape.Vertices.Length;
            }
            _firstHeight[^1] = heights.Count;
            _heights = [.. heights];
            _offsets = new Vector3[_heights.Length];
            _rest = positions;
            Mesh = new Mesh(name)
            {
                Vertices = (Vector3[])positions.Clone(),
                Normals = normals,
                Uvs = uvs,
                Colors = colors,
                Indices = [.. indices],
            };
            // The bounds of the clump at rest: the view's culling allows for meshes deformed in place.
            Mesh.RecalculateBounds();
        }

        public Mesh Mesh { get; }

        public void Sway(Blade[] blades, float time)
        {
            for (int b = 0; b < blades.Length; b++)
            {
                var blade = blades[b];
                float t = time * blade.Frequency * MathF.Tau + blade.Phase;
                float inv = blade.Height > 0f ? 1f / blade.Height : 1f;
                for (int j = _firstHeight[b]; j < _firstHeight[b + 1]; j++)
                    _offsets[j] = Vector3.Transform(Offset(t, _heights[j] * inv, blade.Amplitude), blade.Turn);
            }
            var v = Mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] = _rest[i] + _offsets[_heightOf[i]];
            // Only the positions sway: normals, uvs and colours stay as uploaded.
            Mesh.MarkPositionsChanged();
        }
    }

    /// <summary>How far the current carries a point at <paramref name="height"/> (a share of its blade's) at phase <paramref name="t"/>, in the blade's own frame.</summary>
    private static Vector3 Offset(float t, float height, float amplitude)
    {
        float h = MathF.Max(0f, height);
        float k = amplitude * h * h;
        return new Vector3(MathF.Sin(t + h * 1.7f) * k, 0f, MathF.Sin(t * 0.7f + 1.3f + h * 1.1f) * k * 0.6f);
    }
}
