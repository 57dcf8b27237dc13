using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// An input-only window of the wallpaper's own, just above its desktop window, while the settings
/// panel is open: the pointer over the bare desktop then lands on a window no window manager
/// knows, so its desktop bindings (openbox switches workspaces with the wheel) never see the
/// panel's clicks and scrolling. The wallpaper reads them from the X server as under any
/// input-only layer. Frame-loop thread only.
/// </summary>
internal sealed class InputShield : IDisposable
{
    private readonly XConnection _connection;
    private readonly nuint _wallpaper;
    private nuint _window;

    public InputShield(XConnection connection, PixelRect monitor, nuint wallpaper)
    {
        _connection = connection;
        _wallpaper = wallpaper;
        var attributes = new XSetWindowAttributes { OverrideRedirect = 1 };
        _window = Xlib.XCreateWindow(connection.Handle, connection.Root, monitor.X, monitor.Y, (uint)monitor.Width, (uint)monitor.Height,
            0, 0, (uint)Xlib.InputOnly, 0, Xlib.CWOverrideRedirect, ref attributes);
        KeepAbove();
        Xlib.XMapWindow(connection.Handle, _window);
        connection.Flush();
    }

    /// <summary>Puts the shield back right above the wallpaper, where a restack by the window manager may have moved it from.</summary>
    public void KeepAbove()
    {
        if (_window == 0) return;
        var changes = new XWindowChanges { Sibling = _connection.TopLevel(_wallpaper), StackMode = Xlib.Above };
        Xlib.XConfigureWindow(_connection.Handle, _window, Xlib.CWSibling | Xlib.CWStackMode, ref changes);
        _connection.Flush();
    }

    public void Dispose()
    {
        if (_window == 0) return;
        Xlib.XDestroyWindow(_connection.Handle, _window);
        _connection.Flush();
        _window = 0;
    }
}
