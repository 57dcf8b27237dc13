/*
 * Lets a caller confirm that RandR is present and recent enough, then fetch the monitors as one
 * native array.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>RandR 1.5 monitor listing from libXrandr.</summary>
internal static unsafe partial class XRandr
{
    public const string Library = "libXrandr.so.2";

    [LibraryImport(Library)]
    public static partial int XRRQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Library)]
    public static partial int XRRQueryVersion(nint display, out int major, out int minor);

    /// <summary>
    /// The array is the caller's until XRRFreeMonitors; a nonzero getActive leaves out inactive
    /// monitors.
    /// </summary>
    [LibraryImport(Library)]
    public static partial XRRMonitorInfo* XRRGetMonitors(nint display, nuint window, int getActive, out int count);

    [LibraryImport(Library)]
    public static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);
}
