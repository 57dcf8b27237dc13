using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

using Bettascape.Desktop.X11;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Plain X11 windows for checking the desktop mode against a real window manager.</summary>
internal static partial class TestWindowFactory
{
    private const nuint OverrideRedirectMask = 1 << 9;

    /// <summary>Maps a window the window manager never sees, as screen lockers do.</summary>
    public static ulong CreateUnmanaged(XConnection connection, PixelRect bounds)
    {
        nuint window = Xlib.XCreateSimpleWindow(connection.Handle, connection.Root, bounds.X, bounds.Y,
            (uint)bounds.Width, (uint)bounds.Height, 0, 0, 0);
        var attributes = new XSetWindowAttributes { OverrideRedirect = 1 };
        Xlib.XChangeWindowAttributes(connection.Handle, window, OverrideRedirectMask, ref attributes);
        Xlib.XMapWindow(connection.Handle, window);
        connection.Sync();
        return window;
    }

    /// <summary>Creates a window, marks it as the desktop as the wallpaper does, then maps it.</summary>
    public static ulong CreateDesktop(XConnection connection, PixelRect bounds)
    {
        nuint window = Xlib.XCreateSimpleWindow(connection.Handle, connection.Root, 0, 0, 10, 10, 0, 0, 0x204060);
        DesktopWindowMarker.Mark(connection, window, bounds);
        Xlib.XMapWindow(connection.Handle, window);
        connection.Sync();
        return window;
    }

    /// <summary>
    /// A desktop window two levels inside a frame, as fvwm3 and icewm hold the windows they
    /// manage (a frame, and a parent in it); returns the frame and the desktop window.
    /// </summary>
    public static (ulong Frame, ulong Desktop) CreateFramedDesktop(XConnection connection, PixelRect bounds)
    {
        nint d = connection.Handle;
        nuint frame = Xlib.XCreateSimpleWindow(d, connection.Root, bounds.X, bounds.Y, (uint)bounds.Width, (uint)bounds.Height, 0, 0, 0);
        nuint parent = Xlib.XCreateSimpleWindow(d, frame, 0, 0, (uint)bounds.Width, (uint)bounds.Height, 0, 0, 0);
        nuint window = Xlib.XCreateSimpleWindow(d, parent, 0, 0, (uint)bounds.Width, (uint)bounds.Height, 0, 0, 0x204060);
        DesktopWindowMarker.Mark(connection, window, bounds);
        Xlib.XMapWindow(d, window);
        Xlib.XMapWindow(d, parent);
        Xlib.XMapWindow(d, frame);
        connection.Sync();
        return (frame, window);
    }

    /// <summary>Moves the pointer to a place on the screen.</summary>
    public static void MovePointer(XConnection connection, int x, int y)
    {
        XWarpPointer(connection.Handle, 0, connection.Root, 0, 0, 0, 0, x, y);
        connection.Sync();
    }

    [System.Runtime.InteropServices.LibraryImport(Xlib.Library)]
    private static partial int XWarpPointer(nint display, nuint source, nuint destination, int sourceX, int sourceY,
        uint sourceWidth, uint sourceHeight, int destinationX, int destinationY);

    /// <summary>Creates and maps a window; a full-screen one asks for that state before its first map.</summary>
    public static ulong Create(XConnection connection, PixelRect bounds, string title, bool fullScreen)
    {
        nuint window = Xlib.XCreateSimpleWindow(connection.Handle, connection.Root, bounds.X, bounds.Y,
            (uint)bounds.Width, (uint)bounds.Height, 0, 0, 0x336699);
        var name = System.Text.Encoding.UTF8.GetBytes(title);
        unsafe
        {
            fixed (byte* p = name)
                Xlib.XChangeProperty(connection.Handle, window, connection.Atom("WM_NAME"), Xlib.XaString, 8,
                    Xlib.PropModeReplace, p, name.Length);
        }
        // A user-given position keeps the window manager's placement from moving it.
        nuint[] hints = [1 | 2, (nuint)bounds.X, (nuint)bounds.Y, (nuint)bounds.Width, (nuint)bounds.Height, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        connection.WriteLongs(window, "WM_NORMAL_HINTS", Xlib.XaWmSizeHints, hints);
        if (fullScreen) connection.WriteAtoms(window, "_NET_WM_STATE", "_NET_WM_STATE_FULLSCREEN");
        Xlib.XMapWindow(connection.Handle, window);
        connection.Sync();
        return window;
    }

    public static void Destroy(XConnection connection, ulong window)
    {
        Xlib.XDestroyWindow(connection.Handle, (nuint)window);
        connection.Sync();
    }

    /// <summary>The window manager's stacking order, bottom first (xfwm4 may list its clients only in mapping order).</summary>
    public static ulong[] Stacking(XConnection connection) =>
        (connection.ReadLongs(connection.Root, "_NET_CLIENT_LIST_STACKING")
            ?? connection.ReadLongs(connection.Root, "_NET_CLIENT_LIST") ?? []).Select(w => (ulong)w).ToArray();

    /// <summary>The managed window whose class names <paramref name="program"/>; 0 when there is none yet.</summary>
    public static ulong FindClient(XConnection connection, string program)
    {
        foreach (var w in connection.ReadLongs(connection.Root, "_NET_CLIENT_LIST") ?? [])
        {
            var parts = (connection.ReadText(w, "WM_CLASS") ?? "").Split('\0');
            if (parts.Contains(program, StringComparer.OrdinalIgnoreCase)) return w;
        }
        return 0;
    }
}
