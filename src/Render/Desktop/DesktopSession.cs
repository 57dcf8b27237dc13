using System.Diagnostics;
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Raylib_cs;

namespace Bettascape.Render.Desktop;

/// <summary>
/// The desktop wallpaper of one monitor. Before the window opens it sizes it to the monitor and,
/// before the first map, marks it as the desktop. Once the frame loop exists it pauses the loop
/// while the wallpaper cannot be seen (its own X connection and thread), follows the pointer as
/// the X server reports it, and raises the frame rate while the pointer moves.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly XConnection _connection;
    private readonly Log? _log;
    private readonly string _title;
    private readonly string _marker;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private VisibilityMonitor? _visibility;
    private X11VisibilityProbe? _probe;
    private DesktopPointer? _pointer;
    private readonly (int Id, Vector2 Position)[] _down = new (int, Vector2)[1];
    private int _refreshRate;
    private MonitorChange? _pendingChange;
    private MonitorInfo _probedMonitor = null!;
    private int _polls;
    private int _goneChecks;
    private bool _leftDown;
    private bool _readOk;
    private Vector2 _position;
    private bool _over;

    /// <summary>Uses <paramref name="connection"/> (which stays the caller's) on the frame-loop thread to mark the window.</summary>
    public DesktopSession(XConnection connection, MonitorInfo monitor, string title = "Bettascape", Log? log = null)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Monitor = monitor ?? throw new ArgumentNullException(nameof(monitor));
        _title = title;
        _log = log;
        // Raylib's window handle on Linux is the GLFW window, not the X11 id: the window is found
        // on the server by this title and our process id instead.
        _marker = $"bettascape-wallpaper-{Environment.ProcessId}-{monitor.Index}";
    }

    /// <summary>The monitor covered; follows a change of its size or place.</summary>
    public MonitorInfo Monitor { get; private set; }

    /// <summary>The X11 id of the wallpaper window, once it is open; 0 before.</summary>
    public ulong Window { get; private set; }

    /// <summary>Tells whether the wallpaper can be seen; null until <see cref="Attach"/>.</summary>
    public IVisibilitySource? Visibility => _visibility;

    public DesktopPacing Pacing { get; } = new();

    /// <summary>The last pointer position in monitor pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer last rested over the desktop rather than over another window.</summary>
    public bool PointerOverDesktop { get; private set; }

    /// <summary>The window options for this monitor: its exact size, fixed, marked before it is shown.</summary>
    public WindowOptions ConfigureWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options with
        {
            Width = Monitor.Bounds.Width,
            Height = Monitor.Bounds.Height,
            Title = _marker,
            FullScreen = false,
            Resizable = false,
            // Raylib's full-screen switch rewrites the window state and would lift the desktop above every window.
            FullScreenKeys = false,
            BeforeFirstShow = MarkWindow,
        };
    }

    /// <summary>Hooks the session into the frame loop and starts watching visibility.</summary>
    public void Attach(RenderWindow window, FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(loop);
        if (Window == 0) throw new InvalidOperationException("The window was not opened with this session's window options.");
        if (_visibility != null) throw new InvalidOperationException("The session is already attached.");
        _refreshRate = (int)Math.Round(window.RefreshRate);
        var probeConnection = XConnection.TryOpen(_connection.DisplayName, out string problem)
            ?? throw new InvalidOperationException(problem);
        _probe = new X11VisibilityProbe(probeConnection, Monitor.Bounds, Window);
        var pointerConnection = XConnection.TryOpen(_connection.DisplayName, out problem)
            ?? throw new InvalidOperationException(problem);
        _pointer = new DesktopPointer(pointerConnection, Monitor.Bounds, Window);
        _probedMonitor = Monitor;
        _visibility = new VisibilityMonitor(Probe, VisibilityMonitor.DefaultPeriod, _log);
        _visibility.VisibilityChanged += visible => window.Hidden = !visible;
        loop.FrameRateFilter = FrameRate;
        loop.FrameStarting += _ =>
        {
            ApplyMonitorChange(window);
            UpdatePointer();
        };
        loop.PausedTick += _ => ApplyMonitorChange(window);
        loop.PointerOverride = FeedPointerFromServer;
        _visibility.Start();
    }

    /// <summary>Reads the pointer and notes its movement for the idle check; the frame loop calls this each drawn frame.</summary>
    public void UpdatePointer()
    {
        _readOk = _pointer != null && _pointer.TryRead(out _position, out _over, out _leftDown);
        if (!_readOk) return;
        var position = _position;
        bool over = _over;
        PointerPosition = position;
        PointerOverDesktop = over;
        bool onMonitor = new PixelRect(0, 0, Monitor.Bounds.Width, Monitor.Bounds.Height).Contains((int)position.X, (int)position.Y);
        Pacing.ObservePointer(position, onMonitor, _clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Where the window gets no pointer events although the pointer rests over the desktop (an icon
    /// layer above us takes them), feeds the pointer as the X server reports it; else leaves it to the window.
    /// </summary>
    private bool FeedPointerFromServer(World world)
    {
        if (!_readOk || !_over || Raylib.IsCursorOnScreen()) return false;
        var size = world.Display.Resolution;
        var position = ToRenderPixels(_position, (Monitor.Bounds.Width, Monitor.Bounds.Height), size);
        world.Pointer.FeedMouse(position, true, 0f);
        int n = 0;
        if (_leftDown) _down[n++] = (0, position);
        world.Pointer.Feed(new ReadOnlySpan<(int, Vector2)>(_down, 0, n));
        return true;
    }

    /// <summary>Monitor pixels (origin top left) to render pixels (origin bottom left), as the window's own pointer feed does.</summary>
    public static Vector2 ToRenderPixels(Vector2 monitorPixels, (int Width, int Height) monitor, (int Width, int Height) render)
    {
        float w = Math.Max(1, monitor.Width), h = Math.Max(1, monitor.Height);
        return new Vector2(monitorPixels.X / w * render.Width, (h - monitorPixels.Y) / h * render.Height);
    }

    /// <summary>The frame rate to aim for now, given the wallpaper's own frame-rate setting.</summary>
    public int FrameRate(int setting) => Pacing.FrameRate(setting, _refreshRate, _clock.Elapsed.TotalSeconds);

    // On the probing thread: visibility every poll, the monitor's geometry every fourth (2 s).
    private bool Probe()
    {
        var probe = _probe!;
        if (_polls++ % 4 == 0)
        {
            var change = MonitorChange.Between(_probedMonitor, probe.QueryMonitors());
            // A monitor briefly off while the outputs are reconfigured is not yet gone: ask twice.
            _goneChecks = change is { Gone: true } ? _goneChecks + 1 : 0;
            if (change is { Now: { } now })
            {
                _probedMonitor = now;
                probe.Monitor = now.Bounds;
                Volatile.Write(ref _pendingChange, change);
            }
            else if (_goneChecks >= 2)
            {
                Volatile.Write(ref _pendingChange, change);
            }
        }
        return probe.IsVisible();
    }

    // On the frame loop: the window follows the monitor, or ends when the monitor is gone.
    private void ApplyMonitorChange(RenderWindow window)
    {
        var change = Interlocked.Exchange(ref _pendingChange, null);
        if (change is null) return;
        if (change.Now is not { } now)
        {
            _log?.Warning($"Monitor {Monitor.Name} is gone; the wallpaper on it ends.");
            window.RequestClose();
            return;
        }
        _log?.Info($"Monitor {now.Name} is now {now.Bounds}; the wallpaper follows.");
        Monitor = Monitor with { Bounds = now.Bounds };
        Raylib.SetWindowSize(now.Bounds.Width, now.Bounds.Height);
        DesktopWindowMarker.Mark(_connection, Window, now.Bounds);
        Raylib.SetWindowPosition(now.Bounds.X, now.Bounds.Y);
        if (_pointer != null) _pointer.Monitor = now.Bounds;
    }

    private void MarkWindow()
    {
        ulong window = DesktopWindowMarker.FindOwnWindow(_connection, _marker);
        if (window == 0)
            throw new DisplayUnavailableException("the new window was not found on the X server (is the window library using X11?).");
        DesktopWindowMarker.Mark(_connection, window, Monitor.Bounds);
        Raylib.SetWindowPosition(Monitor.Bounds.X, Monitor.Bounds.Y);
        Raylib.SetWindowTitle(_title);
        Window = window;
    }

    public void Dispose()
    {
        _visibility?.Dispose();
        _probe?.Dispose();
        _pointer?.Dispose();
    }
}
