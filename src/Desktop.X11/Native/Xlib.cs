/*
 * Binds the libX11 functions and protocol constants through which windows are created, stacked,
 * inspected and messaged. A connection from XOpenDisplay is the first argument of nearly all
 * calls, and XCloseDisplay ends it. Requests without a reply wait in a client-side buffer until
 * something flushes it, which is why InputShield flushes after its changes. Their failures arrive
 * later through the error handler, not in the return value.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>
/// The few libX11 calls the desktop mode needs. Display* is a nint; Window, Atom and other XIDs
/// are C "unsigned long", a nuint here. Callers check <see cref="X11Libraries.X11Available"/> first:
/// calling without the library throws DllNotFoundException.
/// </summary>
internal static unsafe partial class Xlib
{
    /// <summary>
    /// X11Libraries probes this same name, so a successful probe loads the library these imports
    /// resolve to.
    /// </summary>
    public const string Library = "libX11.so.6";

    /// <summary>
    /// The zero that XGetWindowProperty returns when it works; XGetWindowAttributes and XQueryTree
    /// do the opposite and return zero on failure.
    /// </summary>
    public const int Success = 0;
    public const int PropModeReplace = 0;
    public const int IsViewable = 2;
    public const nuint AnyPropertyType = 0;
    /// <summary>
    /// The Xa values are atoms predefined by the X protocol, the same on every server, so they need
    /// no XInternAtom round trip.
    /// </summary>
    public const nuint XaAtom = 4;
    public const nuint XaCardinal = 6;
    public const nuint XaString = 31;
    public const nuint XaWindow = 33;
    public const nuint XaWmHints = 35;
    public const nuint XaWmSizeHints = 41;
    public const nuint CWOverrideRedirect = 1 << 9;
    /// <summary>
    /// Combined with CWStackMode (32 | 64 = 96) this restacks a window relative to another; a
    /// sibling given without a stack mode is a protocol error.
    /// </summary>
    public const uint CWSibling = 1 << 5;
    public const uint CWStackMode = 1 << 6;
    public const int Above = 0;
    public const int InputOutput = 1;
    public const int InputOnly = 2;

    /// <summary>
    /// Has to run before any other Xlib call when several threads use the library.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XInitThreads();

    /// <summary>
    /// A null name makes Xlib use the DISPLAY environment variable; a zero result means no
    /// connection.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Library)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// The returned string belongs to Xlib's allocator and must be released with XFree once copied.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint XGetAtomName(nint display, nuint atom);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    /// <summary>
    /// Unlike XFlush, this waits until the server has processed all earlier requests, so their
    /// errors have been delivered when it returns.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSync(nint display, int discard);

    /// <summary>
    /// Offset and length count 32-bit units, yet format 32 items arrive as C longs, 8 bytes each on
    /// LP64. The data must be released with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint reqType, out nuint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter,
        out byte* data);

    /// <summary>
    /// With format 32 the data must be an array of C longs, and elementCount counts elements, not
    /// bytes: two values are 16 bytes on LP64 but a count of 2.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode,
        void* data, int elementCount);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(nint display, nuint window, out XWindowAttributes attributes);

    /// <summary>
    /// Children are listed from bottom to top of the stack; a non-null list must be released with
    /// XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children,
        out uint childCount);

    [LibraryImport(Library)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX,
        out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(Library)]
    public static partial int XTranslateCoordinates(nint display, nuint source, nuint destination, int sourceX, int sourceY,
        out int destinationX, out int destinationY, out nuint child);

    [LibraryImport(Library)]
    public static partial int XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    [LibraryImport(Library)]
    public static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);

    /// <summary>
    /// An InputOnly window needs depth 0 and border width 0, as InputShield passes, or the server
    /// rejects it.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nuint XCreateWindow(nint display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, int depth, uint windowClass, nint visual, nuint valueMask, ref XSetWindowAttributes attributes);

    [LibraryImport(Library)]
    public static partial int XConfigureWindow(nint display, nuint window, uint valueMask, ref XWindowChanges changes);

    [LibraryImport(Library)]
    public static partial int XChangeWindowAttributes(nint display, nuint window, nuint valueMask, ref XSetWindowAttributes attributes);

    [LibraryImport(Library)]
    public static partial int XLowerWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XUnmapWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XMapWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(Library)]
    public static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [LibraryImport(Library)]
    public static partial int XGetInputFocus(nint display, out nuint focus, out int revertTo);

    /// <summary>Focus targets and revert modes of XSetInputFocus.</summary>
    public const nuint PointerRoot = 1;
    public const int RevertToPointerRoot = 1;

    public const int ClientMessage = 33;
    public const nint SubstructureNotifyMask = 1 << 19;
    public const nint SubstructureRedirectMask = 1 << 20;

    /// <summary>
    /// Requests to a window manager go to the root window with both Substructure masks, since it
    /// listens there rather than on the client's window.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent e);

    /// <summary>
    /// The handler applies to the whole process, not one display, and must not issue requests on
    /// the display that failed. Xlib's default handler ends the process on a protocol error.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
