using System.Runtime.InteropServices;
using System.Text;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>
/// Builds libwayland's interface descriptions (struct wl_interface and its wl_message arrays) in
/// native memory, for the generated bindings. They live for the life of the process, as libwayland
/// keeps pointers to them in every proxy.
/// </summary>
internal static unsafe class InterfaceTable
{
    // struct wl_interface { const char *name; int version; int method_count; const wl_message *methods; int event_count; const wl_message *events; }
    private const int InterfaceSize = 40;

    // struct wl_message { const char *name; const char *signature; const struct wl_interface **types; }
    private const int MessageSize = 24;

    internal readonly record struct Message(string Name, string Signature, nint[] Types);

    /// <summary>An interface table of the core protocol that libwayland-client exports, such as "wl_surface_interface".</summary>
    public static nint Exported(string exportName) => WaylandClient.CoreInterface(exportName);

    /// <summary>A zeroed interface table, filled afterwards (tables may name each other).</summary>
    public static nint Allocate() => (nint)NativeMemory.AllocZeroed(InterfaceSize);

    public static void Fill(nint at, string name, int version, Message[] methods, Message[] events)
    {
        byte* p = (byte*)at;
        *(nint*)p = Utf8(name);
        *(int*)(p + 8) = version;
        *(int*)(p + 12) = methods.Length;
        *(nint*)(p + 16) = Messages(methods);
        *(int*)(p + 24) = events.Length;
        *(nint*)(p + 32) = Messages(events);
    }

    /// <summary>What a table holds, read back (for tests and for the core tables libwayland exports).</summary>
    public static (string Name, int Version, Message[] Requests, Message[] Events) Read(nint at)
    {
        byte* p = (byte*)at;
        return (Marshal.PtrToStringUTF8(*(nint*)p) ?? "", *(int*)(p + 8),
            ReadMessages(*(nint*)(p + 16), *(int*)(p + 12)), ReadMessages(*(nint*)(p + 32), *(int*)(p + 24)));
    }

    private static Message[] ReadMessages(nint table, int count)
    {
        var list = new Message[count];
        for (int i = 0; i < count; i++)
        {
            byte* m = (byte*)table + (i * MessageSize);
            string signature = Marshal.PtrToStringUTF8(*(nint*)(m + 8)) ?? "";
            int slots = signature.Count(c => c is not ('?' or (>= '0' and <= '9')));
            var types = new nint[slots];
            nint* t = *(nint**)(m + 16);
            for (int k = 0; k < slots; k++) types[k] = t[k];
            list[i] = new Message(Marshal.PtrToStringUTF8(*(nint*)m) ?? "", signature, types);
        }
        return list;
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
            nint* t = (nint*)NativeMemory.AllocZeroed((nuint)(Math.Max(1, types.Length) * sizeof(nint)));
            for (int k = 0; k < types.Length; k++) t[k] = types[k];
            *(nint*)(m + 16) = (nint)t;
        }
        return (nint)table;
    }

    private static nint Utf8(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        byte* s = (byte*)NativeMemory.AllocZeroed((nuint)(bytes.Length + 1));
        bytes.CopyTo(new Span<byte>(s, bytes.Length));
        return (nint)s;
    }
}
