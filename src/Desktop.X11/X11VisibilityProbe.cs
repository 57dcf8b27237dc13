using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Asks the X server whether the wallpaper window on a monitor can be seen: whether it is mapped,
/// the window manager's stacking list for full-screen and maximised windows, the opaque windows
/// stacked above it, the screen-saver extension and display power state where the server has them.
/// An unmanaged wallpaper is also put back at the bottom here when something got below it, and
/// so is a desktop-type one once no window manager runs to keep it there.
/// </summary>
public sealed class X11VisibilityProbe : IDisposable
{
    private readonly XConnection _connection;
    private readonly nuint _ownWindow;
    private int _policy;
    private readonly bool _keepAtBottom;
    private readonly bool _screenSaver;
    private readonly bool _dpms;
    private readonly List<WindowSnapshot> _windows = new();

    /// <summary>Takes ownership of the connection; it must be used by the probing thread only.</summary>
    /// <param name="keepAtBottom">Lower the window again whenever another shown window is below it.</param>
    public X11VisibilityProbe(XConnection connection, PixelRect monitor, ulong ownWindow, CoverPause policy = CoverPause.Full,
        bool keepAtBottom = false)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Monitor = monitor;
        _ownWindow = (nuint)ownWindow;
        _policy = (int)policy;
        _keepAtBottom = keepAtBottom;
        _screenSaver = X11Libraries.ScreenSaverAvailable
            && XScreenSaver.XScreenSaverQueryExtension(connection.Handle, out _, out _) != 0;
        _dpms = X11Libraries.DpmsAvailable
            && Dpms.DPMSQueryExtension(connection.Handle, out _, out _) != 0
            && Dpms.DPMSCapable(connection.Handle) != 0;
    }

    /// <summary>Which ordinary windows pause the wallpaper; any thread may change it, the next check follows.</summary>
    public CoverPause Policy
    {
        get => (CoverPause)Volatile.Read(ref _policy);
        set => Volatile.Write(ref _policy, (int)value);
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
        // Unmapped (by a window manager's iconify, or by anyone where there is none): nothing shows.
        if (!_connection.TryGetAttributes(_ownWindow, out var own) || own.MapState != Xlib.IsViewable) return false;
        CollectWindows();
        return VisibilityRules.IsVisible(VisibilityRules.IsCovered(Monitor, _windows, Policy), saverOn, poweredDown);
    }

    private void CollectWindows()
    {
        _windows.Clear();
        var clients = _connection.ReadLongs(_connection.Root, "_NET_CLIENT_LIST_STACKING")
            ?? _connection.ReadLongs(_connection.Root, "_NET_CLIENT_LIST")
            ?? [];
        nuint fullScreen = _connection.Atom("_NET_WM_STATE_FULLSCREEN");
        nuint hidden = _connection.Atom("_NET_WM_STATE_HIDDEN");
        nuint maximisedVertically = _connection.Atom("_NET_WM_STATE_MAXIMIZED_VERT");
        nuint maximisedHorizontally = _connection.Atom("_NET_WM_STATE_MAXIMIZED_HORZ");
        foreach (var client in clients)
        {
            if (client == _ownWindow) continue;
            var state = _connection.ReadLongs(client, "_NET_WM_STATE");
            if (state is null) continue;
            bool full = Array.IndexOf(state, fullScreen) >= 0;
            bool maximised = Array.IndexOf(state, maximisedVertically) >= 0 && Array.IndexOf(state, maximisedHorizontally) >= 0;
            if (!full && !maximised) continue;
            if (!_connection.TryGetRootBounds(client, out var bounds, out var attributes)) continue;
            _windows.Add(new WindowSnapshot(bounds, attributes.MapState == Xlib.IsViewable, full,
                Array.IndexOf(state, hidden) >= 0, Maximised: maximised));
        }

        // The root's children, bottom first: what is above our window (or its frame) hides it.
        var tops = _connection.Children(_connection.Root, out _);
        int ownAt = Array.IndexOf(tops, _connection.TopLevel(_ownWindow));
        bool somethingBelow = false;
        // Without a compositor an alpha channel is never blended: a window with one hides what is below.
        bool compositing = _connection.CompositorRuns();
        for (int i = 0; i < tops.Length; i++)
        {
            if (i == ownAt || !_connection.TryGetAttributes(tops[i], out var attributes)) continue;
            if (attributes.MapState != Xlib.IsViewable || attributes.Class != Xlib.InputOutput) continue;
            int border = 2 * attributes.BorderWidth;
            var bounds = new PixelRect(attributes.X, attributes.Y, attributes.Width + border, attributes.Height + border);
            if (ownAt >= 0 && i < ownAt)
            {
                // Only what could show through counts, and never another of our wallpapers (of a
                // mirrored or overlapping monitor): two of them would take turns at the bottom.
                if (!somethingBelow && bounds.Intersects(Monitor)
                    && _connection.ReadLongs(tops[i], DesktopWindowMarker.OwnProperty) is null)
                    somethingBelow = true;
                continue;
            }
            // A window with an alpha channel may be see-through under a compositor: it hides nothing for sure
            // (spectrwm's bar and frames have one).
            _windows.Add(new WindowSnapshot(bounds, true, false, false,
                OverrideRedirect: attributes.OverrideRedirect != 0, Above: attributes.Depth != 32 || !compositing));
        }
        // A window manager that exits maps its clients back in an order of its own, and nothing
        // keeps a desktop window below them any more.
        if (somethingBelow && (_keepAtBottom || WindowManagerCheck.Name(_connection) is null))
        {
            DesktopWindowMarker.Lower(_connection, _ownWindow);
        }
    }

    public void Dispose() => _connection.Dispose();
}
