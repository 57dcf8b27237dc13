using System.Globalization;
using Bettascape.Bench.Harness;
using Bettascape.Bench.Parts;

namespace Bettascape.Bench.Drawn;

/// <summary>
/// CPU per presented frame of whole programs under X: the wallpaper in its settings, the floor,
/// and XScreenSaver's atlantis, run in turns (A B C A B C ...) so drift hits all alike; medians.
/// </summary>
internal static class DrawnBenchmark
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        var rounds = o.Int("rounds", 3);
        var seconds = o.Double("seconds", 5);
        var warmup = o.Double("warmup", 2);
        var (w, h) = o.Size("size", (1280, 720));
        var fpsTarget = 60;
        var all = Subjects(w, h, o.Int("atlantis-delay", 7000), o.Text("other", ""));
        var chosen = o.Text("subjects", DefaultSubjects).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (NeedsDisplay.Missing("drawn")) return 2;
        // Refuse a wrong name before anything runs, not after the first rounds.
        if (chosen.FirstOrDefault(n => !all.ContainsKey(n)) is { } unknown)
        {
            Console.Error.WriteLine($"drawn: unknown subject '{unknown}' (known: {string.Join(", ", all.Keys)})");
            return 2;
        }

        Pinning.FromOptions(o);
        Console.WriteLine($"drawn frame, {w}x{h}, {rounds} rounds of {seconds} s after {warmup} s warm-up; {Machine.Describe()}");
        if (chosen.Contains("atlantis") && !o.Flag("no-calibrate"))
            all["atlantis"] = CalibrateAtlantis(all["atlantis"], fpsTarget, warmup);
        var results = ProcessRunner.InTurns(chosen.Select(n => all[n]).ToArray(), rounds, warmup, seconds);

        double Med(string n, Func<ProcessMeasurement, double> f) => Stats.Median(results[n].Select(f).ToList());
        double? PerFrame(string n) => results.ContainsKey(n) ? Med(n, m => m.CpuMsPerFrame) : null;
        // The floor is the one-call clear where it was measured (raylib's own clear is a cost of its own).
        var floorName = results.ContainsKey("floor-clear-all") ? "floor-clear-all" : "floor";
        var floor = PerFrame(floorName);
        var atlantis = PerFrame("atlantis");
        string Range(string n, Func<ProcessMeasurement, double> f, int digits)
        {
            var v = results[n].Select(f).ToList();
            return $"{F(Stats.Median(v), digits)} ({F(v.Min(), digits)}-{F(v.Max(), digits)})";
        }
        var table = new Table("subject", "fps", "CPU ms/frame", "main threads ms/frame (share)", "X server ms/frame", "x floor", "x atlantis", "CPU % of a core", "peak RSS MiB (each process)");
        var missed = new List<string>();
        foreach (var n in chosen)
        {
            var perFrame = Med(n, m => m.CpuMsPerFrame);
            bool thirty = n.EndsWith("30fps", StringComparison.Ordinal);
            var baseline = thirty && PerFrame("floor-30fps") is { } f30 ? f30 : floor;
            var fps = Med(n, m => m.Fps);
            // The hidden wallpaper rests on purpose; every other subject should reach its rate.
            if (n != "hidden" && fps < 0.95 * (thirty ? 30 : fpsTarget)) missed.Add($"{n} ({F(fps, 1)} fps)");
            var main = Med(n, m => m.MainThreadMsPerFrame);
            int processes = results[n].Max(m => m.ProcessPeakRssMiB.Count);
            var rss = Enumerable.Range(0, processes)
                .Select(i => results[n].Where(m => m.ProcessPeakRssMiB.Count > i).Select(m => m.ProcessPeakRssMiB[i]).ToList())
                .Select(v => $"{F(Stats.Median(v), 0)} ({F(v.Min(), 0)}-{F(v.Max(), 0)})");
            table.Add(
                n,
                Range(n, m => m.Fps, 1),
                Range(n, m => m.CpuMsPerFrame, 2),
                $"{F(main, 2)} ({F(100 * main / perFrame, 0)}%)",
                Range(n, m => m.ServerMsPerFrame, 2),
                baseline is { } b ? F(perFrame / b, 2) : "-",
                atlantis is { } a ? F(perFrame / a, 2) : "-",
                F(Med(n, m => m.CpuPerSecond * 100), 1),
                string.Join(" + ", rss));
        }
        Console.WriteLine();
        Console.WriteLine($"medians (min-max) of {rounds} rounds, {w}x{h}; {Pinning.Describe()}");
        Console.WriteLine($"x floor: against {floorName}; CPU is the whole process tree's (a desktop wallpaper's supervisor and its drawing process); gpu-side runs under Mesa's no-op driver (GALLIUM_NOOP=1: nothing rasterised, the CPU a GPU would leave)");
        table.Print();
        if (all.TryGetValue("atlantis", out var at) && chosen.Contains("atlantis"))
            Console.WriteLine($"atlantis ran with {string.Join(' ', at.Arguments)}");
        if (missed.Count > 0) Console.WriteLine($"below 95% of the frame rate asked for: {string.Join(", ", missed)}");
        if (o.Flag("no-parts")) return 0;
        Console.WriteLine();
        return PartsBenchmark.RunPinned(o);
    }

    /// <summary>
    /// atlantis sleeps -delay microseconds after drawing each frame, so the delay that reaches a
    /// rate depends on how long its frames take here: measure, set the delay from the time it took
    /// to draw a frame, and try again until the rate is within 3%.
    /// </summary>
    private static Subject CalibrateAtlantis(Subject atlantis, int fps, double warmup)
    {
        var args = atlantis.Arguments.ToList();
        int at = args.IndexOf("-delay") + 1;
        double delay = double.Parse(args[at], CultureInfo.InvariantCulture);
        Subject With(double d)
        {
            args[at] = ((int)Math.Round(d)).ToString(CultureInfo.InvariantCulture);
            return atlantis with { Arguments = args.ToArray() };
        }
        // Each try tells how long atlantis draws a frame here (frame time minus the delay); on a
        // loaded machine that time wanders, so the next delay is set from the median of the tries.
        var drawTimes = new List<double>();
        double best = delay, bestMiss = double.PositiveInfinity;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var m = ProcessRunner.Measure(With(delay), Math.Min(warmup, 2), 4);
            Console.WriteLine(FormattableString.Invariant($"  atlantis -delay {delay:F0}: {m.Fps:F1} fps"));
            if (m.Fps <= 0) break;
            double miss = Math.Abs(m.Fps - fps);
            if (miss < bestMiss) (best, bestMiss) = (delay, miss);
            if (miss <= 0.03 * fps) break;
            drawTimes.Add(1e6 / m.Fps - delay);
            delay = Math.Clamp(1e6 / fps - Stats.Median(drawTimes), 0, 1e6 / fps);
        }
        // The delay that came closest, not merely the last one tried.
        delay = best;
        return With(delay);
    }

    private const string DefaultSubjects = "floor-clear-all,atlantis,wallpaper,wallpaper-100,desktop,desktop-100,gpu-side";

    private static void ScreenSaverOn()
    {
        // Give the wallpaper a moment to map its window and start its visibility watch.
        Thread.Sleep(1500);
        using var xset = System.Diagnostics.Process.Start("xset", ["s", "activate"]);
        xset?.WaitForExit();
    }

    // Each wallpaper subject reads its own settings file, so the user's settings are never touched.
    private static readonly string PrefsDir = Directory.CreateTempSubdirectory("bettascape-bench-").FullName;

    private static void StoreSetting(string prefs, string key, string value)
    {
        using var set = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(BenchPaths.App(), ["prefs", "set", key, value, "--prefs", prefs])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        set.StandardOutput.ReadToEnd();
        var error = set.StandardError.ReadToEnd();
        set.WaitForExit();
        if (set.ExitCode != 0) throw new InvalidOperationException($"prefs set {key} {value} failed: {error}");
    }

    private static string F(double v, int digits) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    private static Dictionary<string, Subject> Subjects(int w, int h, int atlantisDelay, string other)
    {
        var (self, prefix) = BenchPaths.Self();
        var size = $"{w}x{h}";
        Subject Floor(string name, int fps) => new(name, self, [.. prefix, "floor", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--size", size]);
        Subject Scene(string name, int fps, double scale, string quality = "auto") => new(name, self,
            [.. prefix, "scene", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--scale", scale.ToString(CultureInfo.InvariantCulture), "--size", size, "--quality", quality]);
        Subject Wallpaper(string name, params string[] extra) =>
            new(name, BenchPaths.App(), ["--size", size, "--sensor", "none", "--prefs", Path.Combine(PrefsDir, name + ".prefs"), .. extra]);
        Subject Desktop(string name) => Wallpaper(name, "--wallpaper") with { Prepare = WindowManager.Start, AfterStop = WindowManager.Stop };
        // The host's resolution setting stored in the subject's own settings file, as the panel stores it.
        Subject At(string share, Subject s) => s with
        {
            Prepare = () =>
            {
                StoreSetting(Path.Combine(PrefsDir, s.Name + ".prefs"), "host.ResolutionScale", share);
                s.Prepare?.Invoke();
            },
        };
        Subject AtHalf(Subject s) => At("50", s);
        var subjects = new Dictionary<string, Subject>(StringComparer.Ordinal)
        {
            // The full program: desktop host, settings file, scene, renderer.
            ["wallpaper"] = Wallpaper("wallpaper"),
            // The same scene through the same renderer and loop, with the rate and scale set directly.
            ["scene"] = Scene("scene", 60, 1.0),
            ["scene-scale0.5"] = Scene("scene-scale0.5", 60, 0.5),
            ["scene-30fps"] = Scene("scene-30fps", 30, 1.0),
            // Half scale stretched by GL, as before frames were composed on the CPU.
            ["scene-scale0.5-gl"] = Scene("scene-scale0.5-gl", 60, 0.5) with { Arguments = [.. Scene("scene-scale0.5-gl", 60, 0.5).Arguments, "--gl-present"] },
            // With the wallpaper's window side (panel, overlay, gestures) attached as well.
            ["scene-binding"] = Scene("scene-binding", 60, 1.0) with { Arguments = [.. Scene("scene-binding", 60, 1.0).Arguments, "--binding"] },
            // In a resizable window, as the wallpaper's is.
            ["scene-resizable"] = Scene("scene-resizable", 60, 1.0) with { Arguments = [.. Scene("scene-resizable", 60, 1.0).Arguments, "--resizable"] },
            // Per-pixel lighting everywhere, as on a GPU: what the software path saves.
            ["scene-full"] = Scene("scene-full", 60, 1.0, "full"),
            // The desktop wallpaper (supervisor and drawing process) under a window manager.
            ["desktop"] = Desktop("desktop"),
            // At the resolution setting 50%: on llvmpipe composed on the CPU, the fish at full size.
            ["wallpaper-50"] = AtHalf(Wallpaper("wallpaper-50")),
            ["desktop-50"] = AtHalf(Desktop("desktop-50")),
            // At the full size: what automatic chose before it halved the size on a software rasteriser.
            ["wallpaper-100"] = At("100", Wallpaper("wallpaper-100")),
            ["desktop-100"] = At("100", Desktop("desktop-100")),
            // The same under Mesa's no-op driver: what a frame costs the CPU when a GPU rasterises.
            // At the full size, which automatic is on a GPU: the no-op driver still calls itself
            // llvmpipe, and there automatic would compose half-size frames on the CPU.
            ["gpu-side"] = At("100", Desktop("gpu-side")) with { Environment = new Dictionary<string, string> { ["GALLIUM_NOOP"] = "1" } },
            // The window under the no-op driver.
            ["gpu-side-window"] = At("100", Wallpaper("gpu-side-window")) with { Environment = new Dictionary<string, string> { ["GALLIUM_NOOP"] = "1" } },
            // Desktop mode while the X screen saver is on: the wallpaper cannot be seen and must rest.
            ["hidden"] = Wallpaper("hidden", "--wallpaper") with { AfterStart = ScreenSaverOn },
            ["floor"] = Floor("floor", 60),
            ["floor-30fps"] = Floor("floor-30fps", 30),
            ["floor-msaa"] = Floor("floor-msaa", 60) with { Arguments = [.. Floor("floor-msaa", 60).Arguments, "--msaa"] },
            // Colour, depth and stencil cleared in one call, as the scene clears.
            ["floor-clear-all"] = Floor("floor-clear-all", 60) with { Arguments = [.. Floor("floor-clear-all", 60).Arguments, "--clear-all"] },
            // atlantis sleeps -delay microseconds after each frame; the delay is calibrated to the rate before the rounds.
            ["atlantis"] = new("atlantis", BenchPaths.Atlantis, ["-window", "-fps", "-geometry", size, "-delay", atlantisDelay.ToString(CultureInfo.InvariantCulture)]),
        };
        // The scene of another build (its bench output folder), for a before and after in one run.
        if (other.Length > 0)
        {
            var scene = Scene("scene-other", 60, 1.0);
            subjects["scene-other"] = scene with
            {
                File = "dotnet",
                Arguments = [Path.Combine(Path.GetFullPath(other), "Bettascape.Bench.dll"), .. scene.Arguments.Skip(prefix.Length)],
            };
            var half = Scene("scene-scale0.5-other", 60, 0.5);
            subjects["scene-scale0.5-other"] = half with
            {
                File = "dotnet",
                Arguments = [Path.Combine(Path.GetFullPath(other), "Bettascape.Bench.dll"), .. half.Arguments.Skip(prefix.Length)],
            };
            // The other build's own command (built next to its bench), as a desktop wallpaper.
            string otherApp = Path.Combine(Path.GetFullPath(other), "bettascape");
            subjects["desktop-other"] = Desktop("desktop-other") with { File = otherApp };
            subjects["desktop-50-other"] = AtHalf(Desktop("desktop-50-other") with { File = otherApp });
            subjects["desktop-100-other"] = At("100", Desktop("desktop-100-other") with { File = otherApp });
            subjects["gpu-side-other"] = At("100", Desktop("gpu-side-other") with { File = otherApp })
                with { Environment = new Dictionary<string, string> { ["GALLIUM_NOOP"] = "1" } };
        }
        return subjects;
    }
}
