using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>Xlib's XWindowChanges on LP64; only the fields named by the value mask are read.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XWindowChanges
{
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public int BorderWidth;
    public nuint Sibling;
    public int StackMode;
}
