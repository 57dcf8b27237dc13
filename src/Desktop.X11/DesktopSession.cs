using Bettascape.Desktop;
using Bettascape.Render;
using System.Diagnostics;
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Raylib_cs;

namespace Bettascape.Desktop.X11;

/// <summary>
/// The desktop wallpaper of one monitor. Before the window opens it sizes it to the monitor and,
/// before the first map, marks it as the desktop. In the frame loop it pauses the window while
/// the wallpaper cannot be seen (its own X connection and thread), follows the monitor and the
/// pointer as the X server reports them, and raises the frame rate while the pointer moves.
/// </summary>
public sealed partial class DesktopSession : IWindowIntegration, IKeyboardOnDemand
{
    private readonly XConnection _connection;
    private readonly Log? _log;
    private readonly string _title;
    private readonly string _marker;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TextWriter? _status;
    private RenderWindow? _window;
    private Bettascape.Engine.Display.EdgeInsets _insets;
    private double _insetsDue;
    private float _uiScale = 1f;
    private volatile VisibilityMonitor? _visibility;
    private volatile X11VisibilityProbe? _probe;
    private XPointerReader? _pointer;
    private int _refreshRate;

    /// <summary>Uses <paramref name="connection"/> (which stays the caller's) on the frame-loop thread to mark the window.</summary>
    /// <param name="mode">Desktop or unmanaged; <see cref="WallpaperMode.Auto"/> is decided by the caller, and counts as desktop here.</param>
    /// <param name="status">Where the window's id and each change of visibility are reported, one line each.</param>
    public DesktopSession(XConnection connection, MonitorInfo monitor, string title = "Bettascape", Log? log = null,
        WallpaperMode mode = WallpaperMode.Desktop, CoverPause pauseWhenCovered = CoverPause.Maximised, TextWriter? status = null)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Monitor = monitor ?? throw new ArgumentNullException(nameof(monitor));
        _title = title;
        _log = log;
        Mode = mode == WallpaperMode.Unmanaged ? WallpaperMode.Unmanaged : WallpaperMode.Desktop;
        _pauseWhenCovered = (int)pauseWhenCovered;
        _status = status;
        // Raylib's window handle on Linux is the GLFW window, not the X11 id: the window is found
        // on the server by this title and our process id instead.
        _marker = $"bettascape-wallpaper-{Environment.ProcessId}-{monitor.Index}";
    }

    /// <summary>The monitor covered; follows a change of its size or place.</summary>
    public MonitorInfo Monitor { get; private set; }

    /// <summary>How the window sits: marked as the desktop, or unmanaged and kept at the bottom by us.</summary>
    public WallpaperMode Mode { get; }

    /// <summary>Which ordinary windows over the monitor pause the wallpaper; any thread may change it while the session runs.</summary>
    public CoverPause PauseWhenCovered
    {
        get => (CoverPause)Volatile.Read(ref _pauseWhenCovered);
        set
        {
            Volatile.Write(ref _pauseWhenCovered, (int)value);
            if (_probe is { } probe) probe.Policy = value;
            _visibility?.PollSoon();
        }
    }

    private int _pauseWhenCovered;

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
    public WindowOptions ConfigureWindow(WindowOptions options) => MonitorWindowOptions.For(options, Monitor, _marker, MarkWindow);

    /// <summary>Starts watching visibility and the pointer once the window is open; the loop then calls the frame members.</summary>
    public void Attach(RenderWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (Window == 0) throw new InvalidOperationException("The window was not opened with this session's window options.");
        if (_visibility != null) throw new InvalidOperationException("The session is already attached.");
        _window = window;
        _refreshRate = (int)Math.Round(window.RefreshRate);
        // Each of the other threads' X work gets a connection of its own.
        // Mapping put an unmanaged window on top of the stack; from now on the probe keeps it down.
        if (Mode == WallpaperMode.Unmanaged) DesktopWindowMarker.Lower(_connection, Window);
        _probe = new X11VisibilityProbe(OpenAnother(), Monitor.Bounds, Window, PauseWhenCovered,
            keepAtBottom: Mode == WallpaperMode.Unmanaged);
        // A change made while the probe was being made is not lost.
        _probe.Policy = PauseWhenCovered;
        _pointer = new XPointerReader(OpenAnother(), Monitor.Bounds, Window);
        window.PointerOverSurface = PointerOverSurface;
        _probedMonitor = Monitor;
        _visibility = new VisibilityMonitor(Probe, VisibilityMonitor.DefaultPeriod, _log);
        _visibility.VisibilityChanged += visible => window.Hidden = !visible;
        _status?.WriteLine($"bettascape: wallpaper on monitor {Monitor.Index} ({Monitor.Name} {Monitor.Bounds}), window 0x{Window:x}.");
        _visibility.Start();
    }

    /// <summary>Start of each drawn frame: follows a monitor change and reads the pointer.</summary>
    public void HostFrame(FrameInput input, World world)
    {
        if (_window is null) return;
        ReportState(visible: true);
        _framesBegun++;
        ApplyMonitorChange(_window);
        if (!_pointerReadThisFrame) UpdatePointer();
        _pointerReadThisFrame = false;
        FollowInsets(input);
        FollowKeyboard();
        KeepShieldAbove();
    }

    // Panels, docks and the desktop's scale change rarely: a look every two seconds is soon enough.
    private void FollowInsets(FrameInput input)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _insetsDue)
        {
            _insetsDue = now + 2;
            _insets = WorkArea.Query(_connection, Monitor.Bounds, (nuint)Window);
            _uiScale = DesktopScale.FromResources(_connection.ReadText(_connection.Root, "RESOURCE_MANAGER"));
        }
        input.Insets = _insets;
        input.UiScale = _uiScale;
    }

    public void PausedTick(World world)
    {
        if (_window is null) return;
        ReportState(visible: false);
        ApplyMonitorChange(_window);
        FollowKeyboard();
    }

    public bool FeedPointer(FrameInput input, World world) => FeedPointerFromServer(world, input);

    // Said by the frame loop as it stops or starts drawing, with the frames drawn so far: a
    // counter to check a pause against (none drawn while paused), not a processor share.
    private void ReportState(bool visible)
    {
        if (visible == _reportedVisible) return;
        _reportedVisible = visible;
        _status?.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")} ({_framesBegun} frames drawn)");
    }

    private long _framesBegun;
    private bool _reportedVisible = true;

    /// <summary>Whether the pointer moving over the monitor may raise the frame rate above the setting (off unless the user asks).</summary>
    public bool FasterWhilePointerMoves
    {
        get => Pacing.FasterWhilePointerMoves;
        set => Pacing.FasterWhilePointerMoves = value;
    }

    /// <summary>The frame rate to aim for now, given the wallpaper's own frame-rate setting.</summary>
    public int FrameRate(int setting)
    {
        int rate = Pacing.FrameRate(setting, _refreshRate, _clock.Elapsed.TotalSeconds);
        // Said once a change, so a raised rate can be seen without timing frames.
        bool first = _loggedRate == int.MinValue;
        if (rate != _loggedRate && (!first || rate > setting))
            _log?.Info(rate > setting ? $"Frame rate: {rate} fps while the pointer moves." : $"Frame rate: {rate} fps, the setting.");
        _loggedRate = rate;
        return rate;
    }

    private int _loggedRate = int.MinValue;

    private XConnection OpenAnother() =>
        XConnection.TryOpen(_connection.DisplayName, out string problem) ?? throw new InvalidOperationException(problem);

    private void MarkWindow()
    {
        ulong window = DesktopWindowMarker.FindOwnWindow(_connection, _marker);
        if (window == 0)
            throw new DisplayUnavailableException("the new window was not found on the X server (is the window library using X11?).");
        if (Mode == WallpaperMode.Unmanaged) DesktopWindowMarker.MakeUnmanaged(_connection, window);
        DesktopWindowMarker.Mark(_connection, window, Monitor.Bounds);
        // The window library asks for the keyboard when it shows a window; a wallpaper never does.
        Raylib.SetWindowState(ConfigFlags.UnfocusedWindow);
        Raylib.SetWindowPosition(Monitor.Bounds.X, Monitor.Bounds.Y);
        Raylib.SetWindowTitle(_title);
        Window = window;
    }

    public void Dispose()
    {
        if (_window is not null) _window.PointerOverSurface = null;
        _shield?.Dispose();
        _visibility?.Dispose();
        _probe?.Dispose();
        _pointer?.Dispose();
    }
}
