namespace Bettascape.Desktop.X11;

/// <summary>The X screen's monitors for the supervisor, looked at through RandR at each poll.</summary>
public sealed class X11MonitorWatch(XConnection connection) : IMonitorWatch
{
    private readonly XConnection _connection = connection ?? throw new ArgumentNullException(nameof(connection));

    public IReadOnlyList<SupervisedMonitor> Monitors() =>
        MonitorLayout.Query(_connection).Select(Supervised).ToList();

    /// <summary>How the supervisor knows a monitor: by its output name.</summary>
    public static SupervisedMonitor Supervised(MonitorInfo monitor)
    {
        ArgumentNullException.ThrowIfNull(monitor);
        return new SupervisedMonitor(monitor.Name, $"monitor {monitor.Name} {monitor.Bounds}");
    }

    // RandR's events would need a thread of their own here; a poll twice a second costs nothing.
    public bool Wait(TimeSpan timeout)
    {
        Thread.Sleep(timeout);
        return true;
    }

    public string? StartedLine(SupervisedMonitor monitor, bool appeared) =>
        appeared ? $"bettascape: {monitor.Label} appeared; starting its wallpaper." : null;
}
