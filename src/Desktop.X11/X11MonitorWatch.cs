namespace Bettascape.Desktop.X11;

/// <summary>
/// The X screen's monitors for the supervisor, looked at through RandR at each poll; and, every
/// few polls, whether another program has begun to draw the desktop since.
/// </summary>
/// <param name="knownOtherDesktop">Another program's desktop window already met at the start, which is not told again.</param>
public sealed class X11MonitorWatch(XConnection connection, ulong? knownOtherDesktop = null) : IMonitorWatch
{
    private const int PollsPerDesktopLook = 4;
    private readonly XConnection _connection = connection ?? throw new ArgumentNullException(nameof(connection));
    private readonly HashSet<ulong> _seenDesktops = knownOtherDesktop is { } known ? [known] : [];
    private int _polls;

    /// <summary>Told once for each desktop window of another program that shows after the start; on the supervisor's thread.</summary>
    public Action<OtherDesktop>? OtherDesktopAppeared { get; init; }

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
        if (OtherDesktopAppeared is { } told && ++_polls % PollsPerDesktopLook == 0
            && OtherDesktop.Find(_connection) is { } other && _seenDesktops.Add(other.Window))
            told(other);
        return true;
    }

    public string? StartedLine(SupervisedMonitor monitor, bool appeared) =>
        appeared ? $"bettascape: {monitor.Label} appeared; starting its wallpaper." : null;
}
