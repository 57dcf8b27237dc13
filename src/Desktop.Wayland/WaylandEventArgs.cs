using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland;

/// <summary>The arguments of one event, as libwayland decoded them (one 8-byte slot each).</summary>
internal readonly unsafe ref struct WaylandEventArgs
{
    private readonly long* _args;

    public WaylandEventArgs(long* args) => _args = args;

    public uint Uint(int i) => (uint)_args[i];

    public int Int(int i) => (int)_args[i];

    /// <summary>A 24.8 fixed-point number.</summary>
    public double Fixed(int i) => (int)_args[i] / 256.0;

    public nint Object(int i) => (nint)_args[i];

    /// <summary>A wl_array of 32-bit values (states, held keys), copied.</summary>
    public uint[] Array(int i)
    {
        // struct wl_array { size_t size; size_t alloc; void *data; }
        nint* array = (nint*)_args[i];
        if (array is null || array[0] == 0) return [];
        return new ReadOnlySpan<uint>((void*)array[2], (int)(array[0] / sizeof(uint))).ToArray();
    }

    public string String(int i) => _args[i] == 0 ? "" : Marshal.PtrToStringUTF8((nint)_args[i]) ?? "";
}
