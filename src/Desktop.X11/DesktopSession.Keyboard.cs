using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

public sealed partial class DesktopSession
{
    private bool? _keyboardTaken;
    private nuint _focusBefore;
    private nuint _activeBefore;
    private InputShield? _shield;
    private double _shieldDue;

    /// <summary>
    /// Whether the wallpaper wants the keyboard now (its settings panel is open); asked each frame.
    /// The window takes the focus when this turns true and gives it back when it turns false; what
    /// it says at the first frame is taken as it is, so starting never takes the focus.
    /// </summary>
    public Func<bool>? KeyboardWanted { get; set; }

    private void FollowKeyboard()
    {
        bool wanted = KeyboardWanted?.Invoke() == true;
        if (_keyboardTaken is null)
        {
            _keyboardTaken = false;
            if (wanted) return;
        }
        if (wanted == _keyboardTaken || Window == 0) return;
        _keyboardTaken = wanted;
        if (wanted) TakeKeyboard();
        else GiveKeyboardBack();
    }

    private void TakeKeyboard()
    {
        DesktopWindowMarker.AcceptFocus(_connection, Window, true);
        Xlib.XGetInputFocus(_connection.Handle, out _focusBefore, out _);
        _activeBefore = _connection.ReadLongs(_connection.Root, "_NET_ACTIVE_WINDOW") is [var active, ..] ? active : 0;
        Xlib.XSetInputFocus(_connection.Handle, (nuint)Window, Xlib.RevertToPointerRoot, 0);
        _connection.Flush();
        // A window manager binds the pointer on its desktop windows; an unmanaged wallpaper has none.
        if (Mode == WallpaperMode.Desktop) _shield ??= new InputShield(_connection, Monitor.Bounds, (nuint)Window);
        _log?.Info("The settings panel is open: the wallpaper takes the keyboard.");
    }

    private void KeepShieldAbove()
    {
        if (_shield is null) return;
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _shieldDue) return;
        _shieldDue = now + 0.25;
        _shield.KeepAbove();
    }

    // Back to the window that had the keyboard, if the wallpaper still has it; the window manager
    // sees that focus change as any other.
    private void GiveKeyboardBack()
    {
        _shield?.Dispose();
        _shield = null;
        DesktopWindowMarker.AcceptFocus(_connection, Window, false);
        Xlib.XGetInputFocus(_connection.Handle, out nuint now, out _);
        if (now == (nuint)Window)
        {
            nuint back = _focusBefore > Xlib.PointerRoot && _focusBefore != (nuint)Window ? _focusBefore : Xlib.PointerRoot;
            Xlib.XSetInputFocus(_connection.Handle, back, Xlib.RevertToPointerRoot, 0);
            // The window that had it may be gone by now; then the keyboard follows the pointer.
            _connection.Sync();
            Xlib.XGetInputFocus(_connection.Handle, out now, out _);
            if (now == (nuint)Window) Xlib.XSetInputFocus(_connection.Handle, Xlib.PointerRoot, Xlib.RevertToPointerRoot, 0);
            // Some window managers (jwm) forget their active window when the wallpaper takes the
            // focus and never learn it back from the focus alone: the keys reach the terminal, but
            // the window manager treats it as unfocused. Ask for it as a task bar would.
            else if (_activeBefore != 0 && _activeBefore != (nuint)Window
                     && _connection.ReadLongs(_connection.Root, "_NET_ACTIVE_WINDOW") is [var active, ..] && active != _activeBefore)
                RequestActive(_activeBefore);
        }
        _connection.Flush();
        _focusBefore = 0;
        _activeBefore = 0;
    }

    private unsafe void RequestActive(nuint window)
    {
        var message = new XClientMessageEvent
        {
            Type = Xlib.ClientMessage,
            SendEvent = 1,
            Display = _connection.Handle,
            Window = window,
            MessageType = _connection.Atom("_NET_ACTIVE_WINDOW"),
            Format = 32,
        };
        // Source 2: a request on the user's behalf, which focus-stealing rules let through.
        message.Data[0] = 2;
        Xlib.XSendEvent(_connection.Handle, _connection.Root, 0, Xlib.SubstructureRedirectMask | Xlib.SubstructureNotifyMask, ref message);
    }
}
