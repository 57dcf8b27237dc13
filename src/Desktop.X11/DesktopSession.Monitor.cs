using Bettascape.Render;
using Raylib_cs;

namespace Bettascape.Desktop.X11;

public sealed partial class DesktopSession
{
    private MonitorChange? _pendingChange;
    private MonitorInfo _probedMonitor = null!;
    private int _polls;
    private int _goneChecks;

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
}
