/*
 * Times how long the wallpaper and the bare floor window take to present a first frame, and how
 * much memory each peaks at. Run alternates the two subjects for the chosen number of runs,
 * collects both figures per subject, and prints their medians and worst values. Once does a single
 * launch: it polls a frame counter file while the process runs, then reads the peak from the
 * report that time writes to standard error at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Bettascape.Bench.Harness;

namespace Bettascape.Bench.Startup;

/// <summary>
/// Start-up: from starting the process to its first presented frame (the preloaded frame counter
/// is polled), and peak resident memory over a short run, as /usr/bin/time -v reports it.
/// </summary>
internal static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        var runs = o.Int("runs", 5);
        var frames = o.Int("frames", 300);
        Pinning.FromOptions(o);
        if (NeedsDisplay.Missing("startup")) return 2;
        Console.WriteLine($"start-up, {runs} runs each of {frames} frames at 1280x720; {Machine.Describe()}");
        var (self, prefix) = BenchPaths.Self();
        // Each wallpaper run is given the same preference file in this temporary folder, which is
        // removed after the last run.
        var prefsDir = Directory.CreateTempSubdirectory("bettascape-bench-").FullName;
        var subjects = new (string Name, string File, string[] Args)[]
        {
            ("wallpaper", BenchPaths.App(), ["--size", "1280x720", "--sensor", "none", "--prefs", Path.Combine(prefsDir, "startup.prefs"), "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            ("floor", self, [.. prefix, "floor", "--size", "1280x720", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
        };
        var first = subjects.ToDictionary(s => s.Name, _ => new List<double>());
        var rss = subjects.ToDictionary(s => s.Name, _ => new List<double>());
        for (var r = 0; r < runs; r++)
        {
            foreach (var (name, file, subjectArgs) in subjects)
            {
                var (ms, peak) = Once(file, subjectArgs);
                first[name].Add(ms);
                rss[name].Add(peak);
                Console.WriteLine(FormattableString.Invariant($"  run {r + 1} {name,-10} first frame {ms,7:F0} ms  peak RSS {peak,6:F0} MiB"));
            }
        }
        var table = new Table("subject", "first frame ms (median)", "first frame ms (worst)", "peak RSS MiB (median)", "peak RSS MiB (worst)");
        foreach (var (name, _, _) in subjects)
        {
            table.Add(name, F(Stats.Median(first[name])), F(first[name].Max()), F(Stats.Median(rss[name])), F(rss[name].Max()));
        }
        Console.WriteLine();
        table.Print();
        Directory.Delete(prefsDir, recursive: true);
        return 0;
    }

    private static string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Launches the program once and waits for it to end. The first-frame time stays NaN if the
    /// process exits, or 60 seconds pass, before a frame is counted; the peak stays NaN if the
    /// report line is absent.
    /// </summary>
    private static (double FirstFrameMs, double PeakRssMiB) Once(string file, string[] args)
    {
        // Process id and GUID keep the name unique, so a count left by another run is not taken
        // for this one's first frame.
        var framesFile = Path.Combine(Path.GetTempPath(), $"bettascape-frames-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-v");
        // time runs taskset, which execs the program pinned: the peak it reports is the program's.
        foreach (var a in Pinning.Start(file, args).ArgumentList.Prepend("taskset")) psi.ArgumentList.Add(a);
        // These variables are set on time and inherited through taskset by the program.
        psi.Environment["LP_NUM_THREADS"] = Pinning.Threads.ToString(CultureInfo.InvariantCulture);
        psi.Environment["LD_PRELOAD"] = BenchPaths.SwapCounter();
        psi.Environment["BENCH_FRAMES_FILE"] = framesFile;
        // Started before the launch, so the figure includes the start of time and taskset as well.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        // Output is read and thrown away, because a full pipe would block the program.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        double firstMs = double.NaN;
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (ProcessRunner.ReadFrames(framesFile) > 0)
            {
                firstMs = clock.Elapsed.TotalMilliseconds;
                break;
            }
            // The pause limits the polling's own CPU use, at the price of about a millisecond or
            // more of resolution.
            Thread.Sleep(1);
        }
        // The program has to finish its frames first, since time reports only after its child
        // ends. One still running after another 120 seconds is stopped.
        if (!p.WaitForExit(120_000)) ProcessRunner.Stop(p);
        // The call without a timeout also waits for the redirected streams to reach their end;
        // without it the last lines, where the peak stands, could be missed.
        p.WaitForExit();
        try { File.Delete(framesFile); } catch (IOException) { }
        double peak = double.NaN;
        lock (stderr)
        {
            foreach (var line in stderr.ToString().Split('\n'))
            {
                var t = line.Trim();
                // The value follows the line's only colon, in kbytes: 204800 becomes 200 MiB.
                if (t.StartsWith("Maximum resident set size (kbytes):", StringComparison.Ordinal))
                    peak = long.Parse(t.Split(':')[1].Trim(), CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return (firstMs, peak);
    }
}
