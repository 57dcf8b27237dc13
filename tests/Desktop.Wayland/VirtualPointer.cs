using Bettascape.Desktop.Wayland;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;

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

    private readonly nint _display;
    private readonly WlRegistry _registry;
    private readonly ZwlrVirtualPointerV1 _pointer;
    private readonly (int Width, int Height) _extent;
    private ZwlrVirtualPointerManagerV1? _manager;
    private uint _time;

    public VirtualPointer(CompositorSession session, int width, int height)
    {
        _extent = (width, height);
        _display = WaylandClient.wl_display_connect(Path.Combine(session.Root, session.Socket));
        if (_display == 0) throw new InvalidOperationException("cannot connect to the compositor for a virtual pointer.");
        _registry = new WlDisplay(WaylandProxy.ForDisplay(_display)).GetRegistry();
        _registry.OnGlobal = (name, iface, _) =>
        {
            if (iface == ZwlrVirtualPointerManagerV1.InterfaceName && _manager is null)
                _manager = _registry.Bind<ZwlrVirtualPointerManagerV1>(name, 1);
        };
        Roundtrip();
        if (_manager is null) throw new InvalidOperationException("the compositor offers no zwlr_virtual_pointer_manager_v1.");
        _pointer = _manager.CreateVirtualPointer(null); // on the default seat
        Roundtrip();
    }

    /// <summary>Moves to (<paramref name="x"/>, <paramref name="y"/>) in layout pixels.</summary>
    public void MoveTo(int x, int y)
    {
        _pointer.MotionAbsolute(++_time, (uint)x, (uint)y, (uint)_extent.Width, (uint)_extent.Height);
        Frame();
    }

    /// <summary>A left click (or right with <paramref name="right"/>) where the pointer is, as short as a tap can be.</summary>
    public void Click(bool right = false)
    {
        uint button = right ? ButtonRight : ButtonLeft;
        _pointer.Button(++_time, button, WlPointer.ButtonState.Pressed);
        Frame();
        _pointer.Button(++_time, button, WlPointer.ButtonState.Released);
        Frame();
    }

    public void Dispose()
    {
        _pointer.Destroy();
        _manager?.Destroy();
        _registry.Discard();
        WaylandClient.wl_display_roundtrip(_display);
        WaylandClient.wl_display_disconnect(_display);
    }

    private void Frame()
    {
        _pointer.Frame();
        Roundtrip();
    }

    private void Roundtrip()
    {
        if (WaylandClient.wl_display_roundtrip(_display) < 0) throw new InvalidOperationException("the virtual pointer lost its connection.");
    }
}
