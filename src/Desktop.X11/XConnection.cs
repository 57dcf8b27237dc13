using System.Runtime.InteropServices;
using Bettascape.Desktop;
using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>
/// One Xlib connection of our own, used from one thread only. Protocol errors (a window that
/// vanished between listing and asking) are made non-fatal and show as failed reads instead.
/// </summary>
public sealed unsafe class XConnection : IDisposable
{
    private static int _errorHandlerSet;
    private readonly Dictionary<string, nuint> _atoms = new(StringComparer.Ordinal);
    private nint _display;

    private XConnection(nint display, string name)
    {
        _display = display;
        DisplayName = name;
        Root = Xlib.XDefaultRootWindow(display);
        int screen = Screen = Xlib.XDefaultScreen(display);
        ScreenWidth = Xlib.XDisplayWidth(display, screen);
        ScreenHeight = Xlib.XDisplayHeight(display, screen);
    }

    /// <summary>The display name this connection was opened with, such as ":0".</summary>
    public string DisplayName { get; }

    internal nint Handle => _display != 0 ? _display : throw new ObjectDisposedException(nameof(XConnection));

    internal nuint Root { get; }

    /// <summary>The number of the screen <see cref="Root"/> belongs to.</summary>
    internal int Screen { get; }

    /// <summary>Whether a compositing manager runs on the screen (it owns the selection compositors announce themselves by).</summary>
    internal bool CompositorRuns() => Xlib.XGetSelectionOwner(Handle, Atom($"_NET_WM_CM_S{Screen}")) != 0;

