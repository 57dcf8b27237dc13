using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Render;
using Raylib_cs;

namespace Bettascape.Desktop.Gnome;

/// <summary>
/// The wallpaper of one monitor on GNOME: an ordinary window (through XWayland on Wayland) sized
/// to the monitor and marked for the shell extension, which shows clones of it as the monitor's
/// background and keeps the window itself out of sight. A thread asks the extension a few times a
/// second what covers the monitor and pauses the window by the cover rule; while the extension
/// does not answer (disabled, or the screen locked) the window is taken off the screen, and it
/// comes back when the extension does.
/// </summary>
public sealed class GnomeWallpaperWindow : IWindowIntegration
{
    /// <summary>How often the extension is asked; a covered monitor pauses within about this.</summary>
    public static TimeSpan PollPeriod { get; } = TimeSpan.FromMilliseconds(250);

    private readonly XConnection _connection;
    private readonly ShellConnection _shell;
    private string _title;
    private readonly Action? _openSettings;
    private readonly TextWriter? _status;
    private readonly Log? _log;
    private RenderWindow? _window;
    private ShellPointerFeed? _pointer;
    private VisibilityMonitor? _visibility;
    private ulong _xWindow;
    private int _pauseWhenCovered;
    private volatile bool _extensionPresent = true;
    private bool _shownPresent = true;
    private uint? _settingsSeen;
    private int _settingsAsked;
    private MonitorInfo _monitor;
    private XConnection? _probeConnection;
    private int _probes;
    private MonitorInfo? _movedTo;
    private volatile bool _monitorGone;

