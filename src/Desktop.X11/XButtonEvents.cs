using Bettascape.Desktop.X11.Native;
using Bettascape.Render;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Mouse button presses and releases as the X server sends them (raw input events of the X
/// Input extension, on a connection of its own), so a click whose press and release fall
/// between two frames still counts; the window's toolkit keeps only the state at each poll.
/// The events are not tied to a window: the surface decides whether a press was meant for it.
/// Frame-loop thread only.
/// </summary>
public sealed unsafe class XButtonEvents : IButtonEventSource
{
    private readonly XConnection _connection;
    private readonly int _opcode;

    private XButtonEvents(XConnection connection, int opcode)
    {
        _connection = connection;
        _opcode = opcode;
    }

    /// <summary>Listens on the display named by DISPLAY; null with the reason when X or its input extension is not there.</summary>
    public static XButtonEvents? TryOpen(out string problem) => TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out problem);

    public static XButtonEvents? TryOpen(string? display, out string problem)
    {
        var connection = XConnection.TryOpen(display, out problem);
        if (connection is null) return null;
        if (!X11Libraries.InputAvailable)
        {
            connection.Dispose();
            problem = $"the X input library ({XInput2.Library}) is not installed.";
            return null;
        }
        nint handle = connection.Handle;
        int major = 2, minor = 1;
        if (XInput2.XQueryExtension(handle, "XInputExtension", out int opcode, out _, out _) == 0
            || XInput2.XIQueryVersion(handle, ref major, ref minor) != Xlib.Success || major < 2 || (major == 2 && minor < 1))
        {
            connection.Dispose();
            problem = "the X server has no X Input 2.1.";
            return null;
        }
        // Raw events go to whoever asks on the root window, next to the window library's own selection.
        byte* mask = stackalloc byte[3];
        mask[0] = 0;
        mask[1] = 0;
        mask[2] = 0;
        mask[XInput2.RawButtonPress >> 3] |= (byte)(1 << (XInput2.RawButtonPress & 7));
        mask[XInput2.RawButtonRelease >> 3] |= (byte)(1 << (XInput2.RawButtonRelease & 7));
        var masks = new XInput2.EventMask { DeviceId = XInput2.AllMasterDevices, MaskLength = 3, Mask = mask };
        XInput2.XISelectEvents(handle, connection.Root, &masks, 1);
        Xlib.XFlush(handle);
        problem = "";
        return new XButtonEvents(connection, opcode);
    }

    public int Drain(Span<ButtonEvent> into)
    {
        nint handle = _connection.Handle;
        int n = 0;
        // XEvent is 24 longs.
        long* xevent = stackalloc long[24];
        // Whatever does not fit waits for the next call.
        while (n < into.Length && XInput2.XPending(handle) > 0)
        {
            XInput2.XNextEvent(handle, xevent);
            var cookie = (XInput2.Cookie*)xevent;
            if (cookie->Type != XInput2.GenericEvent || cookie->Extension != _opcode) continue;
            if (XInput2.XGetEventData(handle, cookie) == 0) continue;
            try
            {
                if (cookie->EventType is XInput2.RawButtonPress or XInput2.RawButtonRelease)
                {
                    var raw = (XInput2.RawEvent*)cookie->Data;
                    // X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel.
                    int button = raw->Detail switch
                    {
                        1 => 0, 2 => 2, 3 => 1,
                        4 => ButtonEvent.WheelUp, 5 => ButtonEvent.WheelDown, 6 => ButtonEvent.WheelLeft, 7 => ButtonEvent.WheelRight,
                        _ => -1,
                    };
                    if (button >= 0) into[n++] = new ButtonEvent(button, cookie->EventType == XInput2.RawButtonPress);
                }
            }
            finally
            {
                XInput2.XFreeEventData(handle, cookie);
            }
        }
        return n;
    }

    public void Dispose() => _connection.Dispose();
}
