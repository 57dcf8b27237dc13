using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>Lists the monitors of the X screen through RandR, falling back to the whole screen as one monitor.</summary>
public static unsafe class MonitorLayout
{
    /// <summary>The monitors, primary first, then left to right and top to bottom; never empty.</summary>
    public static IReadOnlyList<MonitorInfo> Query(XConnection connection)
    {
        var found = new List<(string Name, PixelRect Bounds, bool Primary)>();
        if (X11Libraries.RandrAvailable
            && XRandr.XRRQueryExtension(connection.Handle, out _, out _) != 0
            && XRandr.XRRQueryVersion(connection.Handle, out int major, out int minor) != 0
            && (major > 1 || (major == 1 && minor >= 5)))
        {
            XRRMonitorInfo* monitors = XRandr.XRRGetMonitors(connection.Handle, connection.Root, 1, out int count);
            if (monitors != null)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        var m = monitors[i];
                        var bounds = new PixelRect(m.X, m.Y, m.Width, m.Height);
                        if (!bounds.IsEmpty) found.Add((connection.AtomName(m.Name), bounds, m.Primary != 0));
                    }
                }
                finally
                {
                    XRandr.XRRFreeMonitors(monitors);
                }
            }
        }
        return Order(found, new PixelRect(0, 0, connection.ScreenWidth, connection.ScreenHeight));
    }

    /// <summary>Numbers the monitors in a stable order; an empty list becomes the whole screen.</summary>
    internal static IReadOnlyList<MonitorInfo> Order(IReadOnlyList<(string Name, PixelRect Bounds, bool Primary)> found,
        PixelRect screen)
    {
        if (found.Count == 0) return [new MonitorInfo(0, "screen", screen, true)];
        var ordered = found
            .OrderByDescending(m => m.Primary)
            .ThenBy(m => m.Bounds.X)
            .ThenBy(m => m.Bounds.Y)
            .ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToList();
        var result = new MonitorInfo[ordered.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = new MonitorInfo(i, ordered[i].Name, ordered[i].Bounds, ordered[i].Primary);
        return result;
    }
}
