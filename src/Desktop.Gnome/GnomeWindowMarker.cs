using Bettascape.Desktop;
using System.Text;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.Gnome;

/// <summary>
/// Marks the still unmapped wallpaper window for the extension: its WM class and title, on every
/// workspace, kept below, out of the task bar, pager, overview and window switcher, never given
/// the keyboard, at the monitor's size and place. An ordinary window otherwise (not the desktop
/// type and not full screen, so the shell keeps its top panel).
/// </summary>
internal static class GnomeWindowMarker
{
    private const nuint AllDesktops = 0xFFFFFFFF;

    public static void Mark(XConnection connection, ulong window, PixelRect monitor)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (monitor.IsEmpty)
            throw new ArgumentException($"{nameof(monitor)} must have a size, but is {monitor}.", nameof(monitor));
        nuint w = (nuint)window;
        string name = GnomeShellExtension.WindowClass;
        connection.WriteBytes(w, "WM_CLASS", Xlib.XaString, Encoding.ASCII.GetBytes($"{name}\0{name}\0"));
        connection.WriteAtoms(w, "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_NORMAL");
        connection.WriteAtoms(w, "_NET_WM_STATE",
            "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER");
        connection.WriteLongs(w, "_NET_WM_DESKTOP", Xlib.XaCardinal, [AllDesktops]);
        connection.WriteLongs(w, DesktopWindowMarker.OwnProperty, Xlib.XaCardinal, [(nuint)Environment.ProcessId]);
        DesktopWindowMarker.RefuseFocus(connection, w);
        DesktopWindowMarker.Place(connection, w, monitor);
    }
}
