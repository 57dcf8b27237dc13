using System.Diagnostics;
using System.Globalization;

namespace Bettascape.Bench.Harness;

/// <summary>
/// Where measured programs may run: the cores they are pinned to (taskset) and the software
/// renderer's thread count (LP_NUM_THREADS). Set once per benchmark from --cores and --threads;
/// every figure is printed with both.
/// </summary>
internal static class Pinning
{
    public static string Cores { get; private set; } = "0-4";

    public static int Threads { get; private set; } = 5;

    /// <summary>Whether the X server was pinned to the same cores (it draws every frame too).</summary>
    public static string Server { get; private set; } = "not pinned";

    public static void FromOptions(Options o)
    {
        Cores = o.Text("cores", "0-4");
        Threads = o.Int("threads", 5);
        // Only digits, commas and dashes reach taskset: a core list, never anything else.
        if (Cores.Length == 0 || Cores.Any(c => !char.IsAsciiDigit(c) && c is not ',' and not '-'))
            throw new ArgumentException($"--cores wants a core list such as 0-4 or 1,3,5, not '{Cores}'");
        if (Threads < 1) throw new ArgumentException("--threads wants at least 1");
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", Threads.ToString(CultureInfo.InvariantCulture));
        if (!o.Flag("no-pin-server") && XServer.Find() is { } server) Server = PinServer(server);
    }

    public static string Describe() =>
        $"pinned to cores {Cores} (taskset); LP_NUM_THREADS={Threads}; X server: {Server}; this process on cores {OwnCores()}";

    // The programs the bench starts are pinned to --cores; what measures in-process (logic, prefs)
    // runs wherever it was started, so say where that is.
    private static string OwnCores()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)) return line["Cpus_allowed_list:".Length..].Trim();
        }
        catch (IOException) { }
        return "unknown";
    }

    /// <summary>Starts <paramref name="file"/> under taskset with the renderer's threads set.</summary>
    public static ProcessStartInfo Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Cores);
        psi.ArgumentList.Add(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = Threads.ToString(CultureInfo.InvariantCulture);
        return psi;
    }

    private static string PinServer(int pid)
    {
        try
        {
            var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-p", "-c", Cores, pid.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return "not pinned (taskset did not start)";
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? $"pid {pid} pinned to {Cores}" : $"not pinned ({err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"not pinned ({ex.Message})";
        }
    }
}
