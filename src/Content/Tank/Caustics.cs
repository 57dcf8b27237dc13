using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Tank;

/// <summary>
/// Dappled light on the sand: a sheet just above the bed whose vertex colours carry a slowly
/// drifting web of bright ridges, drawn additively so it only ever brightens.
/// </summary>
public sealed class Caustics : Component
{
    private Mesh? _mesh;
    private Vector2[] _at = [];
    private float _lastUpdate = float.NegativeInfinity;

    public float Speed { get; set; } = 0.35f;

    /// <summary>The pattern is refreshed at most this often (seconds); it drifts slowly.</summary>
    public float Interval { get; set; } = 1f / 20f;

    /// <summary>A flat grid following the sand's height, with its own mesh per sheet.</summary>
    public static Mesh Sheet(float x0, float x1, float z0, float z1, int nx, int nz, Func<float, float, float> height)
    {
        var mb = new MeshBuilder();
        var ids = new int[nz + 1, nx + 1];
        for (int j = 0; j <= nz; j++)
        {
            float z = z0 + (z1 - z0) * j / nz;
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + (x1 - x0) * i / nx;
                ids[j, i] = mb.Add(new Vector3(x, height(x, z) + 0.012f, z), Vector3.UnitY, new Vector2(x, z), new Color(0f, 0f, 0f, 0f));
            }
        }
        mb.Grid(ids, flip: true);
        var mesh = mb.Build("caustics", recalculateNormals: false);
        mesh.BoneWeights = null;
        return mesh;
    }

    protected override void OnStart()
    {
        _mesh = GetComponent<MeshRenderer>()?.Mesh;
        if (_mesh is null) return;
        _at = _mesh.Vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        _mesh.Colors ??= new Color[_at.Length];
    }

    protected override void OnUpdate()
    {
        if (_mesh?.Colors is not { } colours) return;
        float now = World.Time.Time;
        if (now - _lastUpdate < Interval) return;
        _lastUpdate = now;
        float t = now * Speed;
        for (int i = 0; i < _at.Length; i++)
        {
            var p = _at[i];
            float v = Pattern(p.X, p.Y, t);
            // Fade the sheet out at its edges so it has no visible border.
            float edge = Edge(p.X, -4.2f, 4.2f, 0.8f) * Edge(p.Y, -1f, 8f, 1.5f);
            float c = v * edge;
            colours[i] = new Color(c, c, c, 0f);
        }
        _mesh.MarkChanged();
    }

    /// <summary>Bright where two drifting wave fields nearly cancel: the look of light through ripples.</summary>
    internal static float Pattern(float x, float z, float t)
    {
        float a = MathF.Sin(x * 2.7f + t * 1.3f) + MathF.Sin(z * 2.1f - t * 0.9f) + MathF.Sin((x + z) * 1.7f + t * 1.7f);
        float b = MathF.Sin(x * 1.9f - z * 2.4f - t * 1.1f) + MathF.Sin((x - z) * 2.9f + t * 0.7f);
        float ridge = 1f - MathF.Min(1f, MathF.Abs(a * 0.45f + b * 0.35f));
        return ridge * ridge * ridge * ridge;
    }

    private static float Edge(float v, float lo, float hi, float soft) =>
        BettaBodyMesh.SmoothStep(lo, lo + soft, v) * (1f - BettaBodyMesh.SmoothStep(hi - soft, hi, v));
}