    /// <summary>The size of the whole X screen (all monitors together) in pixels.</summary>
    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>Opens a connection to the display named by DISPLAY, or explains why there is none.</summary>
    public static XConnection? TryOpen(out string problem) => TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out problem);

    /// <summary>Opens a connection to the named display, or explains why there is none.</summary>
    public static XConnection? TryOpen(string? name, out string problem)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "the desktop wallpaper mode needs an X11 desktop (Linux or BSD).";
            return null;
        }
        if (!X11Libraries.X11Available)
        {
            problem = $"the X11 client library ({Xlib.Library}) is not installed; install libx11-6.";
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no X11 display: DISPLAY is not set."
                : "this is a Wayland session without XWayland (DISPLAY is not set); the desktop wallpaper mode needs X11.";
            return null;
        }
        EnsureThreadsAndErrorHandler();
        nint display = Xlib.XOpenDisplay(name);
        if (display == 0)
        {
            problem = $"cannot open the X11 display \"{name}\".";
            return null;
        }
        problem = "";
        return new XConnection(display, name);
    }

    /// <summary>Makes Xlib thread-safe and its protocol errors non-fatal; call before any other X client starts.</summary>
    public static void EnsureThreadsAndErrorHandler()
    {
        if (Interlocked.Exchange(ref _errorHandlerSet, 1) != 0 || !X11Libraries.X11Available) return;
        // The window library keeps its own connection on the frame loop and ours run on other
        // threads, so Xlib must be told before anything opens a display.
        Xlib.XInitThreads();
        Xlib.XSetErrorHandler(&IgnoreError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint errorEvent) => 0;

    internal nuint Atom(string name)
    {
        if (!_atoms.TryGetValue(name, out var atom))
        {
            atom = Xlib.XInternAtom(Handle, name, 0);
            _atoms[name] = atom;
        }
        return atom;
    }

    internal string AtomName(nuint atom)
    {
        nint text = Xlib.XGetAtomName(Handle, atom);
        if (text == 0) return "";
        try { return Marshal.PtrToStringUTF8(text) ?? ""; }
        finally { Xlib.XFree((void*)text); }
    }

    /// <summary>Reads a 32-bit-format property (atoms, windows, cardinals); null when absent or unreadable.</summary>
    internal nuint[]? ReadLongs(nuint window, string property)
    {
        int status = Xlib.XGetWindowProperty(Handle, window, Atom(property), 0, 1 << 16, 0, Xlib.AnyPropertyType,
            out _, out int format, out nuint count, out _, out byte* data);
        try
        {
            if (status != Xlib.Success || data == null || format != 32) return null;
            // Format-32 items arrive as C longs, whatever the wire size.
            var result = new nuint[(int)count];
            for (int i = 0; i < result.Length; i++) result[i] = ((nuint*)data)[i];
            return result;
        }
        finally
        {
            if (data != null) Xlib.XFree(data);
        }
    }

    /// <summary>Reads a text property (UTF8_STRING or STRING); null when absent.</summary>
    internal string? ReadText(nuint window, string property)
    {
        int status = Xlib.XGetWindowProperty(Handle, window, Atom(property), 0, 1 << 12, 0, Xlib.AnyPropertyType,
            out _, out int format, out nuint count, out _, out byte* data);
        try
        {
            if (status != Xlib.Success || data == null || format != 8) return null;
            return System.Text.Encoding.UTF8.GetString(data, (int)count);
        }
        finally
        {
            if (data != null) Xlib.XFree(data);
        }
    }

    internal void WriteLongs(nuint window, string property, nuint type, ReadOnlySpan<nuint> values)
    {
        fixed (nuint* p = values)
            Xlib.XChangeProperty(Handle, window, Atom(property), type, 32, Xlib.PropModeReplace, p, values.Length);
    }

    internal void WriteBytes(nuint window, string property, nuint type, ReadOnlySpan<byte> values)
    {
        fixed (byte* p = values)
            Xlib.XChangeProperty(Handle, window, Atom(property), type, 8, Xlib.PropModeReplace, p, values.Length);
    }

    internal void WriteAtoms(nuint window, string property, params string[] atomNames)
    {
        var values = new nuint[atomNames.Length];
        for (int i = 0; i < values.Length; i++) values[i] = Atom(atomNames[i]);
        WriteLongs(window, property, Xlib.XaAtom, values);
    }

    internal bool TryGetAttributes(nuint window, out XWindowAttributes attributes) =>
        Xlib.XGetWindowAttributes(Handle, window, out attributes) != 0;

    /// <summary>The window's outer rectangle in root coordinates; false when it is gone.</summary>
    internal bool TryGetRootBounds(nuint window, out PixelRect bounds, out XWindowAttributes attributes)
    {
        bounds = default;
        if (!TryGetAttributes(window, out attributes)) return false;
        if (Xlib.XTranslateCoordinates(Handle, window, Root, 0, 0, out int x, out int y, out _) == 0) return false;
        bounds = new PixelRect(x, y, attributes.Width, attributes.Height);
        return true;
    }

    /// <summary>The root's child that holds <paramref name="window"/>: the frame a window manager put it in, or the window itself.</summary>
    internal nuint TopLevel(nuint window)
    {
        for (int depth = 0; depth < 16 && window != 0; depth++)
        {
            Children(window, out nuint parent);
            if (parent == 0 || parent == Root) return window;
            window = parent;
        }
        return window;
    }

    /// <summary>Children of a window, bottom of the stack first.</summary>
    internal nuint[] Children(nuint window, out nuint parent)
    {
        parent = 0;
        if (Xlib.XQueryTree(Handle, window, out _, out parent, out nuint* children, out uint count) == 0) return [];
        try
        {
            var result = new nuint[count];
            for (int i = 0; i < result.Length; i++) result[i] = children[i];
            return result;
        }
        finally
        {
            if (children != null) Xlib.XFree(children);
        }
    }

    internal void Flush() => Xlib.XFlush(Handle);

    internal void Sync() => Xlib.XSync(Handle, 0);

    public void Dispose()
    {
        nint display = Interlocked.Exchange(ref _display, 0);
        if (display != 0) Xlib.XCloseDisplay(display);
    }
}
