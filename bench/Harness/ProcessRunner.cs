using System.Diagnostics;
using System.Globalization;

namespace Bettascape.Bench.Harness;

/// <summary>
/// Starts a subject with the frame counter preloaded, lets it settle, then measures CPU time
/// (from /proc/PID/stat) and presented frames over a fixed wall time, and stops it.
/// </summary>
internal static class ProcessRunner
{
    /// <summary>Measures every subject once per round, in turns (A B C A B C ...), printing each run; results by subject name.</summary>
    public static Dictionary<string, List<ProcessMeasurement>> InTurns(IReadOnlyList<Subject> subjects, int rounds, double warmupSeconds, double seconds)
    {
        var results = subjects.ToDictionary(s => s.Name, _ => new List<ProcessMeasurement>());
        for (int r = 0; r < rounds; r++)
        {
            foreach (var s in subjects)
            {
                var m = MeasureStarted(s, warmupSeconds, seconds, r + 1);
                results[s.Name].Add(m);
                Console.WriteLine(FormattableString.Invariant(
                    $"  round {r + 1} {s.Name,-18} {m.Fps,6:F1} fps  {m.CpuPerSecond * 100,6:F1} % core  {m.CpuMsPerFrame,7:F3} ms/frame  X {m.ServerMsPerFrame,6:F3} ms/frame"));
            }
        }
        return results;
    }

    // On the shared machine the X server now and then refuses a connection at a start (a
    // subject's window, a second after the one before it closed): such a start measured nothing,
    // so it is made again, a few times at most, and said.
    private static ProcessMeasurement MeasureStarted(Subject subject, double warmupSeconds, double seconds, int round)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return Measure(subject, warmupSeconds, seconds); }
            catch (InvalidOperationException ex) when (attempt < 4 && ex.Message.Contains("cannot open the X11 display", StringComparison.Ordinal))
            {
                Console.WriteLine($"  round {round} {subject.Name}: the X server refused its start; started again");
                Thread.Sleep(TimeSpan.FromSeconds(1));
            }
        }
    }

    public static ProcessMeasurement Measure(Subject subject, double warmupSeconds, double seconds, bool countFrames = true)
    {
        subject.Prepare?.Invoke();
        var framesFile = Path.Combine(Path.GetTempPath(), $"bettascape-frames-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // taskset execs the program, so the pid measured is the program's own.
        var psi = Pinning.Start(subject.File, subject.Arguments);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        foreach (var (k, v) in subject.Environment) psi.Environment[k] = v;
        if (countFrames)
        {
            psi.Environment["LD_PRELOAD"] = BenchPaths.SwapCounter();
            psi.Environment["BENCH_FRAMES_FILE"] = framesFile;
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{subject.Name} did not start");
        // Drain output so a chatty program never blocks on a full pipe.
        var stderr = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = XServer.Find();
        subject.AfterStart?.Invoke();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warmupSeconds));
            if (p.HasExited) throw new InvalidOperationException($"{subject.Name} exited early ({p.ExitCode}): {stderr}");
            var clock = Stopwatch.StartNew();
            // The whole tree: the desktop wallpaper draws in a child of its supervisor.
            var tree = ProcStat.Tree(p.Id);
            var cpu0 = ProcStat.TreeCpuSeconds(tree, mainThreads: false);
            var main0 = ProcStat.TreeCpuSeconds(tree, mainThreads: true);
            var srv0 = server is { } s0 ? ProcStat.CpuSeconds(s0) : 0;
            var frames0 = ReadFrames(framesFile);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu1 = ProcStat.TreeCpuSeconds(tree, mainThreads: false);
            var main1 = ProcStat.TreeCpuSeconds(tree, mainThreads: true);
            var srv1 = server is { } s1 ? ProcStat.CpuSeconds(s1) : 0;
            var frames1 = ReadFrames(framesFile);
            var wall = clock.Elapsed.TotalSeconds;
            var rss = tree.Select(ProcStat.PeakRssMiB).ToList();
            return new ProcessMeasurement(wall, cpu1 - cpu0, srv1 - srv0, frames1 - frames0, rss.Max())
            {
                MainThreadCpuSeconds = main1 - main0,
                ProcessPeakRssMiB = rss,
            };
        }
        finally
        {
            Stop(p);
            subject.AfterStop?.Invoke();
            try { File.Delete(framesFile); } catch (IOException) { }
        }
    }

    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        try
        {
            // SIGTERM first, so the program closes its window cleanly; then kill.
            using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) term?.WaitForExit();
            if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The frame count the program keeps in <paramref name="path"/> (0 before it writes one).</summary>
    public static long ReadFrames(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> b = stackalloc byte[8];
            return f.Read(b) == 8 ? BitConverter.ToInt64(b) : 0;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }
}
