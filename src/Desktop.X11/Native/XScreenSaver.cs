/*
 * Reads the screen saver's state and the user's idle time; the extension must be confirmed before
 * its info is queried.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>The MIT screen-saver extension from libXss.</summary>
internal static unsafe partial class XScreenSaver
{
    public const string Library = "libXss.so.1";

    public const int StateOff = 0;
    public const int StateOn = 1;

    [LibraryImport(Library)]
    public static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    /// <summary>
    /// Returns 0 on failure, when info holds nothing to rely on.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XScreenSaverQueryInfo(nint display, nuint drawable, out XScreenSaverInfo info);
}
