/*
 * TryCreate makes a memory file, gives it its size and maps it, in that order. On success the
 * caller owns both the descriptor and the mapping and releases them with close and munmap; on
 * failure nothing stays open and the reason comes back as text.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>Anonymous shared memory (a memfd) mapped into this process, as wl_shm pools take it.</summary>
internal static unsafe partial class SharedMemory
{
    /// <summary>
    /// Closes the descriptor on exec, so programs started by this process do not inherit it.
    /// </summary>
    private const uint MfdCloexec = 0x1;
    /// <summary>
    /// MapShared makes writes visible to another process that maps the same descriptor.
    /// </summary>
    private const int ProtRead = 0x1, ProtWrite = 0x2, MapShared = 0x01;

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int memfd_create(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int ftruncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial void* mmap(void* address, nuint length, int protection, int flags, int fd, long offset);

    /// <summary>
    /// Independent of close: the mapping stays usable after the descriptor is closed, and the
    /// reverse.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    public static partial int munmap(void* address, nuint length);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int close(int fd);

    /// <summary>A file of <paramref name="length"/> bytes in memory, mapped for reading and writing; false with the reason.</summary>
    public static bool TryCreate(string name, long length, out int fd, out byte* address, out string problem)
    {
        address = null;
        problem = "";
        fd = memfd_create(name, MfdCloexec);
        if (fd < 0)
        {
            problem = $"no memory file could be made (errno {Marshal.GetLastPInvokeError()})";
            return false;
        }
        // A new memory file is empty, and touching mapped pages beyond its end would raise SIGBUS,
        // so it is sized before mapping.
        if (ftruncate(fd, length) != 0)
        {
            // The errno is read before close, which also sets the last error and would overwrite
            // it.
            problem = $"{length} bytes of shared memory could not be had (errno {Marshal.GetLastPInvokeError()})";
            close(fd);
            fd = -1;
            return false;
        }
        void* p = mmap(null, (nuint)length, ProtRead | ProtWrite, MapShared, fd, 0);
        // mmap signals failure with -1, not null. A length of 0 ends up here, as mmap refuses it.
        if (p == (void*)-1)
        {
            problem = $"the shared memory could not be mapped (errno {Marshal.GetLastPInvokeError()})";
            close(fd);
            fd = -1;
            return false;
        }
        address = (byte*)p;
        return true;
    }
}
