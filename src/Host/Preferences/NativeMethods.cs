/*
 * Binds libc functions and holds the numbers needed to read a raw statx buffer. FileStatus and
 * PathKinds pass a byte array to Statx, check for a result of 0, then pick fields out by offset.
 * Both catch EntryPointNotFoundException, because a C library may lack the function.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Host.Preferences;

/// <summary>The libc calls that .NET lacks: syncing a folder, a file's status without opening it, access checks, owners and real paths.</summary>
internal static class NativeMethods
{
    /// <summary>
    /// Makes a relative path start from the working directory.
    /// </summary>
    internal const int AtFdCwd = -100;
    internal const uint StatxType = 0x1;
    // Type, mode, link count, uid, gid, mtime, inode, size and birth time.
    internal const uint StatxIdentity = 0x1 | 0x2 | 0x4 | 0x8 | 0x10 | 0x40 | 0x100 | 0x200 | 0x800;
    /// <summary>
    /// The size of the whole struct statx; a smaller buffer would let the call write past its end.
    /// </summary>
    internal const int StatxBufferSize = 256;
    // Offsets in every architecture's struct statx.
    internal const int StatxNlinkOffset = 16;
    internal const int StatxUidOffset = 20;
    internal const int StatxGidOffset = 24;
    /// <summary>
    /// A 16-bit field: 0x81A4 &amp; 0xF000 gives 0x8000, a regular file, and &amp; 0xFFF gives the
    /// permissions 0644.
    /// </summary>
    internal const int StatxModeOffset = 28;
    internal const int StatxInodeOffset = 32;
    internal const int StatxSizeOffset = 40;
    internal const int StatxBirthOffset = 80;
    /// <summary>
    /// Signed 64-bit seconds, with 32-bit nanoseconds 8 bytes further on; birth time has the same
    /// layout.
    /// </summary>
    internal const int StatxMtimeOffset = 112;
    internal const int StatxDevMajorOffset = 136;
    internal const int StatxDevMinorOffset = 140;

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

    [DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    internal static extern int Chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    /// <summary>
    /// With resolved 0, libc allocates the result, which the caller must release with Free.
    /// </summary>
    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    internal static extern nint RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc", EntryPoint = "free")]
    internal static extern void Free(nint pointer);
}
