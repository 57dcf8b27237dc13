/*
 * Must match the C layout, since XScreenSaverQueryInfo writes straight into it; Idle is in
 * milliseconds.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>libXss's XScreenSaverInfo.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XScreenSaverInfo
{
    public nuint Window;
    public int State;
    public int Kind;
    public nuint TilOrSince;
    public nuint Idle;
    public nuint EventMask;
}
