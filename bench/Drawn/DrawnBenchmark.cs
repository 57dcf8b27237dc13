using System.Globalization;
using Bettascape.Bench.Harness;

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
        var all = Subjects(w, h);
        var chosen = o.Text("subjects", string.Join(',', all.Keys)).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("drawn: no DISPLAY; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        // Refuse a wrong name before anything runs, not after the first rounds.
        if (chosen.FirstOrDefault(n => !all.ContainsKey(n)) is { } unknown)
        {
            Console.Error.WriteLine($"drawn: unknown subject '{unknown}' (known: {string.Join(", ", all.Keys)})");
            return 2;
        }

        Console.WriteLine($"drawn frame, {w}x{h}, {rounds} rounds of {seconds} s after {warmup} s warm-up; {Machine.Describe()}");
        var results = ProcessRunner.InTurns(chosen.Select(n => all[n]).ToArray(), rounds, warmup, seconds);

        double Med(string n, Func<ProcessMeasurement, double> f) => Stats.Median(results[n].Select(f).ToList());
        double? PerFrame(string n) => results.ContainsKey(n) ? Med(n, m => m.CpuMsPerFrame) : null;
        var floor = PerFrame("floor");
        var atlantis = PerFrame("atlantis");
        var table = new Table("subject", "fps", "CPU % of a core", "CPU ms/frame", "X server ms/frame", "x floor", "x atlantis", "peak RSS MiB");
        foreach (var n in chosen)
        {
            var perFrame = Med(n, m => m.CpuMsPerFrame);
            var baseline = n.EndsWith("30fps", StringComparison.Ordinal) && PerFrame("floor-30fps") is { } f30 ? f30 : floor;
            table.Add(
                n,
                F(Med(n, m => m.Fps), 1),
                F(Med(n, m => m.CpuPerSecond * 100), 1),
                F(perFrame, 3),
                F(Med(n, m => m.ServerMsPerFrame), 3),
                baseline is { } b ? F(perFrame / b, 2) : "-",
                atlantis is { } a ? F(perFrame / a, 2) : "-",
                F(Med(n, m => m.PeakRssMiB), 0));
        }
        Console.WriteLine();
        table.Print();
        return 0;
    }

    private static void ScreenSaverOn()
    {
        // Give the wallpaper a moment to map its window and start its visibility watch.
        Thread.Sleep(1500);
        using var xset = System.Diagnostics.Process.Start("xset", ["s", "activate"]);
        xset?.WaitForExit();
    }

    // Each wallpaper subject reads its own settings file, so the user's settings are never touched.
    private static readonly string PrefsDir = Directory.CreateTempSubdirectory("bettascape-bench-").FullName;

    private static string F(double v, int digits) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    private static Dictionary<string, Subject> Subjects(int w, int h)
    {
        var (self, prefix) = BenchPaths.Self();
        var size = $"{w}x{h}";
        Subject Floor(string name, int fps) => new(name, self, [.. prefix, "floor", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--size", size]);
        Subject Scene(string name, int fps, double scale) => new(name, self,
            [.. prefix, "scene", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--scale", scale.ToString(CultureInfo.InvariantCulture), "--size", size]);
        Subject Wallpaper(string name, params string[] extra) =>
            new(name, BenchPaths.App(), ["--size", size, "--sensor", "none", "--prefs", Path.Combine(PrefsDir, name + ".prefs"), .. extra]);
        return new Dictionary<string, Subject>(StringComparer.Ordinal)
        {
            // The full program: desktop host, settings file, scene, renderer.
            ["wallpaper"] = Wallpaper("wallpaper"),
            // The same scene through the same renderer and loop, with the rate and scale set directly.
            ["scene"] = Scene("scene", 60, 1.0),
            ["scene-scale0.5"] = Scene("scene-scale0.5", 60, 0.5),
            ["scene-30fps"] = Scene("scene-30fps", 30, 1.0),
            // Desktop mode while the X screen saver is on: the wallpaper cannot be seen and must rest.
            ["hidden"] = Wallpaper("hidden", "--wallpaper") with { AfterStart = ScreenSaverOn },
            ["floor"] = Floor("floor", 60),
            ["floor-30fps"] = Floor("floor-30fps", 30),
            ["floor-msaa"] = Floor("floor-msaa", 60) with { Arguments = [.. Floor("floor-msaa", 60).Arguments, "--msaa"] },
            // atlantis sleeps -delay microseconds after each frame; 16666 asks for about 60 fps.
            ["atlantis"] = new("atlantis", BenchPaths.Atlantis, ["-window", "-fps", "-geometry", size, "-delay", "16666"]),
        };
    }
}
