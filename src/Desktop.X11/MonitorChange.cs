namespace Bettascape.Desktop.X11;

/// <summary>What became of the wallpaper's monitor since it was last looked at.</summary>
public sealed record MonitorChange(MonitorInfo? Now)
{
    /// <summary>The monitor is no longer there (unplugged or switched off).</summary>
    public bool Gone => Now is null;

    /// <summary>
    /// Finds <paramref name="mine"/> among the monitors now present, by its output name; null when
    /// nothing changed, a change with <see cref="Now"/> null when it is gone.
    /// </summary>
    public static MonitorChange? Between(MonitorInfo mine, IReadOnlyList<MonitorInfo> now)
    {
        ArgumentNullException.ThrowIfNull(mine);
        ArgumentNullException.ThrowIfNull(now);
        var same = now.Where(m => m.Name == mine.Name).ToList();
        // Names are how a monitor is known across changes; two of one name cannot be told apart.
        if (same.Count > 1) return null;
        if (same.Count == 0) return new MonitorChange((MonitorInfo?)null);
        return same[0].Bounds == mine.Bounds ? null : new MonitorChange(same[0]);
    }
}
