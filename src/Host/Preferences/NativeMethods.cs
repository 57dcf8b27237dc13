using System.Runtime.InteropServices;

namespace Bettascape.Host.Preferences;

/// <summary>The libc calls that .NET lacks: syncing a folder, a file's type without opening it, and access checks.</summary>
internal static class NativeMethods
{
    internal const int AtFdCwd = -100;
    internal const uint StatxType = 0x1;
    internal const int StatxBufferSize = 256;
    // stx_mode is a 16-bit field at this offset in every architecture's struct statx.
    internal const int StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    internal static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    internal static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    internal static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
