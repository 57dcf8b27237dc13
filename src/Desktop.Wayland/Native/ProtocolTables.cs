/*
 * Builds in native memory the wl_interface tables that libwayland uses to encode requests and
 * decode events. Build looks up the core tables among the library's exports and writes the two
 * layer shell tables by hand, through FillInterface, Messages and Utf8. The result is made once,
 * on first use, and its pointers are then handed out by the properties. Nothing allocated here is
 * freed, since proxies go on pointing at it.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>
/// Interface tables for libwayland: the core ones it exports, and the layer shell's, written here
/// from the protocol's published description (wlr-layer-shell-unstable-v1, up to version 4). They live
/// for the life of the process, as libwayland keeps pointers to them in every proxy.
/// </summary>
internal static unsafe class ProtocolTables
{
    /// <summary>
    /// Lazy runs Build once even with several threads, and if Build throws it keeps the exception
    /// and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Tables> Built = new(Build);

    public static nint Registry => Built.Value.Registry;
    public static nint Compositor => Built.Value.Compositor;
    public static nint Surface => Built.Value.Surface;
    public static nint Region => Built.Value.Region;
    public static nint Callback => Built.Value.Callback;
    public static nint Output => Built.Value.Output;
    public static nint Seat => Built.Value.Seat;
    public static nint Pointer => Built.Value.Pointer;
    /// <summary>
    /// Looked up on each read and not held in Tables, so it does not trigger Build.
    /// </summary>
    public static nint Keyboard => WaylandClient.CoreInterface("wl_keyboard_interface");
    public static nint LayerShell => Built.Value.LayerShell;
    public static nint LayerSurface => Built.Value.LayerSurface;

    private sealed record Tables(nint Registry, nint Compositor, nint Surface, nint Region, nint Callback, nint Output, nint Seat, nint Pointer, nint LayerShell, nint LayerSurface);

    // struct wl_message { const char *name; const char *signature; const struct wl_interface **types; }
    internal readonly record struct Message(string Name, string Signature, nint[] Types);

    private static Tables Build()
    {
        nint surface = WaylandClient.CoreInterface("wl_surface_interface");
        nint output = WaylandClient.CoreInterface("wl_output_interface");
        // Both addresses must exist before either table is filled, because get_layer_surface names
        // layerSurface in its types.
        nint layerShell = AllocInterface();
        nint layerSurface = AllocInterface();

        // A message's place in its array is its opcode, so order matters: destroy is request 1
        // here. In a signature n is a new object, o an object, u an unsigned and i a signed
        // integer, s a string; ? allows null for the next argument, and a leading number is the
        // version that brought the message in. So "no?ous" has five arguments and needs five type
        // entries, with 0 for those that name no interface.
        FillInterface(layerShell, "zwlr_layer_shell_v1", 4,
            [new Message("get_layer_surface", "no?ous", [layerSurface, surface, output, 0, 0]),
             new Message("destroy", "3", [])],
            []);
        FillInterface(layerSurface, "zwlr_layer_surface_v1", 4,
            [new Message("set_size", "uu", [0, 0]),
             new Message("set_anchor", "u", [0]),
             new Message("set_exclusive_zone", "i", [0]),
             new Message("set_margin", "iiii", [0, 0, 0, 0]),
             new Message("set_keyboard_interactivity", "u", [0]),
             new Message("get_popup", "o", [0]),
             new Message("ack_configure", "u", [0]),
             new Message("destroy", "", []),
             new Message("set_layer", "2u", [0])],
            [new Message("configure", "uuu", [0, 0, 0]),
             new Message("closed", "", [])]);

        return new Tables(
            WaylandClient.CoreInterface("wl_registry_interface"),
            WaylandClient.CoreInterface("wl_compositor_interface"),
            surface,
            WaylandClient.CoreInterface("wl_region_interface"),
            WaylandClient.CoreInterface("wl_callback_interface"),
            output,
            WaylandClient.CoreInterface("wl_seat_interface"),
            WaylandClient.CoreInterface("wl_pointer_interface"),
            layerShell,
            layerSurface);
    }

    // struct wl_interface { const char *name; int version; int method_count; const wl_message *methods; int event_count; const wl_message *events; }
    private const int InterfaceSize = 40;
    /// <summary>
    /// Three 8-byte pointers; the 40 above is 8 + 4 + 4 + 8 + 4, then 4 of padding and 8, so both
    /// sizes hold for 64-bit processes only.
    /// </summary>
    private const int MessageSize = 24;

    /// <summary>A zeroed interface table, filled afterwards (tables may name each other).</summary>
    internal static nint AllocInterface() => (nint)NativeMemory.AllocZeroed(InterfaceSize);

    /// <summary>
    /// Writes into memory from AllocInterface at the offsets of the C struct; the event pointer
    /// sits at 32, not 28, because pointers are aligned to 8 bytes.
    /// </summary>
    internal static void FillInterface(nint at, string name, int version, Message[] methods, Message[] events)
    {
        byte* p = (byte*)at;
        *(nint*)p = Utf8(name);
        *(int*)(p + 8) = version;
        *(int*)(p + 12) = methods.Length;
        *(nint*)(p + 16) = Messages(methods);
        *(int*)(p + 24) = events.Length;
        *(nint*)(p + 32) = Messages(events);
    }

    private static nint Messages(Message[] messages)
    {
        if (messages.Length == 0) return 0;
        byte* table = (byte*)NativeMemory.AllocZeroed((nuint)(messages.Length * MessageSize));
        for (int i = 0; i < messages.Length; i++)
        {
            byte* m = table + (i * MessageSize);
            *(nint*)m = Utf8(messages[i].Name);
            *(nint*)(m + 8) = Utf8(messages[i].Signature);
            var types = messages[i].Types;
            // At least one slot is allocated, so a message without arguments still gets a valid
            // types pointer.
            nint* t = (nint*)NativeMemory.AllocZeroed((nuint)(Math.Max(1, types.Length) * sizeof(nint)));
            for (int k = 0; k < types.Length; k++) t[k] = types[k];
            *(nint*)(m + 16) = (nint)t;
        }
        return (nint)table;
    }

    private static nint Utf8(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The extra zeroed byte ends the C string: "uuu" takes 4 bytes.
        byte* s = (byte*)NativeMemory.AllocZeroed((nuint)(bytes.Length + 1));
        bytes.CopyTo(new Span<byte>(s, bytes.Length));
        return (nint)s;
    }
}
