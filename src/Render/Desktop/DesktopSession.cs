using System.Diagnostics;
using System.Numerics;
using Bettascape.Engine.Logging;
using Raylib_cs;

namespace Bettascape.Render.Desktop;

/// <summary>
/// The desktop wallpaper of one monitor: its window, its visibility monitor (own X connection,
/// own thread), the pointer as the X server reports it, and the idle-aware frame rate.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly VisibilityMonitor _visibility;
    private readonly X11VisibilityProbe _probe;
    private readonly DesktopPointer _pointer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private DesktopSession(MonitorInfo monitor, ulong window, X11VisibilityProbe probe, DesktopPointer pointer, Log? log)
    {
        Monitor = monitor;
        Window = window;
        _probe = probe;
        _pointer = pointer;
        _visibility = new VisibilityMonitor(probe.IsVisible, VisibilityMonitor.DefaultPeriod, log);
        int monitorIndex = Raylib.GetCurrentMonitor();
        RefreshRate = Math.Max(0, Raylib.GetMonitorRefreshRate(monitorIndex));
    }

    public MonitorInfo Monitor { get; }

    /// <summary>The X11 id of the wallpaper window.</summary>
    public ulong Window { get; }

    /// <summary>The monitor's refresh rate as the window library reports it; 0 when unknown.</summary>
    public int RefreshRate { get; }

    public IVisibilitySource Visibility => _visibility;

    public DesktopPacing Pacing { get; } = new();

    /// <summary>The last pointer position in monitor pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer last rested over the desktop window rather than over another window.</summary>
    public bool PointerOverDesktop { get; private set; }

    /// <summary>Opens the window on <paramref name="monitor"/> through <paramref name="connection"/>, which stays the caller's.</summary>
    public static DesktopSession Open(XConnection connection, MonitorInfo monitor, string title, Log? log = null,
        ConfigFlags extraFlags = 0)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ulong window = WallpaperWindow.Open(connection, monitor, title, extraFlags);
        XConnection? probeConnection = null, pointerConnection = null;
        try
        {
            probeConnection = XConnection.TryOpen(connection.DisplayName, out string problem) ?? throw new InvalidOperationException(problem);
            pointerConnection = XConnection.TryOpen(connection.DisplayName, out problem) ?? throw new InvalidOperationException(problem);
            var session = new DesktopSession(monitor, window,
                new X11VisibilityProbe(probeConnection, monitor.Bounds, window),
                new DesktopPointer(pointerConnection, monitor.Bounds, window), log);
            session._visibility.Start();
            return session;
        }
        catch
        {
            probeConnection?.Dispose();
            pointerConnection?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Reads the pointer and notes its movement for the idle check; call once per drawn frame.</summary>
    public void UpdatePointer()
    {
        if (!_pointer.TryRead(out var position, out bool over)) return;
        PointerPosition = position;
        PointerOverDesktop = over;
        Pacing.ObservePointer(position, Monitor.Bounds.Contains(Monitor.Bounds.X + (int)position.X, Monitor.Bounds.Y + (int)position.Y),
            _clock.Elapsed.TotalSeconds);
    }

    /// <summary>The frame rate to aim for now, given the wallpaper's own frame-rate setting.</summary>
    public int FrameRate(int setting) => Pacing.FrameRate(setting, RefreshRate, _clock.Elapsed.TotalSeconds);

    public void Dispose()
    {
        _visibility.Dispose();
        _probe.Dispose();
        _pointer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
