using System.Numerics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Reads the pointer from the X server, for when the desktop window gets no pointer events
/// (another client, such as a file manager's icon layer, takes them). Frame-loop thread only.
/// </summary>
public sealed class XPointerReader : IDisposable
{
    private const uint Button1Mask = 1 << 8;
    private readonly XConnection _connection;
    private readonly nuint _window;
    private readonly Dictionary<nuint, bool> _desktopTopLevels = new();
    private nuint _topLevel;
    private long _topLevelCheckedAt;

    /// <summary>Takes ownership of the connection.</summary>
    public XPointerReader(XConnection connection, PixelRect monitor, ulong window)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Monitor = monitor;
        _window = (nuint)window;
    }

    /// <summary>The monitor's rectangle; moved when the monitor changes.</summary>
    public PixelRect Monitor { get; set; }

    /// <summary>
    /// The pointer in monitor pixels (origin top left), and whether it rests over the desktop: our
    /// window, or another desktop-type window above it (a file manager's icon layer).
    /// </summary>
    public bool TryRead(out Vector2 position, out bool overDesktop) => TryRead(out position, out overDesktop, out _);

    /// <summary>As <see cref="TryRead(out Vector2, out bool)"/>, with the state of the left (first) button.</summary>
    public bool TryRead(out Vector2 position, out bool overDesktop, out bool leftDown)
    {
        position = default;
        overDesktop = false;
        leftDown = false;
        if (Xlib.XQueryPointer(_connection.Handle, _connection.Root, out _, out nuint child, out int x, out int y,
                out _, out _, out uint mask) == 0)
            return false;
        var monitor = Monitor;
        position = new Vector2(x - monitor.X, y - monitor.Y);
        leftDown = (mask & Button1Mask) != 0;
        if (!monitor.Contains(x, y)) return true;
        overDesktop = child == _window || child == TopLevel() || IsDesktopWindow(child)
            // The window manager may have framed the window since the last look (just after it was shown).
            || (child != 0 && child == TopLevel(fresh: true));
        return true;
    }

    private bool IsDesktopWindow(nuint topLevel)
    {
        if (topLevel == 0) return false;
        if (_desktopTopLevels.TryGetValue(topLevel, out bool known)) return known;
        // The window type sits on the client, which the window manager may have put in a frame.
        // An input-only window shows nothing: what shows there is the desktop (spectrwm keeps one
        // over the whole screen, above a wallpaper kept at the bottom).
        bool desktop = HasDesktopType(topLevel) || IsInputOnly(topLevel);
        if (!desktop)
        {
            foreach (var client in _connection.Children(topLevel, out _))
            {
                if (HasDesktopType(client)) { desktop = true; break; }
            }
        }
        if (_desktopTopLevels.Count > 256) _desktopTopLevels.Clear();
        _desktopTopLevels[topLevel] = desktop;
        return desktop;
    }

    private bool IsInputOnly(nuint window) =>
        _connection.TryGetAttributes(window, out var attributes) && attributes.Class == Xlib.InputOnly;

    private bool HasDesktopType(nuint window)
    {
        var types = _connection.ReadLongs(window, "_NET_WM_WINDOW_TYPE");
        return types != null && Array.IndexOf(types, _connection.Atom("_NET_WM_WINDOW_TYPE_DESKTOP")) >= 0;
    }

    // The window manager may wrap our window in a frame; the pointer reports that frame.
    private nuint TopLevel(bool fresh = false)
    {
        long now = Environment.TickCount64;
        // Not looked up yet while 0 (the walk gives at least the window itself).
        if (_topLevel != 0 && now - _topLevelCheckedAt < (fresh ? 100 : 1000)) return _topLevel;
        _topLevelCheckedAt = now;
        return _topLevel = _connection.TopLevel(_window);
    }

    public void Dispose() => _connection.Dispose();
}
