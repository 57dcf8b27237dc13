using System.Diagnostics;
using System.Globalization;
using Bettascape.Bench.Harness;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Host.Watching;

namespace Bettascape.Bench.Prefs;

/// <summary>
/// One setting read, as the wallpaper's getPref calls make it: from the file (parsed per call, as
/// the commands read) and from the running host's preference service (in memory), in turns.
/// Also a write of one value through each. Microseconds per call, median of rounds with min-max.
/// </summary>
internal static class PrefsBenchmark
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        int rounds = o.Int("rounds", 9);
        int reads = o.Int("reads", 2000);
        int writes = o.Int("writes", 50);
        var dir = Directory.CreateTempSubdirectory("bettascape-bench-prefs-").FullName;
        try
        {
            var log = new Log();
            var store = new PreferenceStore(Path.Combine(dir, "preferences.json"), log);
            // A file as the wallpaper leaves it: every setting of the screen stored once.
            var (screen, _) = PreferenceResources.LoadDefault();
            store.Edit(e =>
            {
                foreach (var entry in screen.Entries.Where(en => en.IsStored)) e.Set(entry.Key, entry.DefaultValue);
            });
            using var service = new PreferenceService(store, _ => { }, log);
            service.StartWatching();
            Console.WriteLine($"one setting read and written, {rounds} rounds in turns of {reads} reads and {writes} writes; {Machine.Describe()}; pinned: {Pinned()}");
            var timings = new Dictionary<string, List<double>>();
            void Time(string name, int count, Action call)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < count; i++) call();
                (timings.TryGetValue(name, out var l) ? l : timings[name] = []).Add(sw.Elapsed.TotalMicroseconds / count);
            }
            int sink = 0;
            for (int r = 0; r <= rounds; r++)
            {
                bool warmup = r == 0;
                Time("read: file, parsed per call", reads, () => sink += store.GetInt("FishColor_key", 0));
                Time("read: preference service", reads, () => sink += service.GetInt("FishColor_key", 0));
                Time("write: file store", writes, () => store.SetInt("FishColor_key", sink));
                Time("write: preference service", writes, () => service.Write([new("FishColor_key", PreferenceValue.FromInt(sink))]));
                if (warmup) timings.Clear();
            }
            var table = new Table("call", "median us/call", "min-max us/call");
            foreach (var (name, list) in timings)
                table.Add(name, F(Stats.Median(list)), $"{F(list.Min())}-{F(list.Max())}");
            table.Print();
            GC.KeepAlive(sink);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Pinned()
    {
        // The CPUs this process may run on, as `taskset` left them.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)) return line["Cpus_allowed_list:".Length..].Trim();
        return "unknown";
    }

    private static string F(double v) => v.ToString(v < 10 ? "F2" : "F0", CultureInfo.InvariantCulture);
}
