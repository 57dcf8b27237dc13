using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Tank;

/// <summary>
/// Dappled light on the sand: a slowly drifting web of bright ridges written into the emission
/// weight (vertex alpha) of the sand's own meshes (its own, or its strips'), so the light only
/// ever brightens the sand and costs no extra layer to draw. The material's emission colour is the light's colour.
/// </summary>
public sealed class Caustics : Component
{
    private Mesh[] _meshes = [];
    private float _lastUpdate = float.NegativeInfinity;

    public float Speed { get; set; } = 0.35f;

    /// <summary>The pattern is refreshed at most this often (seconds); it drifts slowly.</summary>
    public float Interval { get; set; } = 1f / 20f;

    // Each wave is sin(k·p + w·t): its spatial phase is fixed per vertex, so only the time terms
    // change per frame and the sines follow from the angle-sum rule without any trigonometry.
    private static readonly (float Kx, float Kz, float W, float Gain)[] Waves =
    [
        (2.7f, 0f, 1.3f, 0.45f),
        (0f, 2.1f, -0.9f, 0.45f),
        (1.7f, 1.7f, 1.7f, 0.45f),
        (1.9f, -2.4f, -1.1f, 0.35f),
        (2.9f, -2.9f, 0.7f, 0.35f),
    ];

    // Per mesh, the vertices the light reaches (its edge fade above zero), and for each of them
    // per wave; the rest of the bed stays dark and is never written again.
    private int[][] _lit = [];
    private int[] _count = [];
    private float[][] _sin = [];
    private float[][] _cos = [];
    private float[][] _edge = [];

    protected override void OnStart()
    {
        // The sand's own mesh, or those of the strips it was cut into.
        var renderers = new List<MeshDrawer>();
        SceneObject.GetComponentsInChildren(renderers);
        _meshes = renderers.Select(r => r.Mesh).OfType<Mesh>().Distinct().ToArray();
        int k = Waves.Length;
        _lit = new int[_meshes.Length][];
        _count = new int[_meshes.Length];
        _sin = new float[_meshes.Length][];
        _cos = new float[_meshes.Length][];
        _edge = new float[_meshes.Length][];
        for (int m = 0; m < _meshes.Length; m++)
        {
            var mesh = _meshes[m];
            int n = mesh.Vertices.Length;
            var colours = mesh.Colors ??= Enumerable.Repeat(Color.White, n).ToArray();
            var lit = new List<int>();
            var edge = new List<float>();
            for (int i = 0; i < n; i++)
            {
                var v = mesh.Vertices[i];
                // Fade the sheet out at its edges so it has no visible border.
                float e = Edge(v.X, -6f, 6f, 1.5f) * Edge(v.Z, -2f, 9f, 2f);
                if (e > 0f)
                {
                    lit.Add(i);
                    edge.Add(e);
                }
                else if (i < colours.Length)
                {
                    colours[i] = colours[i] with { A = 0f };
                }
            }
            _lit[m] = lit.ToArray();
            _count[m] = n;
            _edge[m] = edge.ToArray();
            var sin = _sin[m] = new float[lit.Count * k];
            var cos = _cos[m] = new float[lit.Count * k];
            for (int l = 0; l < lit.Count; l++)
            {
                var v = mesh.Vertices[lit[l]];
                for (int j = 0; j < k; j++)
                {
                    float phase = Waves[j].Kx * v.X + Waves[j].Kz * v.Z;
                    sin[l * k + j] = MathF.Sin(phase);
                    cos[l * k + j] = MathF.Cos(phase);
                }
            }
            mesh.MarkChanged();
        }
    }

    protected override void OnUpdate()
    {
        float now = World.Time.Time;
        if (now - _lastUpdate < Interval) return;
        _lastUpdate = now;
        float t = now * Speed;
        int k = Waves.Length;
        Span<float> ct = stackalloc float[k];
        Span<float> st = stackalloc float[k];
        for (int j = 0; j < k; j++)
        {
            ct[j] = MathF.Cos(Waves[j].W * t) * Waves[j].Gain;
            st[j] = MathF.Sin(Waves[j].W * t) * Waves[j].Gain;
        }
        for (int m = 0; m < _meshes.Length; m++)
        {
            var mesh = _meshes[m];
            var lit = _lit[m];
            // A piece wholly outside the light keeps its colours, and is not sent again.
            if (lit.Length == 0 || mesh.Colors is not { } colours || colours.Length != _count[m]) continue;
            var sin = _sin[m];
            var cos = _cos[m];
            var edge = _edge[m];
            for (int l = 0; l < lit.Length; l++)
            {
                float sum = 0f;
                int b = l * k;
                for (int j = 0; j < k; j++) sum += sin[b + j] * ct[j] + cos[b + j] * st[j];
                float ridge = 1f - MathF.Min(1f, MathF.Abs(sum));
                ridge *= ridge;
                float c = ridge * ridge * edge[l];
                int i = lit[l];
                var old = colours[i];
                colours[i] = new Color(old.R, old.G, old.B, c);
            }
            mesh.MarkColorsChanged();
        }
    }

    /// <summary>Bright where drifting wave fields nearly cancel: the look of light through ripples.</summary>
    internal static float Pattern(float x, float z, float t)
    {
        float sum = 0f;
        foreach (var (kx, kz, w, gain) in Waves) sum += MathF.Sin(kx * x + kz * z + w * t) * gain;
        float ridge = 1f - MathF.Min(1f, MathF.Abs(sum));
        ridge *= ridge;
        return ridge * ridge;
    }

    private static float Edge(float v, float lo, float hi, float soft) =>
        BettaBodyMesh.SmoothStep(lo, lo + soft, v) * (1f - BettaBodyMesh.SmoothStep(hi - soft, hi, v));
}
