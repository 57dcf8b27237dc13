using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// Every window of a KWin session with its states and place, from KDE's window management
/// protocol (KWin offers no wlroots foreign toplevels). Frame-loop thread: the events arrive while
/// the connection is pumped.
/// </summary>
public sealed class PlasmaWindowWatch : IDisposable
{
    private const uint Minimised = (uint)OrgKdePlasmaWindowManagement.State.Minimized;
    private const uint Maximised = (uint)OrgKdePlasmaWindowManagement.State.Maximized;
    private const uint FullScreen = (uint)OrgKdePlasmaWindowManagement.State.Fullscreen;
    private const uint OnAllDesktops = (uint)OrgKdePlasmaWindowManagement.State.OnAllDesktops;

    private readonly OrgKdePlasmaWindowManagement _manager;
    private readonly List<Window> _windows = [];
    private bool _showingDesktop;

    internal PlasmaWindowWatch(OrgKdePlasmaWindowManagement manager)
    {
        _manager = manager;
        manager.OnWindow = id => _windows.Add(new Window(manager.GetWindow(id), this));
        manager.OnShowDesktopChanged = state => _showingDesktop = state != 0;
    }

    /// <summary>How many windows there are now.</summary>
    public int Count => _windows.Count;

    /// <summary>
    /// Whether a shown (not minimised) window whose middle is on <paramref name="output"/> (in the
    /// layout's logical pixels) is full screen, or, with <paramref name="maximisedToo"/>, maximised;
    /// only windows on <paramref name="desktop"/> (or on all desktops) count, where it is known.
    /// </summary>
    public bool Covers(PixelRect output, bool maximisedToo, string? desktop = null)
    {
        if (_showingDesktop) return false;
        foreach (var w in _windows)
        {
            if ((w.State & Minimised) != 0 || !output.Contains(w.Place.X + (w.Place.Width / 2), w.Place.Y + (w.Place.Height / 2))) continue;
            if (desktop is not null && (w.State & OnAllDesktops) == 0 && w.Desktops.Count > 0 && !w.Desktops.Contains(desktop)) continue;
            if ((w.State & FullScreen) != 0 || (maximisedToo && (w.State & Maximised) != 0)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var w in _windows) w.Forget();
        _windows.Clear();
        _manager.Discard();
    }

    private sealed class Window
    {
        private readonly OrgKdePlasmaWindow _proxy;

        public Window(OrgKdePlasmaWindow proxy, PlasmaWindowWatch watch)
        {
            _proxy = proxy;
            proxy.OnStateChanged = flags => State = flags;
            proxy.OnGeometry = (x, y, width, height) => Place = new PixelRect(x, y, (int)width, (int)height);
            proxy.OnVirtualDesktopEntered = id => Desktops.Add(id);
            proxy.OnVirtualDesktopLeft = id => Desktops.Remove(id);
            proxy.OnUnmapped = () =>
            {
                watch._windows.Remove(this);
                Forget();
            };
        }

        public uint State { get; private set; }

        public PixelRect Place { get; private set; }

        /// <summary>The virtual desktops the window is on; none said: on all.</summary>
        public HashSet<string> Desktops { get; } = [];

        public void Forget()
        {
            if (!_proxy.IsAlive) return;
            if (_proxy.Version >= OrgKdePlasmaWindow.DestroySince) _proxy.Destroy();
            else _proxy.Discard();
        }
    }
}

/// <summary>
/// KWin's virtual desktops and which one is shown, from KDE's virtual desktop protocol: a window
/// on another desktop covers nothing. Frame-loop thread.
/// </summary>
public sealed class PlasmaDesktopWatch : IDisposable
{
    private readonly OrgKdePlasmaVirtualDesktopManagement _manager;
    private readonly Dictionary<string, OrgKdePlasmaVirtualDesktop> _desktops = [];

    internal PlasmaDesktopWatch(OrgKdePlasmaVirtualDesktopManagement manager)
    {
        _manager = manager;
        manager.OnDesktopCreated = (id, _) =>
        {
            if (_desktops.ContainsKey(id)) return;
            var desktop = manager.GetVirtualDesktop(id);
            desktop.OnActivated = () => Active = id;
            desktop.OnDeactivated = () =>
            {
                if (Active == id) Active = null;
            };
            _desktops[id] = desktop;
        };
        manager.OnDesktopRemoved = id =>
        {
            if (!_desktops.Remove(id, out var desktop)) return;
            if (Active == id) Active = null;
            desktop.Discard();
        };
    }

    /// <summary>The id of the desktop shown now; null until the compositor says.</summary>
    public string? Active { get; private set; }

    public void Dispose()
    {
        foreach (var d in _desktops.Values) d.Discard();
        _desktops.Clear();
        _manager.Discard();
    }
}
