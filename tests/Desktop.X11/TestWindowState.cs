using System.Runtime.InteropServices;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Asks the window manager to change a window's state, the way pagers and task bars do.</summary>
internal static unsafe partial class TestWindowState
{
    private const int ClientMessage = 33;
    private const nint SubstructureRedirectMask = 1 << 20, SubstructureNotifyMask = 1 << 19;

    /// <summary>Adds or removes both maximised states of a managed window.</summary>
    public static void SetMaximised(XConnection connection, ulong window, bool maximised) =>
        Send(connection, window, "_NET_WM_STATE", maximised ? 1u : 0u,
            connection.Atom("_NET_WM_STATE_MAXIMIZED_VERT"), connection.Atom("_NET_WM_STATE_MAXIMIZED_HORZ"), 1);

    /// <summary>Adds or removes the full-screen state of a managed window.</summary>
    public static void SetFullScreen(XConnection connection, ulong window, bool fullScreen) =>
        Send(connection, window, "_NET_WM_STATE", fullScreen ? 1u : 0u, connection.Atom("_NET_WM_STATE_FULLSCREEN"), 0, 1);

    /// <summary>Asks the window manager to give the window the keyboard, as a task bar click would.</summary>
    public static void Activate(XConnection connection, ulong window) =>
        Send(connection, window, "_NET_ACTIVE_WINDOW", 2, 0, 0, 0);

    /// <summary>The window the window manager reports as active; 0 when none.</summary>
    public static ulong Active(XConnection connection) =>
        connection.ReadLongs(connection.Root, "_NET_ACTIVE_WINDOW") is [var w, ..] ? w : 0;

    public static void Unmap(XConnection connection, ulong window)
    {
        Xlib.XUnmapWindow(connection.Handle, (nuint)window);
        connection.Sync();
    }

    /// <summary>Puts a window on top of the stack, as a program raising itself would.</summary>
    public static void Raise(XConnection connection, ulong window)
    {
        XRaiseWindow(connection.Handle, (nuint)window);
        connection.Sync();
    }

    [LibraryImport(Xlib.Library)]
    private static partial int XRaiseWindow(nint display, nuint window);

    public static void Map(XConnection connection, ulong window)
    {
        Xlib.XMapWindow(connection.Handle, (nuint)window);
        connection.Sync();
    }

    private static void Send(XConnection connection, ulong window, string type, nuint a, nuint b, nuint c, nuint d)
    {
        var message = new XClientMessageEvent
        {
            Type = ClientMessage,
            SendEvent = 1,
            Display = connection.Handle,
            Window = (nuint)window,
            MessageType = connection.Atom(type),
            Format = 32,
        };
        message.Data[0] = (long)a;
        message.Data[1] = (long)b;
        message.Data[2] = (long)c;
        message.Data[3] = (long)d;
        Xlib.XSendEvent(connection.Handle, connection.Root, 0, SubstructureRedirectMask | SubstructureNotifyMask, ref message);
        connection.Sync();
    }
}
