/*
 * Asks the X server whether the display can be powered down and which power level it is at now.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>Display power management state from libXext.</summary>
internal static partial class Dpms
{
    public const string Library = "libXext.so.6";

    public const ushort ModeOn = 0;

    [LibraryImport(Library)]
    public static partial int DPMSQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Library)]
    public static partial int DPMSCapable(nint display);

    /// <summary>
    /// The C side writes a 16-bit level and a one-byte flag, hence ushort and byte rather than int.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int DPMSInfo(nint display, out ushort powerLevel, out byte enabled);
}
