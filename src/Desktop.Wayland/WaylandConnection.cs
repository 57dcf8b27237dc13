using System.Runtime.InteropServices;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// The connection to the Wayland compositor: the globals the wallpaper uses (compositor, layer
/// shell, outputs, seat) and the event pump. One thread only: the frame loop's.
/// </summary>
public sealed class WaylandConnection : IDisposable
{
    private readonly WlRegistry _registry;
    private readonly List<WaylandOutput> _outputs = [];
    private WlCompositor? _compositor;
    private ZwlrLayerShellV1? _layerShell;
    private WlSeat? _seat;
    private WpFractionalScaleManagerV1? _fractionalScales;
    private WpViewporter? _viewporter;
    private WlShm? _shm;
    private readonly HashSet<WlShm.Format> _shmFormats = [];
    private nint _display;

    private WaylandConnection(nint display)
    {
        _display = display;
        _registry = new WlDisplay(WaylandProxy.ForDisplay(display)).GetRegistry();
        _registry.OnGlobal = OnGlobal;
        _registry.OnGlobalRemove = OnGlobalRemove;
        Roundtrip(); // globals
        Roundtrip(); // what the bound objects send first (output modes and names, seat capabilities)
    }

    internal nint Display => _display;

    /// <summary>The outputs the compositor has now, in the order it announced them.</summary>
    public IReadOnlyList<WaylandOutput> Outputs => _outputs;

    /// <summary>Whether the compositor offers the layer shell, which a background surface needs.</summary>
    public bool HasLayerShell => _layerShell is not null;

    internal WlCompositor Compositor => _compositor ?? throw new WaylandException("the compositor offers no wl_compositor.");

    internal ZwlrLayerShellV1 LayerShell => _layerShell ?? throw new WaylandException(NoLayerShellMessage);

    /// <summary>The session's toplevel windows, where the compositor tells them (wlroots' foreign toplevel protocol); null where it does not.</summary>
    public ToplevelWatch? Toplevels { get; private set; }

    /// <summary>The session's windows where the compositor tells them through KDE's window management protocol (KWin); null where it does not.</summary>
    public PlasmaWindowWatch? PlasmaWindows { get; private set; }

    /// <summary>KWin's virtual desktops, where the compositor tells them; null where it does not.</summary>
    public PlasmaDesktopWatch? PlasmaDesktops { get; private set; }

    /// <summary>The fractional scale protocol with the viewporter it needs, where the compositor offers both; null elsewhere.</summary>
    internal (WpFractionalScaleManagerV1 Scales, WpViewporter Viewporter)? FractionalScale =>
        _fractionalScales is { } scales && _viewporter is { } viewporter ? (scales, viewporter) : null;

    /// <summary>Shared-memory buffers, where the compositor offers them (every compositor should); null elsewhere.</summary>
    internal WlShm? Shm => _shm;

    /// <summary>Whether the compositor takes shared-memory buffers of this pixel format (it says once wl_shm is bound).</summary>
    internal bool TakesShmFormat(WlShm.Format format) => _shmFormats.Contains(format);

    /// <summary>Gives the keyboard back to the window that had it before ours, where the compositor lists windows; false where it cannot.</summary>
    internal bool HandBackKeyboard() => _seat is { } seat && Toplevels is { } toplevels && toplevels.ActivateLast(seat);

    /// <summary>The pointer of the first seat, once the seat says it has one.</summary>
    public WaylandPointer? Pointer { get; private set; }

    /// <summary>The keyboard of the first seat, once the seat says it has one.</summary>
    public WaylandKeyboard? Keyboard { get; private set; }

    public const string NoLayerShellMessage =
        "this Wayland compositor does not offer the layer shell (zwlr_layer_shell_v1) that a desktop background needs; " +
        "sway, Hyprland, river, labwc, wayfire and KDE Plasma do, GNOME and weston do not";

    /// <summary>Raised when an output goes away, with the output that went.</summary>
    public event Action<WaylandOutput>? OutputRemoved;

    /// <summary>Raised when an output is added and has described itself.</summary>
    public event Action<WaylandOutput>? OutputAdded;

