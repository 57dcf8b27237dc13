using System.Globalization;

namespace Bettascape.Bench.Harness;

/// <summary>Reads a process's CPU time (all threads, user + system) from /proc/PID/stat.</summary>
internal static class ProcStat
{
    // USER_HZ is 100 on every Linux that .NET runs on; /proc reports in these ticks.
    private const double TicksPerSecond = 100.0;

    public static double CpuSeconds(int pid) => StatCpuSeconds($"/proc/{pid}/stat");

    /// <summary>CPU seconds of the process's main thread alone (its thread id is the process id).</summary>
    public static double MainThreadCpuSeconds(int pid) => StatCpuSeconds($"/proc/{pid}/task/{pid}/stat");

    /// <summary>CPU seconds of every process in the tree, or of its main threads; 0 for a process gone meanwhile.</summary>
    public static double TreeCpuSeconds(IEnumerable<int> pids, bool mainThreads)
    {
        double sum = 0;
        foreach (var pid in pids)
        {
            try
            {
                sum += mainThreads ? MainThreadCpuSeconds(pid) : CpuSeconds(pid);
            }
            catch (IOException)
            {
            }
        }
        return sum;
    }

    /// <summary>The process and all its descendants, the process first.</summary>
    public static List<int> Tree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                var text = File.ReadAllText(Path.Combine(dir, "stat"));
                var rest = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        var tree = new List<int> { root };
        for (int i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(kv => kv.Value == tree[i]).Select(kv => kv.Key).Order());
        return tree;
    }

    private static double StatCpuSeconds(string path)
    {
        var text = File.ReadAllText(path);
        // The command name may hold spaces and parentheses: fields start after the last ')'.
        var rest = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // rest[0] is field 3 (state); utime is field 14, stime field 15.
        var utime = long.Parse(rest[11], CultureInfo.InvariantCulture);
        var stime = long.Parse(rest[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    /// <summary>Peak resident memory (VmHWM) in MiB, or NaN once the process is gone.</summary>
    public static double PeakRssMiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                return kb / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }
}
