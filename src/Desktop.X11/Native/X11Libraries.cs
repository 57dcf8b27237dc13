using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11.Native;

/// <summary>Loads the X libraries on first use, so a machine without them gets a message rather than a crash.</summary>
internal static class X11Libraries
{
    private static readonly Lazy<bool> X11Probe = new(() => Probe(Xlib.Library));
    private static readonly Lazy<bool> RandrProbe = new(() => Probe(XRandr.Library));
    private static readonly Lazy<bool> ScreenSaverProbe = new(() => Probe(XScreenSaver.Library));
    private static readonly Lazy<bool> DpmsProbe = new(() => Probe(Dpms.Library));
    private static readonly Lazy<bool> InputProbe = new(() => Probe(XInput2.Library));

    public static bool X11Available => X11Probe.Value;

    public static bool RandrAvailable => RandrProbe.Value;

    public static bool ScreenSaverAvailable => ScreenSaverProbe.Value;

    public static bool DpmsAvailable => DpmsProbe.Value;

    public static bool InputAvailable => InputProbe.Value;

    // Loading once keeps the library in the process; the imports then resolve to the same file.
    private static bool Probe(string name) => NativeLibrary.TryLoad(name, out _);
}
