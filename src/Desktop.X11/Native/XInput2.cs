/*
 * Declares what is needed to receive raw button events. XQueryExtension yields the opcode,
 * XIQueryVersion agrees on a version and XISelectEvents picks the events. After that, XNextEvent
 * delivers a Cookie whose Type is GenericEvent and whose Extension equals that opcode. Its Data
 * can be read as a RawEvent only between XGetEventData and XFreeEventData.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>The X Input 2 calls and event layouts for raw button events (64-bit layouts).</summary>
internal static unsafe partial class XInput2
{
    public const string Library = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int AllMasterDevices = 1;
    public const int RawButtonPress = 15;
    public const int RawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        /// <summary>
        /// Counted in bytes, not bits: event 16 is bit 0 of the third byte, so a mask with
        /// RawButtonRelease needs a length of at least 3.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    // XGenericEventCookie.
    [StructLayout(LayoutKind.Sequential)]
    public struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    // The head of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    public struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(Library)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Library)]
    public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    [LibraryImport(Xlib.Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Lets a loop ask for queued events first, because XNextEvent blocks while the queue is empty.
    /// </summary>
    [LibraryImport(Xlib.Library)]
    public static partial int XPending(nint display);

    // XEvent is a union of 24 longs.
    [LibraryImport(Xlib.Library)]
    public static partial int XNextEvent(nint display, void* xevent);

    /// <summary>
    /// Nonzero only when Data was filled; each such success must be paired with XFreeEventData.
    /// </summary>
    [LibraryImport(Xlib.Library)]
    public static partial int XGetEventData(nint display, Cookie* cookie);

    [LibraryImport(Xlib.Library)]
    public static partial void XFreeEventData(nint display, Cookie* cookie);
}
