namespace Bettascape.Bench.Harness;

/// <summary>The benchmarks that run whole programs under X.</summary>
internal static class NeedsDisplay
{
    /// <summary>True, after saying how to run <paramref name="benchmark"/>, where there is no X display.</summary>
    public static bool Missing(string benchmark)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not null) return false;
        Console.Error.WriteLine($"{benchmark}: no DISPLAY; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        return true;
    }
}
