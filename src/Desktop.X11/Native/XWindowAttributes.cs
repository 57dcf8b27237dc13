/*
 * Receives what XGetWindowAttributes writes, so order and width of the fields must match the C
 * struct; with a field missing, the library would write past its end.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>Xlib's XWindowAttributes on LP64: ints stay int, pointers and longs are nint.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XWindowAttributes
{
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public int BorderWidth;
    public int Depth;
    public nint Visual;
    public nuint Root;
    public int Class;
    public int BitGravity;
    public int WinGravity;
    public int BackingStore;
    public nuint BackingPlanes;
    public nuint BackingPixel;
    public int SaveUnder;
    public nuint Colormap;
    public int MapInstalled;
    /// <summary>
    /// 0 is unmapped, 1 mapped under an unmapped ancestor, 2 viewable (Xlib.IsViewable).
    /// </summary>
    public int MapState;
    public nint AllEventMasks;
    public nint YourEventMask;
    public nint DoNotPropagateMask;
    public int OverrideRedirect;
    public nint Screen;
}
