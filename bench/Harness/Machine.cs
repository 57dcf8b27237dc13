namespace Bettascape.Bench.Harness;

/// <summary>What the figures depend on: cores, pinning, the software renderer's threads, the display.</summary>
internal static class Machine
{
    public static string Describe() =>
        $"cores: {Environment.ProcessorCount}; {Pinning.Describe()}; DISPLAY: {Environment.GetEnvironmentVariable("DISPLAY") ?? "none"}; " +
        $".NET {Environment.Version}; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; load average {LoadAverage()}";

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
