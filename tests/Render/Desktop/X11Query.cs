/*
 * Asks the X server which child of the root window is under the pointer, dropping the other
 * results.
 */
using Bettascape.Render.Desktop;
using Bettascape.Render.Desktop.Native;

namespace Bettascape.Tests.Render.Desktop;

internal static class X11Query
{
    public static void Pointer(XConnection c, out nuint child) =>
        X11.XQueryPointer(c.Handle, c.Root, out _, out child, out _, out _, out _, out _, out _);
}
