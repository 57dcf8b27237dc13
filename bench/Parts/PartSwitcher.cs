using System.Globalization;
using Bettascape.Bench.Harness;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Render;

namespace Bettascape.Bench.Parts;

/// <summary>
/// What each part of the scene costs to draw, in one process: frames are drawn in short blocks,
/// each block with one part switched off (or none, or all), the variants taking turns in a
/// shuffled order every cycle so drift hits them alike. A frame's cost is the process CPU clock
/// (every thread, the software renderer's included) from one frame's start to the next.
/// </summary>
internal sealed class PartSwitcher
{
    // Parts by the names of the objects that hold them; an object belongs to a part when it or
    // one of its parents has one of these names.
    private static readonly (string Part, string[] Roots)[] Parts =
    [
        ("sand", ["Sand"]),
        ("stones", ["Stones"]),
        ("pebbles", ["Pebbles"]),
        ("plants", ["Plants"]),
        ("crystals", ["Crystals"]),
        ("driftwood", ["Driftwood"]),
        ("leaf litter", ["Leaf litter"]),
        ("drifting leaves", ["Drifting leaves"]),
        ("light shafts", ["LightShafts"]),
        ("motes", ["Motes"]),
        ("fish body", ["betta4.008"]),
        ("fins", ["fins"]),
        ("eyes", ["okoL", "okoR"]),
        ("fish particles", ["fishParticle"]),
        ("bubbles", ["bubbles"]),
        ("target and markers", ["target", "TouchMarker"]),
    ];

    // The water behind the scene is the camera's, not a renderer's.
    private const string Water = "water";

    // The pass that softens the fish body's outline, switched through its marker.
    private const string Smoothing = "edge smoothing";

    // The coarser meshes a software renderer draws the fish body with, switched off: the full one is drawn.
    private const string Detail = "body detail";

    private const string All = "all drawn";
    private const string Nothing = "nothing drawn (clear and present)";

    private readonly int _block;
    private readonly int _skip;
    private readonly int _warmupFrames;
    private readonly Random _order = new(1);
    private readonly List<string> _variants;
    private readonly List<WaterBackdrop> _water = [];
    private readonly List<SmoothEdges> _smooth = [];
    private readonly List<(SkinnedMeshDrawer Renderer, DetailLevel[] Levels)> _detail = [];
    private readonly Dictionary<string, List<double>> _blockMeans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Renderer>> _renderers = new(StringComparer.Ordinal);
    private readonly Dictionary<ParticleSystem, string> _systemPart = new();
    private readonly HashSet<string> _off = new(StringComparer.Ordinal);
    // The variants of one cycle: "all drawn" several times, since every part's cost is measured
    // against it; with it once, its median's own noise moved all the parts' costs alike.
    private readonly List<string> _schedule;
    private int[] _cycle = [];
    private long _frame;
    private double _lastCpu = double.NaN;
    private string? _lastVariant;
    private double _blockSum;
    private int _blockFrames;
    private readonly Dictionary<string, List<long>> _fragments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<long>> _submitted = new(StringComparer.Ordinal);
    private ShadingCounter? _counter;
    private string _noCounter = "";

