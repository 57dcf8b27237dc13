using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>Xlib's XClientMessageEvent on LP64, padded to the size of the XEvent union.</summary>
[StructLayout(LayoutKind.Sequential, Size = 192)]
internal unsafe struct XClientMessageEvent
{
    public int Type;
    public nuint Serial;
    public int SendEvent;
    public nint Display;
    public nuint Window;
    public nuint MessageType;
    public int Format;
    public fixed long Data[5];
}
