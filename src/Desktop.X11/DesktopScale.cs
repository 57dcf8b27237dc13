using System.Globalization;

namespace Bettascape.Desktop.X11;

/// <summary>
/// The scale a desktop asks of what is drawn for people to read: X11 desktops say it as the
/// Xft.dpi resource (96 is 1x; GNOME, KDE and XFCE set 144 for 1.5x, 192 for 2x).
/// </summary>
public static class DesktopScale
{
    /// <summary>The scale in the root window's resources (RESOURCE_MANAGER's text), in quarter steps from 1 to 4; 1 when none is set.</summary>
    public static float FromResources(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return 1f;
        foreach (var line in resources.Split('\n'))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !line.AsSpan(0, colon).Trim().SequenceEqual("Xft.dpi")) continue;
            if (!float.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi)
                || !float.IsFinite(dpi) || dpi <= 0) return 1f;
            return Math.Clamp(MathF.Round(dpi / 96f * 4f) / 4f, 1f, 4f);
        }
        return 1f;
    }

    /// <summary>The scale the X display named by <paramref name="display"/> asks for; 1 where none can be reached.</summary>
    public static float OfDisplay(string? display)
    {
        if (string.IsNullOrEmpty(display)) return 1f;
        using var connection = XConnection.TryOpen(display, out _);
        return connection is null ? 1f : FromResources(connection.ReadText(connection.Root, "RESOURCE_MANAGER"));
    }
}
