using System.Runtime.InteropServices;
using Bettascape.Desktop.Wayland.Native;

namespace Bettascape.Desktop.Wayland;

/// <summary>Receives the events of one protocol object.</summary>
internal delegate void WaylandEventHandler(uint opcode, WaylandEventArgs args);

/// <summary>
/// One protocol object (a libwayland proxy) and the handler its events go to. Events arrive on
/// the thread that dispatches the display, which is the frame loop's.
/// </summary>
internal sealed unsafe class WaylandProxy : IDisposable
{
    private GCHandle _self;
    private WaylandEventHandler? _handler;
    private bool _isDisplay;

    private WaylandProxy(nint handle, uint version)
    {
        Handle = handle;
        Version = version;
    }

    public nint Handle { get; private set; }

    public uint Version { get; }

    public bool IsAlive => Handle != 0;

    /// <summary>Wraps a proxy made by a request (or announced by an event).</summary>
    public static WaylandProxy Wrap(nint handle)
    {
        if (handle == 0) throw new WaylandException("the compositor connection refused to create an object (the connection may be lost).");
        return new WaylandProxy(handle, WaylandClient.wl_proxy_get_version(handle));
    }

    /// <summary>The display itself: its events are libwayland's, and it is never destroyed as a proxy.</summary>
    public static WaylandProxy ForDisplay(nint display) => new(display, WaylandClient.wl_proxy_get_version(display)) { _isDisplay = true };

    /// <summary>Sends the object's events to <paramref name="handler"/>; once, before the events can arrive.</summary>
    public void Listen(WaylandEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handler is not null) throw new InvalidOperationException("The object already has a handler.");
        _handler = handler;
        _self = GCHandle.Alloc(this);
        WaylandClient.wl_proxy_add_dispatcher(Handle, &Dispatch, GCHandle.ToIntPtr(_self), 0);
    }

    /// <summary>Sends a request that creates no object.</summary>
    public void Send(uint opcode, params ReadOnlySpan<long> args) => Marshal(opcode, 0, 0, 0, args);

    /// <summary>Sends a request whose new object has the interface <paramref name="iface"/>.</summary>
    public nint Create(uint opcode, nint iface, params ReadOnlySpan<long> args) => Marshal(opcode, iface, Version, 0, args);

    /// <summary>Sends a request that creates an object of a version chosen by the caller (registry bind).</summary>
    public nint CreateVersioned(uint opcode, nint iface, uint version, params ReadOnlySpan<long> args) => Marshal(opcode, iface, version, 0, args);

    /// <summary>Sends a destructor request; the proxy is gone afterwards.</summary>
    public void SendDestroy(uint opcode, params ReadOnlySpan<long> args)
    {
        if (Handle == 0) return;
        Marshal(opcode, 0, 0, WaylandClient.MarshalFlagDestroy, args);
        Forget();
    }

    /// <summary>Frees the client side of an object that has no destructor request (a callback, a registry).</summary>
    public void Dispose()
    {
        if (Handle == 0 || _isDisplay) return;
        WaylandClient.wl_proxy_destroy(Handle);
        Forget();
    }

    private nint Marshal(uint opcode, nint iface, uint version, uint flags, ReadOnlySpan<long> args)
    {
        if (Handle == 0) throw new ObjectDisposedException(nameof(WaylandProxy));
        Span<long> slots = stackalloc long[Math.Max(1, args.Length)];
        args.CopyTo(slots);
        fixed (long* p = slots)
            return WaylandClient.wl_proxy_marshal_array_flags(Handle, opcode, iface, version, flags, p);
    }

    private void Forget()
    {
        Handle = 0;
        _handler = null;
        if (_self.IsAllocated) _self.Free();
    }

    /// <summary>Errors are kept for the dispatching thread: an exception must not cross into C.</summary>
    [ThreadStatic]
    private static List<Exception>? _failures;

    public static IReadOnlyList<Exception> TakeFailures()
    {
        var list = _failures;
        _failures = null;
        return (IReadOnlyList<Exception>?)list ?? [];
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(nint self, nint target, uint opcode, nint message, long* args)
    {
        try
        {
            if (GCHandle.FromIntPtr(self).Target is WaylandProxy { _handler: { } handler })
                handler(opcode, new WaylandEventArgs(args));
        }
        catch (Exception e)
        {
            (_failures ??= []).Add(e);
        }
        return 0;
    }
}
