using System.Runtime.InteropServices;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Defines RandR monitors on a test server, so one Xvfb screen can act as several monitors.</summary>
internal static unsafe partial class TestRandr
{
    /// <summary>Gives a defined monitor a new rectangle in one step (the server refuses to redefine a name in place).</summary>
    public static void MoveMonitor(XConnection connection, string name, PixelRect bounds)
    {
        // While the server is grabbed, other clients' requests wait, so none can query the layout
        // between the delete and the add.
        XGrabServer(connection.Handle);
        try
        {
            XRRDeleteMonitor(connection.Handle, connection.Root, connection.Atom(name));
            AddMonitor(connection, name, bounds);
        }
        finally
        {
            // Released even when adding throws, since a grab left in place would stall the other
            // clients; the Sync after it sends the release at once.
            XUngrabServer(connection.Handle);
            connection.Sync();
        }
    }

    [LibraryImport(Xlib.Library)]
    private static partial int XGrabServer(nint display);

    [LibraryImport(Xlib.Library)]
    private static partial int XUngrabServer(nint display);

    /// <summary>
    /// Defines a monitor; with <paramref name="takeOutput"/> it holds the server's first output, so
    /// the output's own monitor (the whole screen on Xvfb) is no longer listed beside it.
    /// </summary>
    public static void AddMonitor(XConnection connection, string name, PixelRect bounds, bool takeOutput = false)
    {
        XRRMonitorInfo* monitor = XRRAllocateMonitor(connection.Handle, takeOutput ? 1 : 0);
        if (takeOutput)
        {
            ScreenResources* resources = XRRGetScreenResourcesCurrent(connection.Handle, connection.Root);
            if (resources == null || resources->OutputCount < 1) throw new InvalidOperationException("the X server lists no output");
            *(nuint*)monitor->Outputs = resources->Outputs[0];
            XRRFreeScreenResources(resources);
        }
        monitor->Name = connection.Atom(name);
        monitor->X = bounds.X;
        monitor->Y = bounds.Y;
        monitor->Width = bounds.Width;
        monitor->Height = bounds.Height;
        monitor->MillimetreWidth = bounds.Width / 4;
        monitor->MillimetreHeight = bounds.Height / 4;
        XRRSetMonitor(connection.Handle, connection.Root, monitor);
        XRandr.XRRFreeMonitors(monitor);
        connection.Sync();
    }

    public static void DeleteMonitor(XConnection connection, string name)
    {
        XRRDeleteMonitor(connection.Handle, connection.Root, connection.Atom(name));
        connection.Sync();
    }

    [LibraryImport(XRandr.Library)]
    private static partial void XRRDeleteMonitor(nint display, nuint window, nuint name);

    [LibraryImport(XRandr.Library)]
    private static partial XRRMonitorInfo* XRRAllocateMonitor(nint display, int outputCount);

    // libXrandr's XRRScreenResources on LP64, as far as its outputs.
    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenResources
    {
        public nuint Timestamp;
        public nuint ConfigTimestamp;
        public int CrtcCount;
        public nint Crtcs;
        public int OutputCount;
        public nuint* Outputs;
    }

    [LibraryImport(XRandr.Library)]
    private static partial ScreenResources* XRRGetScreenResourcesCurrent(nint display, nuint window);

    [LibraryImport(XRandr.Library)]
    private static partial void XRRFreeScreenResources(ScreenResources* resources);

    [LibraryImport(XRandr.Library)]
    private static partial void XRRSetMonitor(nint display, nuint window, XRRMonitorInfo* monitor);
}
