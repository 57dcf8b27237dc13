using Bettascape.Desktop.X11;

namespace Bettascape.App.Commands;

/// <summary>
/// How big a window --size may ask for. No bigger than full screen on some monitor (a bigger one
/// is never seen whole and only costs memory), nor than the GL can draw; without a monitor list
/// a conservative side is used before the window opens.
/// </summary>
public static class WindowSizeLimit
{
    /// <summary>The longest side allowed when the monitors cannot be asked (a Wayland session).</summary>
    public const int SideWithoutMonitors = 8192;

    /// <summary>Why a window of <paramref name="size"/> is refused before it opens, or null.</summary>
    /// <param name="monitors">The monitors' sizes; null or empty when unknown.</param>
    public static string? BeforeOpening((int Width, int Height) size, IReadOnlyList<(int Width, int Height)>? monitors)
    {
        var (w, h) = size;
        if (monitors is null || monitors.Count == 0)
        {
            return w > SideWithoutMonitors || h > SideWithoutMonitors
                ? $"--size {w}x{h} is too large: each side may be at most {SideWithoutMonitors} pixels."
                : null;
        }
        if (monitors.Any(m => w <= m.Width && h <= m.Height)) return null;
        var largest = monitors.MaxBy(m => (long)m.Width * m.Height);
        return $"--size {w}x{h} is larger than full screen on any monitor (the largest is {largest.Width}x{largest.Height}); use --fullscreen to cover one.";
    }

    /// <summary>Why a window of <paramref name="size"/> is refused once the GL says its longest side, or null.</summary>
    public static string? WithGl((int Width, int Height) size, int maxSide)
    {
        var (w, h) = size;
        return maxSide > 0 && (w > maxSide || h > maxSide)
            ? $"--size {w}x{h} is larger than this GL can draw: each side may be at most {maxSide} pixels."
            : null;
    }

    /// <summary>The X11 monitors' sizes, or null when there is no X11 display to ask.</summary>
    public static IReadOnlyList<(int Width, int Height)>? X11Monitors()
    {
        using var connection = XConnection.TryOpen(out _);
        if (connection is null) return null;
        return [.. MonitorLayout.Query(connection).Select(m => (m.Bounds.Width, m.Bounds.Height))];
    }
}
