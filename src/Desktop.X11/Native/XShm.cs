/*
 * Declares the native calls and constants for drawing through a memory segment that this process
 * and the X server both map. A segment is made with shmget, mapped here with shmat, and announced
 * to the server with XShmAttach before XShmPutImage can draw from it. Teardown runs the other way:
 * XShmDetach, then shmdt.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>The MIT shared-memory extension (libXext) and the System V calls it shares memory through.</summary>
internal static unsafe partial class XShm
{
    public const string Library = "libXext.so.6";
    public const int ZPixmap = 2;
    public const int IpcPrivate = 0;
    /// <summary>
    /// Only the creation flag, 512; access permission bits have to be combined with it in the flags
    /// of shmget.
    /// </summary>
    public const int IpcCreat = 0x200;
    public const int IpcRmid = 0;

    /// <summary>Xlib's XShmSegmentInfo on LP64.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public byte* ShmAddr;
        public int ReadOnly;
    }

    // The fields of Xlib's XImage this needs, at their LP64 offsets.
    public const int ImageDataOffset = 16;
    /// <summary>
    /// Follows from the layout: four ints fill 0 to 15, the data pointer 16 to 23, five ints 24 to
    /// 43, so this int starts at 44.
    /// </summary>
    public const int ImageBytesPerLineOffset = 44;
    public const int ImageBitsPerPixelOffset = 48;
    public const int ImageDestroyOffset = 96;

    [LibraryImport(Library)]
    public static partial int XShmQueryExtension(nint display);

    [LibraryImport(Library)]
    public static partial nint XShmCreateImage(nint display, nint visual, uint depth, int format, byte* data, SegmentInfo* info, uint width, uint height);

    [LibraryImport(Library)]
    public static partial int XShmAttach(nint display, SegmentInfo* info);

    [LibraryImport(Library)]
    public static partial int XShmDetach(nint display, SegmentInfo* info);

    [LibraryImport(Library)]
    public static partial int XShmPutImage(nint display, nuint drawable, nint gc, nint image, int srcX, int srcY, int dstX, int dstY,
        uint width, uint height, int sendEvent);

    [LibraryImport(Xlib.Library)]
    public static partial nint XCreateGC(nint display, nuint drawable, nuint valueMask, void* values);

    [LibraryImport(Xlib.Library)]
    public static partial int XFreeGC(nint display, nint gc);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int shmget(int key, nuint size, int flags);

    /// <summary>
    /// Failure comes back as the pointer value -1, not null, so a null test misses it.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    public static partial byte* shmat(int id, void* address, int flags);

    [LibraryImport("libc")]
    public static partial int shmdt(void* address);

    [LibraryImport("libc")]
    public static partial int shmctl(int id, int command, void* buffer);
}
