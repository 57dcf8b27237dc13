using System.Globalization;

namespace Bettascape.Bench.Harness;

/// <summary>Reads a process's CPU time (all threads, user + system) from /proc/PID/stat.</summary>
internal static class ProcStat
{
    // USER_HZ is 100 on every Linux that .NET runs on; /proc reports in these ticks.
    private const double TicksPerSecond = 100.0;

    public static double CpuSeconds(int pid)
    {
        var text = File.ReadAllText($"/proc/{pid}/stat");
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
