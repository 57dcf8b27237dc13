/*
 * Tells which direct child of the root holds the pointer, or zero when none does.
 */
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Tests.Desktop.X11;

internal static class X11Query
{
    public static void Pointer(XConnection c, out nuint child) =>
        Xlib.XQueryPointer(c.Handle, c.Root, out _, out child, out _, out _, out _, out _, out _);
}
