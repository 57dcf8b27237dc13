using System.Runtime.InteropServices;
using Bettascape.Desktop.Wayland.Native;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// The connection to the Wayland compositor: the globals the wallpaper uses (compositor, layer
/// shell, outputs, seat) and the event pump. One thread only: the frame loop's.
/// </summary>
public sealed class WaylandConnection : IDisposable
{
    private readonly WaylandProxy _registry;
    private readonly List<WaylandOutput> _outputs = [];
    private WaylandProxy? _compositor;
    private WaylandProxy? _layerShell;
    private WaylandProxy? _seat;
    private nint _display;

    private WaylandConnection(nint display)
    {
        _display = display;
        _registry = WaylandProxy.Wrap(GetRegistry(display), OnRegistry);
        Roundtrip(); // globals
        Roundtrip(); // what the bound objects send first (output modes and names, seat capabilities)
    }

    internal nint Display => _display;

    /// <summary>The outputs the compositor has now, in the order it announced them.</summary>
    public IReadOnlyList<WaylandOutput> Outputs => _outputs;

    /// <summary>Whether the compositor offers the layer shell, which a background surface needs.</summary>
    public bool HasLayerShell => _layerShell is not null;

    internal WaylandProxy Compositor => _compositor ?? throw new WaylandException("the compositor offers no wl_compositor.");

    internal WaylandProxy LayerShell => _layerShell ?? throw new WaylandException(NoLayerShellMessage);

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
        Pointer?.Dispose();
        Keyboard?.Dispose();
        _seat?.Dispose();
        foreach (var o in _outputs) o.Proxy.Dispose();
        _layerShell?.Dispose();
        _compositor?.Dispose();
        _registry.Dispose();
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

    private static unsafe nint GetRegistry(nint display)
    {
        long newId = 0;
        return WaylandClient.wl_proxy_marshal_array_flags(display, 1, ProtocolTables.Registry, WaylandClient.wl_proxy_get_version(display), 0, &newId);
    }

    private unsafe nint Bind(uint name, nint iface, uint version)
    {
        nint ifaceName = *(nint*)iface; // wl_interface.name
        return _registry.CreateVersioned(0, iface, version, name, ifaceName, version, 0);
    }

    private void OnRegistry(uint opcode, WaylandEventArgs args)
    {
        if (opcode == 0) // global(name, interface, version)
        {
            uint name = args.Uint(0);
            string iface = args.String(1);
            uint version = args.Uint(2);
            switch (iface)
            {
                case "wl_compositor" when _compositor is null:
                    _compositor = WaylandProxy.Wrap(Bind(name, ProtocolTables.Compositor, Math.Min(version, 4)), null);
                    break;
                case "zwlr_layer_shell_v1" when _layerShell is null:
                    _layerShell = WaylandProxy.Wrap(Bind(name, ProtocolTables.LayerShell, Math.Min(version, 4)), null);
                    break;
                case "wl_seat" when _seat is null:
                    _seat = WaylandProxy.Wrap(Bind(name, ProtocolTables.Seat, Math.Min(version, 5)), OnSeat);
                    break;
                case "wl_output":
                    AddOutput(name, version);
                    break;
            }
        }
        else if (opcode == 1) // global_remove(name)
        {
            uint name = args.Uint(0);
            int at = _outputs.FindIndex(o => o.GlobalName == name);
            if (at < 0) return;
            var gone = _outputs[at];
            _outputs.RemoveAt(at);
            OutputRemoved?.Invoke(gone);
            gone.Proxy.Dispose();
        }
    }

    private void AddOutput(uint name, uint version)
    {
        WaylandOutput? output = null;
        var proxy = WaylandProxy.Wrap(Bind(name, ProtocolTables.Output, Math.Min(version, 4)), (op, a) =>
        {
            bool first = !output!.Described;
            output.OnEvent(op, a);
            if (op == 2 && first) OutputAdded?.Invoke(output);
        });
        output = new WaylandOutput(name, proxy);
        _outputs.Add(output);
    }

    private void OnSeat(uint opcode, WaylandEventArgs args)
    {
        if (opcode != 0) return; // capabilities(caps)
        bool hasPointer = (args.Uint(0) & 0x1) != 0;
        if (hasPointer && Pointer is null)
            Pointer = new WaylandPointer(_seat!.Create(0, ProtocolTables.Pointer, 0));
        else if (!hasPointer && Pointer is not null)
        {
            Pointer.Dispose();
            Pointer = null;
        }
        bool hasKeyboard = (args.Uint(0) & 0x2) != 0;
        if (hasKeyboard && Keyboard is null)
            Keyboard = new WaylandKeyboard(_seat!.Create(1, ProtocolTables.Keyboard, 0));
        else if (!hasKeyboard && Keyboard is not null)
        {
            Keyboard.Dispose();
            Keyboard = null;
        }
    }
}
