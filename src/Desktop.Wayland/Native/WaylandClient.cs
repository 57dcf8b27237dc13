using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>
/// The parts of libwayland-client we call. Requests go through the array form of the marshaller
/// and events through one dispatcher per proxy, so no variadic call and no per-event listener
/// table is needed.
/// </summary>
internal static unsafe partial class WaylandClient
{
    public const string Library = "libwayland-client.so.0";

    /// <summary>Destroy the proxy after sending the request (a destructor request).</summary>
    public const uint MarshalFlagDestroy = 1;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint wl_display_connect(string? name);

    [LibraryImport(Library)]
    public static partial void wl_display_disconnect(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_roundtrip(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_dispatch_pending(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_flush(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_fd(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_prepare_read(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_read_events(nint display);

    [LibraryImport(Library)]
    public static partial void wl_display_cancel_read(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_error(nint display);

    [LibraryImport(Library)]
    public static partial nint wl_proxy_marshal_array_flags(nint proxy, uint opcode, nint iface, uint version, uint flags, long* args);

    [LibraryImport(Library)]
    public static partial int wl_proxy_add_dispatcher(nint proxy, delegate* unmanaged<nint, nint, uint, nint, long*, int> dispatcher, nint dispatcherData, nint data);

    [LibraryImport(Library)]
    public static partial void wl_proxy_destroy(nint proxy);

    [LibraryImport(Library)]
    public static partial uint wl_proxy_get_version(nint proxy);

    [LibraryImport(Library)]
    public static partial uint wl_proxy_get_id(nint proxy);

    /// <summary>An exported interface table of the core protocol, such as "wl_compositor_interface".</summary>
    public static nint CoreInterface(string exportName)
    {
        nint lib = NativeLibrary.Load(Library);
        return NativeLibrary.GetExport(lib, exportName);
    }

    /// <summary>Whether libwayland-client can be loaded at all.</summary>
    public static bool Available() => NativeLibrary.TryLoad(Library, out _);
}
