using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Marks a window, before it is first mapped, as the desktop background: window type desktop,
/// kept below, sticky, skipped by task bar and pager, on every workspace, at the monitor's place,
/// never focused by the window manager.
/// </summary>
public static class DesktopWindowMarker
{
    private const nuint AllDesktops = 0xFFFFFFFF;
    private const nuint USPosition = 1, USSize = 2, PPosition = 4, PSize = 8, PMinSize = 16, PMaxSize = 32, PWinGravity = 512;
    private const nuint NorthWestGravity = 1;
    private const nuint InputHint = 1;

    /// <summary>The property that tells our own wallpaper windows (of any of our processes) from another program's desktop.</summary>
    public const string OwnProperty = "_BETTASCAPE_WALLPAPER";

    /// <summary>Sets the desktop properties and geometry on the unmapped window and flushes them to the server.</summary>
    public static void Mark(XConnection connection, ulong window, PixelRect monitor)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (monitor.IsEmpty)
            throw new ArgumentException($"{nameof(monitor)} must have a size, but is {monitor}.", nameof(monitor));
        nuint w = (nuint)window;
        connection.WriteAtoms(w, "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DESKTOP");
        connection.WriteAtoms(w, "_NET_WM_STATE",
            "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER");
        connection.WriteLongs(w, "_NET_WM_DESKTOP", Xlib.XaCardinal, [AllDesktops]);
        connection.WriteLongs(w, OwnProperty, Xlib.XaCardinal, [(nuint)Environment.ProcessId]);
        RefuseFocus(connection, w);
        Place(connection, w, monitor);
    }

    /// <summary>Fixes the window's size and place to the monitor's (before its first map).</summary>
    internal static void Place(XConnection connection, nuint w, PixelRect monitor)
    {
        // A user-specified position and a fixed size keep the window manager from placing it elsewhere.
        nuint width = (nuint)monitor.Width, height = (nuint)monitor.Height;
        Span<nuint> hints =
        [
            USPosition | USSize | PPosition | PSize | PMinSize | PMaxSize | PWinGravity,
            (nuint)(nint)monitor.X, (nuint)(nint)monitor.Y, width, height,
            width, height, width, height,
            0, 0, 0, 0, 0, 0, 0, 0,
            NorthWestGravity,
        ];
        connection.WriteLongs(w, "WM_NORMAL_HINTS", Xlib.XaWmSizeHints, hints);
        Xlib.XMoveResizeWindow(connection.Handle, w, monitor.X, monitor.Y, (uint)monitor.Width, (uint)monitor.Height);
        connection.Sync();
    }

    /// <summary>
    /// Asks the window manager never to give the window the keyboard: no input in its hints, and a
    /// user time of 0, which means "do not focus on map".
    /// </summary>
    internal static void RefuseFocus(XConnection connection, nuint window)
    {
        SetInputHint(connection, window, false);
        connection.WriteLongs(window, "_NET_WM_USER_TIME", Xlib.XaCardinal, [0]);
    }

    /// <summary>Whether the window manager may give the window the keyboard (a click on it, while its settings panel is open).</summary>
    public static void AcceptFocus(XConnection connection, ulong window, bool accept)
    {
        ArgumentNullException.ThrowIfNull(connection);
        SetInputHint(connection, (nuint)window, accept);
        connection.Flush();
    }

    private static void SetInputHint(XConnection connection, nuint window, bool input)
    {
        var hints = new nuint[9];
        if (connection.ReadLongs(window, "WM_HINTS") is { } present) present.AsSpan(0, Math.Min(present.Length, 9)).CopyTo(hints);
        hints[0] |= InputHint;
        hints[1] = input ? 1u : 0u;
        connection.WriteLongs(window, "WM_HINTS", Xlib.XaWmHints, hints);
    }

    /// <summary>Makes the still unmapped window one the window manager never manages.</summary>
    public static void MakeUnmanaged(XConnection connection, ulong window)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var attributes = new XSetWindowAttributes { OverrideRedirect = 1 };
        Xlib.XChangeWindowAttributes(connection.Handle, (nuint)window, Xlib.CWOverrideRedirect, ref attributes);
        connection.Sync();
    }

    /// <summary>Puts the window at the bottom of the stack.</summary>
    public static void Lower(XConnection connection, ulong window)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Xlib.XLowerWindow(connection.Handle, (nuint)window);
        connection.Flush();
    }

    /// <summary>Finds this process's unmapped top-level window by its title; 0 when there is none.</summary>
    public static ulong FindOwnWindow(XConnection connection, string title)
    {
        ArgumentNullException.ThrowIfNull(connection);
        nuint pid = (nuint)Environment.ProcessId;
        foreach (var child in connection.Children(connection.Root, out _))
        {
            var owner = connection.ReadLongs(child, "_NET_WM_PID");
            if (owner is not [var p] || p != pid) continue;
            if (connection.ReadText(child, "_NET_WM_NAME") == title || connection.ReadText(child, "WM_NAME") == title)
                return child;
        }
        return 0;
    }

    /// <summary>The atom names held in an atom-list property of a window, for checks and diagnostics.</summary>
    public static IReadOnlyList<string> ReadAtoms(XConnection connection, ulong window, string property)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var atoms = connection.ReadLongs((nuint)window, property);
        return atoms is null ? [] : atoms.Select(connection.AtomName).ToArray();
    }
}
