/*
 * Mirrors the C struct field for field, because XRRGetMonitors returns an array of these and
 * stepping through it depends on the exact size.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>libXrandr's XRRMonitorInfo.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XRRMonitorInfo
{
    public nuint Name;
    public int Primary;
    public int Automatic;
    public int OutputCount;
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public int MillimetreWidth;
    public int MillimetreHeight;
    public nint Outputs;
}