    /// <param name="connection">The X connection (XWayland's on Wayland) the window is marked on; it stays the caller's.</param>
    /// <param name="openSettings">Opens the settings when the desktop's menu asks for them; run on the frame loop.</param>
    /// <param name="status">Where each change of state is reported, one line each.</param>
    public GnomeWallpaperWindow(XConnection connection, MonitorInfo monitor, ShellConnection shell,
        CoverPause pauseWhenCovered = CoverPause.Maximised, Action? openSettings = null, TextWriter? status = null, Log? log = null)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        _monitor = monitor ?? throw new ArgumentNullException(nameof(monitor));
        _shell = shell ?? throw new ArgumentNullException(nameof(shell));
        _pauseWhenCovered = (int)pauseWhenCovered;
        _openSettings = openSettings;
        _status = status;
        _log = log;
        _title = GnomeShellExtension.WindowTitle(monitor.Index, monitor.Bounds);
    }

    /// <summary>The monitor covered; follows a change of its size or place.</summary>
    public MonitorInfo Monitor => Volatile.Read(ref _monitor);

    /// <summary>Which windows over the monitor pause the wallpaper; any thread may change it.</summary>
    public CoverPause PauseWhenCovered
    {
        get => (CoverPause)Volatile.Read(ref _pauseWhenCovered);
        set
        {
            Volatile.Write(ref _pauseWhenCovered, (int)value);
            _visibility?.PollSoon();
        }
    }

    public WindowOptions ConfigureWindow(WindowOptions options) => MonitorWindowOptions.For(options, Monitor, _title, MarkWindow);

    public void Attach(RenderWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (_xWindow == 0) throw new InvalidOperationException("The window was not opened with this wallpaper's window options.");
        if (_visibility != null) throw new InvalidOperationException("The wallpaper is already attached.");
        _window = window;
        // The pointer reaches only the shell's copy of the picture: the extension says what it does there.
        _pointer = new ShellPointerFeed(() => Monitor.Bounds);
        _shell.WatchPointer(_pointer.Tell);
        window.PointerOverSurface = _pointer.Over;
        window.PointerOnlyFromSurfaceHook = true;
        window.ButtonEvents = _pointer;
        // The probe's thread has an X connection of its own, to follow the monitor.
        _probeConnection = XConnection.TryOpen(_connection.DisplayName, out string problem) ?? throw new InvalidOperationException(problem);
        _visibility = new VisibilityMonitor(Probe, PollPeriod, _log);
        _visibility.VisibilityChanged += visible => window.Hidden = !visible;
        if (_status is { } status)
        {
            status.WriteLine($"bettascape: wallpaper on monitor {Monitor.Index} ({Monitor.Name} {Monitor.Bounds}) for the GNOME Shell extension, window 0x{_xWindow:x}.");
            _visibility.VisibilityChanged += visible =>
                status.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")} ({FramesDrawn} frames drawn)");
        }
        _visibility.Start();
    }

    /// <summary>Frames drawn so far (the loop runs the host frame only for a frame it draws).</summary>
    public long FramesDrawn => Interlocked.Read(ref _framesDrawn);

    private long _framesDrawn;

    public void HostFrame(FrameInput input, World world)
    {
        Interlocked.Increment(ref _framesDrawn);
        FollowExtension();
        FollowInsets(input);
    }

    // The shell's top bar (and docks) are told to X clients as the work area: the gear and the
    // panel keep out of them. They change rarely: a look every two seconds is soon enough.
    private void FollowInsets(FrameInput input)
    {
        double now = Environment.TickCount64 / 1000.0;
        if (now >= _insetsDue)
        {
            _insetsDue = now + 2;
            _insets = WorkArea.Query(_connection, Monitor.Bounds, (nuint)_xWindow);
        }
        input.Insets = _insets;
    }

    private double _insetsDue;
    private Bettascape.Engine.Display.EdgeInsets _insets;

    public void PausedTick(World world) => FollowExtension();

    // On the probe's thread: the extension's answer decides whether the monitor's wallpaper can be seen.
    private bool Probe()
    {
        // About once a second: the monitor unplugged, or moved or resized.
        if (_probes++ % 4 == 0 && _probeConnection is { } x && !_monitorGone)
        {
            var now = MonitorLayout.Query(x);
            var mine = now.FirstOrDefault(m => m.Name == Monitor.Name);
            if (mine is null) _monitorGone = true;
            else if (mine.Bounds != Monitor.Bounds && Volatile.Read(ref _movedTo)?.Bounds != mine.Bounds) Volatile.Write(ref _movedTo, mine);
        }
        ShellState? state;
        // A shell too busy to answer in time (under load) tells nothing new: the last answer stands.
        try { state = _shell.ReadState(busyThrows: true); }
        catch (TimeoutException) { return _lastSeen; }
        _extensionPresent = state is not null;
        if (state is null) return _lastSeen = false;
        if (_settingsSeen is uint seen && state.SettingsRequests != seen) Interlocked.Increment(ref _settingsAsked);
        _settingsSeen = state.SettingsRequests;
        return _lastSeen = !state.Hides(Monitor.Bounds, PauseWhenCovered);
    }

    private bool _lastSeen = true;

    // On the frame loop, which owns the window.
    private void FollowExtension()
    {
        if (_monitorGone)
        {
            if (_window is { ShouldClose: false } window)
            {
                _status?.WriteLine($"bettascape: monitor {Monitor.Name} is gone; its wallpaper ends.");
                window.RequestClose();
            }
            return;
        }
        if (Interlocked.Exchange(ref _movedTo, null) is { } moved) Move(moved);
        bool present = _extensionPresent;
        if (present != _shownPresent)
        {
            _shownPresent = present;
            if (present)
            {
                // A withdrawn window loses its state; the shell adopts it again when it is mapped.
                GnomeWindowMarker.Mark(_connection, _xWindow, Monitor.Bounds);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            else
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            }
            _status?.WriteLine(present
                ? "bettascape: the GNOME Shell extension is back; the wallpaper shows again."
                : $"bettascape: the GNOME Shell extension does not answer (disabled, or the screen is locked); the wallpaper waits for it. To enable it: {GnomeShellExtension.EnableCommand}");
        }
        if (Interlocked.Exchange(ref _settingsAsked, 0) > 0) _openSettings?.Invoke();
    }

    // The window follows its monitor, and its title tells the extension where it now belongs.
    private void Move(MonitorInfo moved)
    {
        Volatile.Write(ref _monitor, moved);
        _title = GnomeShellExtension.WindowTitle(moved.Index, moved.Bounds);
        Raylib.SetWindowTitle(_title);
        GnomeWindowMarker.Mark(_connection, _xWindow, moved.Bounds);
        _status?.WriteLine($"bettascape: monitor {moved.Name} is now {moved.Bounds}; the wallpaper follows it.");
        _visibility?.PollSoon();
    }

    private void MarkWindow()
    {
        ulong window = DesktopWindowMarker.FindOwnWindow(_connection, _title);
        if (window == 0)
            throw new DisplayUnavailableException("the new window was not found on the X server (is the window library using X11?).");
        GnomeWindowMarker.Mark(_connection, window, Monitor.Bounds);
        Raylib.SetWindowState(ConfigFlags.UnfocusedWindow);
        Raylib.SetWindowPosition(Monitor.Bounds.X, Monitor.Bounds.Y);
        _xWindow = window;
    }

    public void Dispose()
    {
        _visibility?.Dispose();
        _probeConnection?.Dispose();
    }
}
