/*
 * Compares what the aquarium costs at four pairs of frame rate and resolution scale. Run builds
 * one subject per pair, each being this same program started again with the "scene" command, lets
 * ProcessRunner measure them in turns, and prints a table of medians over the rounds. Options and
 * pinning are settled before any subject starts.
 */
using System.Globalization;
using Bettascape.Bench.Harness;

namespace Bettascape.Bench.Render;

/// <summary>
/// CPU per frame of the aquarium at 30 and 60 frames per second and at resolution scale 1 and
/// 0.5: whole processes under X, in turns (A B C D A B C D ...), medians.
/// </summary>
internal static class RenderBenchmark
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        int rounds = o.Int("rounds", 3);
        double seconds = o.Double("seconds", 5);
        double warmup = o.Double("warmup", 3);
        var (w, h) = o.Size("size", (1280, 720));
        Pinning.FromOptions(o);
        if (NeedsDisplay.Missing("render")) return 2;
        var (self, prefix) = BenchPaths.Self();
        var size = $"{w}x{h}";
        // The first pair, 60 fps at scale 1, is the baseline the ratio column divides by, so it
        // must stay first. The names key the results below and so must differ. Numbers are written
        // in the invariant culture, so 0.5 never becomes "0,5" on the scene's command line.
        var subjects = new (int Fps, double Scale)[] { (60, 1.0), (30, 1.0), (60, 0.5), (30, 0.5) }
            .Select(s => new Subject(
                string.Create(CultureInfo.InvariantCulture, $"{s.Fps} fps, scale {s.Scale}"),
                self,
                [.. prefix, "scene", "--fps", s.Fps.ToString(CultureInfo.InvariantCulture), "--scale", s.Scale.ToString(CultureInfo.InvariantCulture), "--size", size]))
            .ToArray();

        Console.WriteLine($"render, {w}x{h}, {rounds} rounds of {seconds} s after {warmup} s warm-up; {Machine.Describe()}");
        var results = ProcessRunner.InTurns(subjects, rounds, warmup, seconds);
        double Med(string n, Func<ProcessMeasurement, double> f) => Stats.Median(results[n].Select(f).ToList());
        // Takes the median over the rounds of one subject's measurements.
        double baseline = Med(subjects[0].Name, m => m.CpuPerSecond);
        var table = new Table("subject", "fps", "CPU % of a core", "CPU ms/frame", "X server ms/frame", "CPU vs 60 fps scale 1", "peak RSS MiB");
        foreach (var s in subjects)
        {
            // CpuPerSecond is a fraction of one core: 0.4 prints as 40.0 %, and against a baseline
            // of 0.8 its ratio prints as 0.50.
            table.Add(s.Name, F(Med(s.Name, m => m.Fps), 1), F(Med(s.Name, m => m.CpuPerSecond * 100), 1),
                F(Med(s.Name, m => m.CpuMsPerFrame), 2), F(Med(s.Name, m => m.ServerMsPerFrame), 2),
                F(Med(s.Name, m => m.CpuPerSecond) / baseline, 2), F(Med(s.Name, m => m.PeakRssMiB), 0));
        }
        Console.WriteLine();
        table.Print();
        return 0;
    }

    /// <summary>
    /// A figure that could not be measured arrives as NaN and prints as a dash.
    /// </summary>
    private static string F(double v, int digits) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);
}
