using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Asks the X server whether the wallpaper window on a monitor can be seen: the window manager's
/// stacking list for full-screen windows, the top-level windows for unmanaged covers, the
/// screen-saver extension and display power state where the server has them.
/// </summary>
public sealed class X11VisibilityProbe : IDisposable
{
    private readonly XConnection _connection;
    private readonly nuint _ownWindow;
    private readonly bool _screenSaver;
    private readonly bool _dpms;
    private readonly List<WindowSnapshot> _windows = new();

    /// <summary>Takes ownership of the connection; it must be used by the probing thread only.</summary>
    public X11VisibilityProbe(XConnection connection, PixelRect monitor, ulong ownWindow)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Monitor = monitor;
        _ownWindow = (nuint)ownWindow;
        _screenSaver = X11Libraries.ScreenSaverAvailable
            && XScreenSaver.XScreenSaverQueryExtension(connection.Handle, out _, out _) != 0;
        _dpms = X11Libraries.DpmsAvailable
            && Dpms.DPMSQueryExtension(connection.Handle, out _, out _) != 0
            && Dpms.DPMSCapable(connection.Handle) != 0;
    }

    /// <summary>The monitor's rectangle; the probing thread may move it when the monitor changes.</summary>
    public PixelRect Monitor { get; set; }

    /// <summary>The monitors as they are now, asked on this probe's own connection.</summary>
    public IReadOnlyList<MonitorInfo> QueryMonitors() => MonitorLayout.Query(_connection);

    /// <summary>Whether the wallpaper can be seen now.</summary>
    public bool IsVisible()
    {
        bool saverOn = _screenSaver
            && XScreenSaver.XScreenSaverQueryInfo(_connection.Handle, _connection.Root, out var info) != 0
            && info.State == XScreenSaver.StateOn;
        bool poweredDown = _dpms
            && Dpms.DPMSInfo(_connection.Handle, out ushort level, out byte enabled) != 0
            && enabled != 0 && level != Dpms.ModeOn;
        // A blank screen hides everything: no need to ask about each window.
        if (saverOn || poweredDown) return false;
        CollectWindows();
        return VisibilityRules.IsVisible(VisibilityRules.IsCovered(Monitor, _windows), saverOn, poweredDown);
    }

    private void CollectWindows()
    {
        _windows.Clear();
        var clients = _connection.ReadLongs(_connection.Root, "_NET_CLIENT_LIST_STACKING")
            ?? _connection.ReadLongs(_connection.Root, "_NET_CLIENT_LIST")
            ?? [];
        nuint fullScreen = _connection.Atom("_NET_WM_STATE_FULLSCREEN");
        nuint hidden = _connection.Atom("_NET_WM_STATE_HIDDEN");
        foreach (var client in clients)
        {
            if (client == _ownWindow) continue;
            var state = _connection.ReadLongs(client, "_NET_WM_STATE");
            if (state is null || Array.IndexOf(state, fullScreen) < 0) continue;
            if (!_connection.TryGetRootBounds(client, out var bounds, out var attributes)) continue;
            _windows.Add(new WindowSnapshot(bounds, attributes.MapState == Xlib.IsViewable, true,
                Array.IndexOf(state, hidden) >= 0));
        }
        foreach (var top in _connection.Children(_connection.Root, out _))
        {
            if (top == _ownWindow || !_connection.TryGetAttributes(top, out var attributes)) continue;
            if (attributes.OverrideRedirect == 0 || attributes.MapState != Xlib.IsViewable || attributes.Class != 1) continue;
            _windows.Add(new WindowSnapshot(new PixelRect(attributes.X, attributes.Y, attributes.Width, attributes.Height),
                true, false, false, OverrideRedirect: true));
        }
    }

    public void Dispose() => _connection.Dispose();
}
