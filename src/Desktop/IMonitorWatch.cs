namespace Bettascape.Desktop;

/// <summary>What a desktop tells the supervisor: the monitors there now, and when to look again. Used on the supervisor's thread only.</summary>
public interface IMonitorWatch
{
    /// <summary>The monitors present now.</summary>
    IReadOnlyList<SupervisedMonitor> Monitors();

    /// <summary>Waits up to <paramref name="timeout"/> for news of the monitors; false once the session's display has ended.</summary>
    bool Wait(TimeSpan timeout);

    /// <summary>The line said once a monitor's wallpaper has started (<paramref name="appeared"/>: the monitor came after the start); null says nothing.</summary>
    string? StartedLine(SupervisedMonitor monitor, bool appeared);
}
