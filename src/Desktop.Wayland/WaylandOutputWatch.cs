namespace Bettascape.Desktop.Wayland;

/// <summary>The compositor's outputs for the supervisor: the registry's news arrives while it waits.</summary>
public sealed class WaylandOutputWatch(WaylandConnection connection) : IMonitorWatch
{
    private readonly WaylandConnection _connection = connection ?? throw new ArgumentNullException(nameof(connection));

    public IReadOnlyList<SupervisedMonitor> Monitors() =>
        _connection.Outputs.Where(o => o.IsDescribed).Select(o => new SupervisedMonitor(NameOf(o), $"output {o}")).ToList();

    /// <summary>How the supervisor and a child know an output: its connector name, or its description where the compositor gives none.</summary>
    public static string NameOf(WaylandOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        return output.Name.Length > 0 ? output.Name : output.ToString();
    }

    public bool Wait(TimeSpan timeout) => _connection.Pump((int)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue));

    public string? StartedLine(SupervisedMonitor monitor, bool appeared) => $"bettascape: wallpaper started for {monitor.Label}.";
}