    /// <param name="only">Parts to switch (comma-separated names from the table); empty for all.
    /// Fewer variants give each more blocks, for a small part's cost.</param>
    public PartSwitcher(int block, int skip, int warmupFrames, string only = "")
    {
        _block = block;
        _skip = skip;
        _warmupFrames = warmupFrames;
        var chosen = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var name in chosen)
            if (name is not Water and not Smoothing and not Detail && !Parts.Any(p => p.Part == name))
                throw new ArgumentException($"--only: no part named \"{name}\"; the parts are: {string.Join(", ", Parts.Select(p => p.Part))}, {Water}, {Smoothing}, {Detail}.");
        _variants = [All, .. Parts.Select(p => p.Part).Append(Water).Append(Smoothing).Append(Detail).Where(p => chosen.Length == 0 || chosen.Contains(p)), Nothing];
        int compared = _variants.Count - 1;
        _schedule = [.. Enumerable.Repeat(All, Math.Max(1, (int)Math.Round(Math.Sqrt(compared)))), .. _variants.Skip(1)];
        foreach (var v in _variants)
        {
            _blockMeans[v] = [];
            _fragments[v] = [];
            _submitted[v] = [];
        }
    }

    /// <summary>Tells the renderer which particle systems to leave out (mesh renderers are switched directly).</summary>
    public void Attach(SceneRenderer renderer) =>
        renderer.HideParticles = ps => _systemPart.TryGetValue(ps, out var part) && (_off.Contains(part) || _off.Contains(Nothing));

    /// <summary>Call at the start of every frame, before the world steps.</summary>
    public void FrameStarting(World world)
    {
        double now = ProcessCpuClock.Seconds();
        _frame++;
        if (_frame == _warmupFrames)
        {
            Collect(world);
            _counter = ShadingCounter.TryCreate(out _noCounter);
        }
        var counts = _counter?.NextFrame();
        if (_frame <= _warmupFrames) return;

        long f = _frame - _warmupFrames - 1;
        int inBlock = (int)(f % _block);
        // The frame that just ended ran the variant chosen at its block's start; the first
        // frames after a switch are left out, the pipeline still carrying the last variant.
        int endedIndex = inBlock == 0 ? _block - 1 : inBlock - 1;
        if (_lastVariant is not null && !double.IsNaN(_lastCpu) && endedIndex >= _skip)
        {
            _blockSum += now - _lastCpu;
            _blockFrames++;
            if (counts is var (fragments, triangles))
            {
                _fragments[_lastVariant].Add(fragments);
                _submitted[_lastVariant].Add(triangles);
            }
        }
        if (inBlock == 0)
        {
            if (_lastVariant is not null && _blockFrames > 0) _blockMeans[_lastVariant].Add(_blockSum / _blockFrames * 1000);
            _blockSum = 0;
            _blockFrames = 0;
            long block = f / _block;
            int v = (int)(block % _schedule.Count);
            if (v == 0) _cycle = Enumerable.Range(0, _schedule.Count).OrderBy(_ => _order.Next()).ToArray();
            Apply(_schedule[_cycle[v]]);
        }
        _lastCpu = now;
    }

    private void Apply(string variant)
    {
        _lastVariant = variant;
        _off.Clear();
        if (variant != All) _off.Add(variant);
        foreach (var (part, list) in _renderers)
        {
            bool on = variant != Nothing && variant != part;
            foreach (var r in list) if (!r.IsDestroyed) r.Enabled = on;
        }
        foreach (var w in _water) if (!w.IsDestroyed) w.Enabled = variant is not Water and not Nothing;
        foreach (var e in _smooth) if (!e.IsDestroyed) e.Enabled = variant is not Smoothing and not Nothing;
        foreach (var (r, levels) in _detail) r.Coarser = variant == Detail ? [] : levels;
    }

    private void Collect(World world)
    {
        foreach (var (part, _) in Parts) _renderers[part] = [];
        _renderers["other"] = [];
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed) continue;
            var part = PartOf(go.Transform);
            foreach (var c in go.Components)
            {
                if (c is Renderer r && r.Enabled) _renderers[part ?? "other"].Add(r);
                if (c is ParticleSystem ps) _systemPart[ps] = part ?? "other";
                if (c is WaterBackdrop w && w.Enabled) _water.Add(w);
                if (c is SmoothEdges e && e.Enabled) _smooth.Add(e);
                if (c is SkinnedMeshDrawer { Coarser.Length: > 0 } s) _detail.Add((s, s.Coarser));
            }
        }
    }

    private static string? PartOf(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            foreach (var (part, roots) in Parts)
                if (roots.Contains(at.SceneObject.Name)) return part;
        return null;
    }

    /// <summary>The table: CPU per frame with each part off, and what that part costs.</summary>
    public void Print(TextWriter to)
    {
        double all = Stats.Median(_blockMeans[All]);
        var table = new Table("variant", "CPU ms/frame, median (min-max) of blocks", "blocks", "part's cost ms/frame", "share of the frame", "triangles", "fragments shaded k/frame", "part's fragments k", "part's triangles submitted");
        double allFragments = MedianOr(_fragments[All]), allSubmitted = MedianOr(_submitted[All]);
        foreach (var v in _variants)
        {
            var m = _blockMeans[v];
            // A part the scene does not have (or no longer has) has nothing to switch off.
            if (m.Count == 0) continue;
            if (v == Smoothing ? _smooth.Count == 0 : v == Water ? _water.Count == 0 : v == Detail ? _detail.Count == 0 : v is not All and not Nothing && _renderers[v].Count == 0 && !_systemPart.ContainsValue(v)) continue;
            double med = Stats.Median(m);
            string label = v is All or Nothing ? v : "without " + v;
            string cost = v == All ? "-" : F(all - med, 2);
            string share = v == All ? "100%" : F((all - med) / all * 100, 1) + "%";
            string triangles = v is All or Nothing or Water or Smoothing or Detail ? "" : Triangles(_renderers[v]);
            double frag = MedianOr(_fragments[v]), sub = MedianOr(_submitted[v]);
            string fragments = double.IsNaN(frag) ? "" : F(frag / 1000, 0);
            string partFragments = v == All || double.IsNaN(frag) ? "" : F((allFragments - frag) / 1000, 0);
            string partSubmitted = v == All || double.IsNaN(sub) ? "" : F(allSubmitted - sub, 0);
            table.Add(label, $"{F(med, 2)} ({F(m.Min(), 2)}-{F(m.Max(), 2)})", m.Count.ToString(CultureInfo.InvariantCulture), cost, share, triangles, fragments, partFragments, partSubmitted);
        }
        table.Print(to);
        int other = _renderers.TryGetValue("other", out var o) ? o.Count : 0;
        to.WriteLine($"blocks of {_block} frames, the first {_skip} of each not counted; {other} renderers outside the named parts stay drawn except in '{Nothing}'");
        to.WriteLine(_counter is null
            ? $"fragments and triangles submitted not counted: {_noCounter}"
            : "fragments shaded and triangles submitted per frame: the driver's pipeline statistics (median of the counted frames); a part's are the difference to 'all drawn'");
    }

    // What a part's meshes hold, whether or not the view leaves some of them out; a skinned
    // mesh's coarser meshes, drawn in its place when it is small on screen, after it.
    private static string Triangles(List<Renderer> renderers)
    {
        int sum = renderers.Sum(r => r switch
        {
            MeshDrawer { Mesh: { } m } => m.Indices.Length / 3,
            SkinnedMeshDrawer { SharedMesh: { } m } => m.Indices.Length / 3,
            _ => 0,
        });
        var coarser = renderers.OfType<SkinnedMeshDrawer>().SelectMany(r => r.Coarser).Select(d => (d.Mesh.Indices.Length / 3).ToString(CultureInfo.InvariantCulture)).ToList();
        string all = sum.ToString(CultureInfo.InvariantCulture);
        return coarser.Count == 0 ? all : $"{all} (coarser: {string.Join(", ", coarser)})";
    }

    private static double MedianOr(List<long> values) => values.Count == 0 ? double.NaN : Stats.Median(values.Select(x => (double)x).ToList());

    private static string F(double v, int digits) => v.ToString("F" + digits, CultureInfo.InvariantCulture);
}
