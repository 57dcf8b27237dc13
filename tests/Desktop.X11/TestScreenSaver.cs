using System.Runtime.InteropServices;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Switches the test server's own screen saver on and off, as an idle session or a locker would.</summary>
internal static partial class TestScreenSaver
{
    private const int Reset = 0;
    private const int Active = 1;

    public static void Activate(XConnection connection)
    {
        XForceScreenSaver(connection.Handle, Active);
        connection.Sync();
    }

    public static void Deactivate(XConnection connection)
    {
        XForceScreenSaver(connection.Handle, Reset);
        connection.Sync();
    }

    [LibraryImport(Xlib.Library)]
    private static partial int XForceScreenSaver(nint display, int mode);
}
