namespace Bettascape.Bench.Harness;

/// <summary>
/// One timed window of one run: CPU seconds of the process tree (and of its processes' main
/// threads) and of the X server, frames presented, and each process's peak RSS (the started one first).
/// </summary>
internal readonly record struct ProcessMeasurement(double WallSeconds, double CpuSeconds, double ServerCpuSeconds, long Frames, double PeakRssMiB)
{
    public double MainThreadCpuSeconds { get; init; } = double.NaN;

    /// <summary>Peak RSS of every process of the tree, the started one first.</summary>
    public IReadOnlyList<double> ProcessPeakRssMiB { get; init; } = [];

    public double Fps => Frames / WallSeconds;

    public double CpuPerSecond => CpuSeconds / WallSeconds;

    public double CpuMsPerFrame => Frames > 0 ? CpuSeconds * 1000 / Frames : double.NaN;

    public double MainThreadMsPerFrame => Frames > 0 ? MainThreadCpuSeconds * 1000 / Frames : double.NaN;

    public double ServerMsPerFrame => Frames > 0 ? ServerCpuSeconds * 1000 / Frames : double.NaN;
}
