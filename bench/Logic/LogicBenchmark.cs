/*
 * Measures scene stepping in-process: each scenario gets a fresh LogicWorld, runs its warm-up
 * frames, then runs timed batches, and adds one row to a table printed after the last scenario. A
 * scenario is a name plus an optional change, called with a running counter before each step;
 * ChangeOne turns that counter into one preference edit sent through the world's host. Time is
 * taken per batch and allocation per frame. SkinCost is a separate measurement on its own world,
 * run only when asked for.
 */
using System.Diagnostics;
using System.Globalization;
using Bettascape.Bench.Harness;
using Bettascape.Engine.Logging;

namespace Bettascape.Bench.Logic;

/// <summary>
/// The logic frame: the authored scene stepped headless (no drawing) in steady state. Time per
/// frame (median of batch means) and bytes allocated per frame on the frame thread, plainly and
/// with a preference change arriving before every frame.
/// </summary>
internal static class LogicBenchmark
{
    private const int Batch = 100;

    public static int Run(string[] args)
    {
        var o = new Options(args);
        var frames = o.Int("frames", 30_000);
        var warmup = o.Int("warmup", 20_000);
        var only = o.Text("only", "");
        AllocationSampler? sampler = null;
        Console.WriteLine($"logic frame, headless, {frames} frames after {warmup} warm-up frames; {Machine.Describe()}");
        var table = new Table("scenario", "median us/frame", "mean us/frame", "worst batch us/frame", "bytes/frame", "frames that allocated", "most bytes in one frame", "objects");
        foreach (var (name, change) in Scenarios())
        {
            if (only.Length > 0 && name != only) continue;
            using var w = new LogicWorld();
            // The shapes are swapped after one step but before the warm-up, so warm-up and
            // measurement both run with sphere emission.
            if (o.Flag("no-skinned-emission"))
            {
                w.Step();
                foreach (var ps in w.World.ParticleSystems)
                    if (ps.Shape.Kind == Bettascape.Engine.Particles.ShapeKind.SkinnedMeshDrawer) ps.Shape.Kind = Bettascape.Engine.Particles.ShapeKind.Sphere;
            }
            // The counter runs on from warm-up into measurement, so the edits continue their
            // rotation instead of restarting. With the default 20,000 warm-up frames the first
            // measured edit gets 20000: 20000 % 6 = 2, the bubbles switch.
            var changes = 0;
            for (var i = 0; i < warmup; i++)
            {
                change?.Invoke(w, changes++);
                w.Step();
            }
            // Counted from here on only, so warm-up allocations do not mix in.
            if (o.Flag("alloc-types")) sampler ??= new AllocationSampler();
            var batchMeans = new List<double>(frames / Batch + 1);
            long allocatingFrames = 0, worstFrameBytes = 0, frameBytes = 0;
            var gc0 = GC.CollectionCount(0);
            var sw = new Stopwatch();
            var all = Stopwatch.StartNew();
            for (var b = 0; b < frames / Batch; b++)
            {
                sw.Restart();
                for (var i = 0; i < Batch; i++)
                {
                    // The change sits inside the bracket, so bytes allocated by the edit itself
                    // count towards the frame. The runtime's counter covers the calling thread
                    // only; allocations on other threads do not show here.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    change?.Invoke(w, changes++);
                    w.Step();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    frameBytes += bytes;
                    if (bytes > 0)
                    {
                        allocatingFrames++;
                        worstFrameBytes = Math.Max(worstFrameBytes, bytes);
                    }
                }
                batchMeans.Add(sw.Elapsed.TotalMicroseconds / Batch);
            }
            // Integer division drops a partial batch: 30,050 requested frames give 300 batches, so
            // averages divide by 30,000.
            var measured = frames / Batch * Batch;
            var perFrameBytes = (double)frameBytes / measured;
            var errors = w.Log.Messages(LogLevel.Error).Count;
            table.Add(
                name,
                F(Stats.Median(batchMeans), 2),
                F(all.Elapsed.TotalMicroseconds / measured, 2),
                F(batchMeans.Max(), 2),
                F(perFrameBytes, 1),
                $"{allocatingFrames} of {measured}",
                worstFrameBytes.ToString(CultureInfo.InvariantCulture),
                w.World.ObjectCount.ToString(CultureInfo.InvariantCulture));
            var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            Console.WriteLine(FormattableString.Invariant($"  {name}: managed heap after a full collection {heap:F1} MiB; process RSS {Environment.WorkingSet / 1048576.0:F0} MiB (headless, no renderer)"));
            if (errors > 0) Console.WriteLine($"  {name}: {errors} errors in the log, first: {w.Log.Messages(LogLevel.Error)[0]}");
            Console.WriteLine($"  {name}: gen0 collections during measurement: {GC.CollectionCount(0) - gc0}");
            sampler?.Dispose();
        }
        Console.WriteLine();
        table.Print();
        if (o.Flag("skin")) SkinCost();
        if (sampler is not null)
        {
            Console.WriteLine();
            Console.WriteLine("allocation ticks by type (one tick per ~100 KB):");
            foreach (var (type, n) in sampler.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,6}  {type}");
        }
        return 0;
    }

