using Bettascape.Desktop.Wayland;
using Bettascape.Desktop.Wayland.Native;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>
/// A pointer device the test drives on a compositor with the wlr virtual pointer protocol: the
/// headless compositor has no input devices of its own, so without one no client gets a pointer.
/// Connects from the test process to the session's socket.
/// </summary>
internal sealed class VirtualPointer : IDisposable
{
    private const uint ButtonLeft = 0x110;
    private const uint ButtonRight = 0x111;

    private static readonly Lazy<(nint Manager, nint Pointer)> Tables = new(Build);
    private readonly nint _display;
    private readonly WaylandProxy _registry;
    private readonly WaylandProxy _pointer;
    private readonly (int Width, int Height) _extent;
    private WaylandProxy? _manager;
    private uint _time;

    public VirtualPointer(CompositorSession session, int width, int height)
    {
        _extent = (width, height);
        _display = WaylandClient.wl_display_connect(Path.Combine(session.Root, session.Socket));
        if (_display == 0) throw new InvalidOperationException("cannot connect to the compositor for a virtual pointer.");
        unsafe
        {
            long newId = 0;
            _registry = WaylandProxy.Wrap(WaylandClient.wl_proxy_marshal_array_flags(_display, 1, ProtocolTables.Registry, WaylandClient.wl_proxy_get_version(_display), 0, &newId), OnRegistry);
        }
        Roundtrip();
        if (_manager is null) throw new InvalidOperationException("the compositor offers no zwlr_virtual_pointer_manager_v1.");
        _pointer = WaylandProxy.Wrap(_manager.Create(0, Tables.Value.Pointer, 0, 0), null); // on the default seat
        Roundtrip();
    }

    /// <summary>Moves to (<paramref name="x"/>, <paramref name="y"/>) in layout pixels.</summary>
    public void MoveTo(int x, int y)
    {
        _pointer.Send(1, ++_time, x, y, _extent.Width, _extent.Height); // motion_absolute
        Frame();
    }

    /// <summary>A left click (or right with <paramref name="right"/>) where the pointer is, as short as a tap can be.</summary>
    public void Click(bool right = false)
    {
        uint button = right ? ButtonRight : ButtonLeft;
        _pointer.Send(2, ++_time, button, 1);
        Frame();
        _pointer.Send(2, ++_time, button, 0);
        Frame();
    }

    public void Dispose()
    {
        _pointer.SendDestroy(8);
        _manager?.SendDestroy(1);
        _registry.Dispose();
        WaylandClient.wl_display_roundtrip(_display);
        WaylandClient.wl_display_disconnect(_display);
    }

    private void Frame()
    {
        _pointer.Send(4);
        Roundtrip();
    }

    private void Roundtrip()
    {
        if (WaylandClient.wl_display_roundtrip(_display) < 0) throw new InvalidOperationException("the virtual pointer lost its connection.");
    }

    private unsafe void OnRegistry(uint opcode, WaylandEventArgs args)
    {
        if (opcode != 0 || args.String(1) != "zwlr_virtual_pointer_manager_v1" || _manager is not null) return;
        nint iface = Tables.Value.Manager;
        _manager = WaylandProxy.Wrap(_registry.CreateVersioned(0, iface, 1, args.Uint(0), *(nint*)iface, 1, 0), null);
    }

    // From the protocol's description (wlr-virtual-pointer-unstable-v1), version 1.
    private static (nint, nint) Build()
    {
        nint seat = WaylandClient.CoreInterface("wl_seat_interface");
        nint manager = ProtocolTables.AllocInterface(), pointer = ProtocolTables.AllocInterface();
        ProtocolTables.FillInterface(manager, "zwlr_virtual_pointer_manager_v1", 1,
            [new("create_virtual_pointer", "?on", [seat, pointer]), new("destroy", "", [])], []);
        ProtocolTables.FillInterface(pointer, "zwlr_virtual_pointer_v1", 1,
            [new("motion", "uff", [0, 0, 0]),
             new("motion_absolute", "uuuuu", [0, 0, 0, 0, 0]),
             new("button", "uuu", [0, 0, 0]),
             new("axis", "uuf", [0, 0, 0]),
             new("frame", "", []),
             new("axis_source", "u", [0]),
             new("axis_stop", "uu", [0, 0]),
             new("axis_discrete", "uufi", [0, 0, 0, 0]),
             new("destroy", "", [])],
            []);
        return (manager, pointer);
    }
}