    /// <summary>Connects to the compositor named by WAYLAND_DISPLAY; null with the reason when it cannot.</summary>
    public static WaylandConnection? TryOpen(out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            problem = "WAYLAND_DISPLAY is not set: this is not a Wayland session";
            return null;
        }
        if (!WaylandClient.Available() || !NativeLibrary.TryLoad(WaylandEgl.Library, out _) || !NativeLibrary.TryLoad(Egl.Library, out _))
        {
            problem = "libwayland-client, libwayland-egl or libEGL is missing (Debian: apt install libwayland-client0 libwayland-egl1 libegl1)";
            return null;
        }
        nint display = WaylandClient.wl_display_connect(null);
        if (display == 0)
        {
            problem = $"cannot connect to the Wayland compositor \"{Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\"";
            return null;
        }
        try
        {
            return new WaylandConnection(display);
        }
        catch (WaylandException e)
        {
            WaylandClient.wl_display_disconnect(display);
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Sends what is queued and waits until the compositor has handled it and answered.</summary>
    public void Roundtrip()
    {
        if (WaylandClient.wl_display_roundtrip(_display) < 0) throw Lost();
        RethrowFailures();
    }

    /// <summary>
    /// Handles the events that have arrived, waiting at most <paramref name="timeoutMs"/> for the
    /// first (0: do not wait). Returns false once the connection is lost.
    /// </summary>
    public bool Pump(int timeoutMs)
    {
        while (WaylandClient.wl_display_prepare_read(_display) != 0)
            if (WaylandClient.wl_display_dispatch_pending(_display) < 0) return false;
        WaylandClient.wl_display_flush(_display);
        var fd = new Poll.PollFd { Fd = WaylandClient.wl_display_get_fd(_display), Events = Poll.In };
        int ready = Poll.poll(ref fd, 1, timeoutMs);
        if (ready > 0 && (fd.Revents & Poll.In) != 0)
        {
            if (WaylandClient.wl_display_read_events(_display) < 0) return false;
        }
        else
        {
            WaylandClient.wl_display_cancel_read(_display);
        }
        if (WaylandClient.wl_display_dispatch_pending(_display) < 0) return false;
        RethrowFailures();
        return true;
    }

    public void Flush() => WaylandClient.wl_display_flush(_display);

    public void Dispose()
    {
        if (_display == 0) return;
        Toplevels?.Dispose();
        PlasmaWindows?.Dispose();
        PlasmaDesktops?.Dispose();
        Pointer?.Dispose();
        Keyboard?.Dispose();
        _seat?.Discard();
        foreach (var o in _outputs) o.Proxy.Discard();
        _layerShell?.Discard();
        _fractionalScales?.Discard();
        _viewporter?.Discard();
        _shm?.Discard();
        _compositor?.Discard();
        _registry.Discard();
        WaylandClient.wl_display_flush(_display);
        WaylandClient.wl_display_disconnect(_display);
        _display = 0;
    }

    private WaylandException Lost() =>
        new($"the connection to the Wayland compositor was lost (error {WaylandClient.wl_display_get_error(_display)}).");

    private static void RethrowFailures()
    {
        var failures = WaylandProxy.TakeFailures();
        if (failures.Count == 1) throw failures[0];
        if (failures.Count > 1) throw new AggregateException(failures);
    }

    private void OnGlobal(uint name, string iface, uint version)
    {
        switch (iface)
        {
            case "wl_compositor" when _compositor is null:
                _compositor = _registry.Bind<WlCompositor>(name, Math.Min(version, 4));
                break;
            case "zwlr_layer_shell_v1" when _layerShell is null:
                _layerShell = _registry.Bind<ZwlrLayerShellV1>(name, Math.Min(version, 4));
                break;
            case "wl_seat" when _seat is null:
                _seat = _registry.Bind<WlSeat>(name, Math.Min(version, 5));
                _seat.OnCapabilities = OnSeatCapabilities;
                break;
            case "wl_output":
                AddOutput(name, version);
                break;
            case "wp_fractional_scale_manager_v1" when _fractionalScales is null:
                _fractionalScales = _registry.Bind<WpFractionalScaleManagerV1>(name, 1);
                break;
            case "wl_shm" when _shm is null:
                _shm = _registry.Bind<WlShm>(name, 1);
                _shm.OnFormat = f => _shmFormats.Add(f);
                break;
            case "wp_viewporter" when _viewporter is null:
                _viewporter = _registry.Bind<WpViewporter>(name, 1);
                break;
            // Events up to the tenth version: windows named by number, their states and places.
            case "org_kde_plasma_window_management" when PlasmaWindows is null:
                PlasmaWindows = new PlasmaWindowWatch(_registry.Bind<OrgKdePlasmaWindowManagement>(name, Math.Min(version, 10)));
                break;
            case "org_kde_plasma_virtual_desktop_management" when PlasmaDesktops is null:
                PlasmaDesktops = new PlasmaDesktopWatch(_registry.Bind<OrgKdePlasmaVirtualDesktopManagement>(name, Math.Min(version, 2)));
                break;
            case "zwlr_foreign_toplevel_manager_v1" when Toplevels is null:
                Toplevels = new ToplevelWatch(_registry.Bind<ZwlrForeignToplevelManagerV1>(name, Math.Min(version, 3)));
                break;
        }
    }

    private void OnGlobalRemove(uint name)
    {
        int at = _outputs.FindIndex(o => o.GlobalName == name);
        if (at < 0) return;
        var gone = _outputs[at];
        _outputs.RemoveAt(at);
        OutputRemoved?.Invoke(gone);
        gone.Proxy.Discard();
    }

    private void AddOutput(uint name, uint version)
    {
        var output = new WaylandOutput(name, _registry.Bind<WlOutput>(name, Math.Min(version, 4)));
        output.Described += () => OutputAdded?.Invoke(output);
        _outputs.Add(output);
    }

    private void OnSeatCapabilities(WlSeat.Capability caps)
    {
        bool hasPointer = caps.HasFlag(WlSeat.Capability.Pointer);
        if (hasPointer && Pointer is null)
            Pointer = new WaylandPointer(_seat!.GetPointer());
        else if (!hasPointer && Pointer is not null)
        {
            Pointer.Dispose();
            Pointer = null;
        }
        bool hasKeyboard = caps.HasFlag(WlSeat.Capability.Keyboard);
        if (hasKeyboard && Keyboard is null)
            Keyboard = new WaylandKeyboard(_seat!.GetKeyboard());
        else if (!hasKeyboard && Keyboard is not null)
        {
            Keyboard.Dispose();
            Keyboard = null;
        }
    }
}