    // What the CPU skinning of each skinned mesh in the scene costs on its own.
    private static void SkinCost()
    {
        // The scene is stepped 600 times first so that skinning works on a running pose. Each mesh
        // then gets 2,000 untimed calls, which keeps first-call compilation out of the 20,000
        // timed ones.
        using var w = new LogicWorld();
        for (var i = 0; i < 600; i++) w.Step();
        foreach (var go in w.World.Objects)
        {
            var smr = go.GetComponent<Bettascape.Engine.Rendering.SkinnedMeshDrawer>();
            if (smr?.SharedMesh is null) continue;
            for (var i = 0; i < 2000; i++) smr.Skin(force: true);
            var sw = Stopwatch.StartNew();
            const int n = 20000;
            for (var i = 0; i < n; i++) smr.Skin(force: true);
            Console.WriteLine($"  skinning {go.Name}: {smr.SharedMesh.Vertices.Length} vertices, {smr.Bones.Length} bones: {sw.Elapsed.TotalMicroseconds / n:F2} us");
        }
    }

    private static string F(double v, int digits) => v.ToString("F" + digits, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null change means the world is only stepped. The names are also what the "only" option
    /// must match exactly.
    /// </summary>
    private static IEnumerable<(string Name, Action<LogicWorld, int>? Change)> Scenarios()
    {
        yield return ("steady", null);
        yield return ("pref change every frame", ChangeOne);
    }

    // A round of ordinary settings-screen edits, one per frame: colours, switches, levels.
    private static readonly int[] Colors = [unchecked((int)0xFF102030), unchecked((int)0xFFFFFFFF), unchecked((int)0xFF00B5FF), unchecked((int)0xFF804000)];

    /// <summary>
    /// The remainder n % 6 picks the setting and n / 6 is the round, which picks the value. For n =
    /// 13 that is case 1 in round 2: the background takes Colors[(2 + 1) % 4], the last colour. The
    /// offsets 0, 1 and 2 keep the three colour settings different from each other within a round.
    /// Before the host is connected the call does nothing, and that frame is a plain step.
    /// </summary>
    private static void ChangeOne(LogicWorld w, int n)
    {
        if (!w.Host.Connected) return;
        var h = w.Host;
        string key;
        switch (n % 6)
        {
            case 0: key = "LightColor_key"; h.Ints[key] = Colors[n / 6 % Colors.Length]; break;
            case 1: key = "BackgroundColor_key"; h.Ints[key] = Colors[(n / 6 + 1) % Colors.Length]; break;
            case 2: key = "Bubbles_key"; h.Bools[key] = n / 6 % 2 == 0; break;
            case 3: key = "CameraPower_key"; h.Strings[key] = Levels[n / 6 % Levels.Length]; break;
            case 4: key = "ColorGradient_key"; h.Strings[key] = Gradients[n / 6 % Gradients.Length]; break;
            default: key = "FishTargetColor_key"; h.Ints[key] = Colors[(n / 6 + 2) % Colors.Length]; break;
        }
        // The message carries only the key, so the new value has to be in the host's dictionary
        // before it is sent.
        h.Send("onPlayerPrefsChanged", key);
    }

    private static readonly string[] Levels = ["0", "1", "2", "3", "4"];

    /// <summary>
    /// Built once, so picking a value allocates no string inside a measured frame. One gradient is
    /// used per round of six edits, so the list repeats after 120 edits.
    /// </summary>
    private static readonly string[] Gradients = Enumerable.Range(0, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
}
