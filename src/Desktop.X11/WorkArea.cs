using Bettascape.Desktop;
using Bettascape.Engine.Display;

namespace Bettascape.Desktop.X11;

/// <summary>
/// What of a monitor the desktop's panels, docks and bars cover: the struts their windows reserve
/// (`_NET_WM_STRUT_PARTIAL`, else `_NET_WM_STRUT`), and on a single monitor the window manager's
/// own `_NET_WORKAREA` (fvwm3 and others reserve edges without a window that says so).
/// </summary>
public static class WorkArea
{
    /// <summary>The monitor's covered edges, in monitor pixels.</summary>
    /// <param name="struts">Each window's strut: left, right, top, bottom, then the start and end of each (12 values), or the four widths alone.</param>
    public static EdgeInsets Insets(PixelRect monitor, int screenWidth, int screenHeight, PixelRect? workArea, IEnumerable<nuint[]> struts)
    {
        ArgumentNullException.ThrowIfNull(struts);
        float left = 0, top = 0, right = 0, bottom = 0;
        foreach (var s in struts)
        {
            if (s.Length < 4) continue;
            bool partial = s.Length >= 12;
            long Value(int i) => (long)s[i];
            bool Spans(int start, int end, int from, int to) => !partial || (Value(start) <= to && Value(end) >= from);
            int monitorRight = monitor.X + monitor.Width, monitorBottom = monitor.Y + monitor.Height;
            if (Value(0) > monitor.X && Spans(4, 5, monitor.Y, monitorBottom - 1))
                left = Math.Max(left, Value(0) - monitor.X);
            if (Value(1) > 0 && screenWidth - Value(1) < monitorRight && Spans(6, 7, monitor.Y, monitorBottom - 1))
                right = Math.Max(right, monitorRight - (screenWidth - Value(1)));
            if (Value(2) > monitor.Y && Spans(8, 9, monitor.X, monitorRight - 1))
                top = Math.Max(top, Value(2) - monitor.Y);
            if (Value(3) > 0 && screenHeight - Value(3) < monitorBottom && Spans(10, 11, monitor.X, monitorRight - 1))
                bottom = Math.Max(bottom, monitorBottom - (screenHeight - Value(3)));
        }
        // One work area serves the whole screen: it speaks for a monitor only when that is the screen.
        if (workArea is { } area && monitor.X == 0 && monitor.Y == 0 && monitor.Width == screenWidth && monitor.Height == screenHeight
            && !area.IsEmpty && area.Width <= screenWidth && area.Height <= screenHeight)
        {
            left = Math.Max(left, area.X);
            top = Math.Max(top, area.Y);
            right = Math.Max(right, screenWidth - area.X - area.Width);
            bottom = Math.Max(bottom, screenHeight - area.Y - area.Height);
        }
        // Never more than half of a side: a bogus strut must not leave the panel nowhere to go.
        float Clamp(float v, int side) => Math.Clamp(v, 0, side / 2f);
        return new EdgeInsets(Clamp(left, monitor.Width), Clamp(top, monitor.Height), Clamp(right, monitor.Width), Clamp(bottom, monitor.Height));
    }

    /// <summary>Reads the struts of every shown window but <paramref name="own"/> and the work area, and returns the monitor's covered edges.</summary>
    public static EdgeInsets Query(XConnection connection, PixelRect monitor, nuint own)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var windows = new HashSet<nuint>(connection.ReadLongs(connection.Root, "_NET_CLIENT_LIST") ?? []);
        windows.UnionWith(connection.Children(connection.Root, out _));
        windows.Remove(own);
        var struts = new List<nuint[]>();
        foreach (var w in windows)
        {
            var strut = connection.ReadLongs(w, "_NET_WM_STRUT_PARTIAL") is { Length: >= 12 } partial ? partial : connection.ReadLongs(w, "_NET_WM_STRUT");
            if (strut is not { Length: >= 4 }) continue;
            // A hidden panel leaves its edge free.
            if (!connection.TryGetAttributes(w, out var attributes) || attributes.MapState != Native.Xlib.IsViewable) continue;
            struts.Add(strut);
        }
        PixelRect? area = connection.ReadLongs(connection.Root, "_NET_WORKAREA") is { Length: >= 4 } a
            ? new PixelRect((int)a[0], (int)a[1], (int)a[2], (int)a[3])
            : null;
        return Insets(monitor, connection.ScreenWidth, connection.ScreenHeight, area, struts);
    }
}
