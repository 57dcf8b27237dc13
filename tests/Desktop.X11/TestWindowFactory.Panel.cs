using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Tests.Desktop.X11;

internal static partial class TestWindowFactory
{
    /// <summary>
    /// A dock along the bottom edge, as a panel program makes: it reserves <paramref name="height"/>
    /// pixels of the whole width (so maximised windows stop above it) but is only <paramref name="width"/> wide.
    /// </summary>
    public static ulong CreateBottomPanel(XConnection connection, int screenWidth, int screenHeight, int width, int height)
    {
        nuint window = Xlib.XCreateSimpleWindow(connection.Handle, connection.Root, 0, screenHeight - height,
            (uint)width, (uint)height, 0, 0, 0x808080);
        connection.WriteAtoms(window, "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DOCK");
        connection.WriteLongs(window, "_NET_WM_STRUT", Xlib.XaCardinal, [0, 0, 0, (nuint)height]);
        connection.WriteLongs(window, "_NET_WM_STRUT_PARTIAL", Xlib.XaCardinal,
            [0, 0, 0, (nuint)height, 0, 0, 0, 0, 0, 0, 0, (nuint)(screenWidth - 1)]);
        nuint[] hints = [1 | 2, 0, (nuint)(screenHeight - height), (nuint)width, (nuint)height, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        connection.WriteLongs(window, "WM_NORMAL_HINTS", Xlib.XaWmSizeHints, hints);
        Xlib.XMapWindow(connection.Handle, window);
        connection.Sync();
        return window;
    }
}
