namespace Bettascape.Bench.Harness;

/// <summary>One timed window of one run: CPU seconds (program and X server) and frames presented.</summary>
internal readonly record struct ProcessMeasurement(double WallSeconds, double CpuSeconds, double ServerCpuSeconds, long Frames, double PeakRssMiB)
{
    public double Fps => Frames / WallSeconds;

    public double CpuPerSecond => CpuSeconds / WallSeconds;

    public double CpuMsPerFrame => Frames > 0 ? CpuSeconds * 1000 / Frames : double.NaN;

    public double ServerMsPerFrame => Frames > 0 ? ServerCpuSeconds * 1000 / Frames : double.NaN;
}
