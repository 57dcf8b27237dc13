/*
 * Starts this same program again as a pinned child running its "scene" command with --parts, then
 * copies the child's output to the console and returns its exit code. Run checks for a display and
 * sets the pinning before handing over to RunPinned.
 */
using System.Globalization;
using Bettascape.Bench.Harness;

namespace Bettascape.Bench.Parts;

/// <summary>
/// Runs the scene program pinned, with its parts switched off in turns (see <see cref="PartSwitcher"/>),
/// and prints its table.
/// </summary>
internal static class PartsBenchmark
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        if (NeedsDisplay.Missing("parts")) return 2;
        Pinning.FromOptions(o);
        return RunPinned(o);
    }

    /// <summary>For a caller that has already set the pinning.</summary>
    public static int RunPinned(Options o)
    {
        var (w, h) = o.Size("size", (1280, 720));
        double seconds = o.Double("parts-seconds", 40);
        var (self, prefix) = BenchPaths.Self();
        // Numbers are written culture-invariantly so the child reads the same decimal point.
        // Options left empty are omitted altogether.
        string[] sceneArgs =
        [
            .. prefix, "scene", "--parts", "--size", $"{w}x{h}", "--fps", o.Int("fps", 60).ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--quality", o.Text("quality", "auto"),
            .. (o.Text("only", "") is { Length: > 0 } only ? new[] { "--only", only } : []),
            .. (o.Text("seed", "") is { Length: > 0 } seed ? new[] { "--seed", seed } : []),
            .. (o.Text("distance", "") is { Length: > 0 } distance ? new[] { "--distance", distance } : []),
        ];
        Console.WriteLine($"parts: the scene at {w}x{h}, each part switched off in turns for {seconds} s; {Machine.Describe()}");
        var psi = Pinning.Start(self, sceneArgs);
        psi.RedirectStandardOutput = true;
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("the scene did not start");
        // Reading to the end comes before waiting: a child blocked on a full pipe would never
        // exit. The output therefore appears only when the run is over.
        Console.Write(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        return p.ExitCode;
    }
}
