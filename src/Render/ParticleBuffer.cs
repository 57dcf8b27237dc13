using System.Numerics;
using Bettascape.Engine.Particles;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// One dynamic vertex buffer of camera-facing quads for a particle system, grown only
/// when the system's capacity grows; each frame rewrites the live quads and draws them in one call.
/// </summary>
internal sealed unsafe class ParticleBuffer : IDisposable
{
    private Mesh _mesh;

    public ParticleBuffer(int capacity)
    {
        Capacity = Math.Max(1, capacity);
        var m = new Mesh(Capacity * 4, Capacity * 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var uv = new Span<Vector2>(m.TexCoords, Capacity * 4);
        var idx = new Span<ushort>(m.Indices, Capacity * 6);
        for (int i = 0; i < Capacity; i++)
        {
            uv[i * 4] = new Vector2(0f, 0f);
            uv[i * 4 + 1] = new Vector2(1f, 0f);
            uv[i * 4 + 2] = new Vector2(1f, 1f);
            uv[i * 4 + 3] = new Vector2(0f, 1f);
            int v = i * 4;
            idx[i * 6] = (ushort)v;
            idx[i * 6 + 1] = (ushort)(v + 1);
            idx[i * 6 + 2] = (ushort)(v + 2);
            idx[i * 6 + 3] = (ushort)v;
            idx[i * 6 + 4] = (ushort)(v + 2);
            idx[i * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref m, true);
        _mesh = m;
    }

    /// <summary>Most quads one 16-bit index buffer can address.</summary>
    public const int MaxCapacity = ushort.MaxValue / 4;

    public int Capacity { get; }

    /// <summary>Quads written by the last fill.</summary>
    public int Count { get; private set; }

    /// <summary>Writes quads facing the camera (its right and up axes) for the live particles.</summary>
    public void Fill(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up) =>
        Fill(particles, right, up, default, ParticleDepths.All);

    /// <summary>
    /// Writes quads for the live particles whose centres lie in <paramref name="depths"/> (measured
    /// from <paramref name="eye"/>), in their order.
    /// </summary>
    public void Fill(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up, Vector3 eye, in ParticleDepths depths)
    {
        int total = Math.Min(particles.Length, Capacity);
        var pos = new Span<Vector3>(_mesh.Vertices, total * 4);
        var col = new Span<byte>(_mesh.Colors, total * 16);
        int n = 0;
        bool all = depths.IsAll;
        for (int j = 0; j < total; j++)
        {
            ref readonly var p = ref particles[j];
            if (!all && !depths.Holds(Vector3.Dot(p.Position - eye, depths.Forward))) continue;
            int i = n++;
            float h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            pos[i * 4] = p.Position - r - u;
            pos[i * 4 + 1] = p.Position + r - u;
            pos[i * 4 + 2] = p.Position + r + u;
            pos[i * 4 + 3] = p.Position - r + u;
            byte cr = ToByte(p.Color.R), cg = ToByte(p.Color.G), cb = ToByte(p.Color.B), ca = ToByte(p.Color.A);
            for (int k = 0; k < 4; k++)
            {
                int o = (i * 4 + k) * 4;
                col[o] = cr;
                col[o + 1] = cg;
                col[o + 2] = cb;
                col[o + 3] = ca;
            }
        }
        Count = n;
        if (n == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, n * 4 * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, n * 4 * 4, 0);
    }

    /// <summary>The mesh trimmed to the live quads, for one draw call.</summary>
    public Mesh DrawableMesh
    {
        get
        {
            var m = _mesh;
            m.TriangleCount = Count * 2;
            return m;
        }
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A range of view depths along a direction: the particles a pass draws of a cloud (from <see cref="Nearer"/> up to <see cref="Farther"/>, the far end left out).</summary>
internal readonly record struct ParticleDepths(Vector3 Forward, float Nearer, float Farther)
{
    public static ParticleDepths All => new(Vector3.Zero, float.NegativeInfinity, float.PositiveInfinity);

    public bool IsAll => float.IsNegativeInfinity(Nearer) && float.IsPositiveInfinity(Farther);

    public bool Holds(float depth) => depth >= Nearer && depth < Farther;
}
