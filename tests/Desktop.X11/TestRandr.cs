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
        XGrabServer(connection.Handle);
        try
        {
            XRRDeleteMonitor(connection.Handle, connection.Root, connection.Atom(name));
            AddMonitor(connection, name, bounds);
        }
        finally
        {
            XUngrabServer(connection.Handle);
            connection.Sync();
        }
    }

    [LibraryImport(Xlib.Library)]
    private static partial int XGrabServer(nint display);

    [LibraryImport(Xlib.Library)]
    private static partial int XUngrabServer(nint display);

    public static void AddMonitor(XConnection connection, string name, PixelRect bounds)
    {
        XRRMonitorInfo* monitor = XRRAllocateMonitor(connection.Handle, 0);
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

    [LibraryImport(XRandr.Library)]
    private static partial void XRRSetMonitor(nint display, nuint window, XRRMonitorInfo* monitor);
}
