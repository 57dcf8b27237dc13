namespace Bettascape.Bench.Harness;

/// <summary>What the figures depend on: cores, the software renderer's threads, the display.</summary>
internal static class Machine
{
    public static string LpNumThreads =>
        Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } v ? v : $"unset (Mesa uses {Environment.ProcessorCount})";

    public static string Describe() =>
        $"cores: {Environment.ProcessorCount}; LP_NUM_THREADS: {LpNumThreads}; DISPLAY: {Environment.GetEnvironmentVariable("DISPLAY") ?? "none"}; " +
        $".NET {Environment.Version}; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC";
}
