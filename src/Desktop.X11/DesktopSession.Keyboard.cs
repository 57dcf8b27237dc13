using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

public sealed partial class DesktopSession
{
    private bool? _keyboardTaken;
    private nuint _focusBefore;
    private nuint _activeBefore;
    private InputShield? _shield;
    private double _shieldDue;
    private double _returnUntil;
    // How long after the panel closes a window manager's late answer to the earlier focus change
    // may still hand the keyboard to the wallpaper (jwm and fvwm3 do, now and then).
    private const double ReturnWatch = 1.5;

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
        if (!wanted && _returnUntil > 0 && Window != 0) WatchReturnedKeyboard();
        if (wanted == _keyboardTaken || Window == 0) return;
        _keyboardTaken = wanted;
        if (wanted) TakeKeyboard();
        else GiveKeyboardBack();
    }

    private void TakeKeyboard()
    {
        DesktopWindowMarker.AcceptFocus(_connection, Window, true);
        Xlib.XGetInputFocus(_connection.Handle, out nuint focus, out _);
        nuint active = _connection.ReadLongs(_connection.Root, "_NET_ACTIVE_WINDOW") is [var a, ..] ? a : 0;
        // Opened again while a window manager was still handing the keyboard back to the wallpaper:
        // the window to return to is still the one from before.
        bool pending = _returnUntil > 0 && (focus == (nuint)Window || active == (nuint)Window);
        _returnUntil = 0;
        if (!pending)
        {
            _focusBefore = focus;
            _activeBefore = active;
        }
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
        _returnUntil = _clock.Elapsed.TotalSeconds + ReturnWatch;
        ReturnKeyboard();
    }

    // Some window managers answer the focus change that opened the panel only after it has
    // closed, and make the wallpaper their active window again; for a while the keyboard is sent
    // back each time that happens.
    private void WatchReturnedKeyboard()
    {
        if (_clock.Elapsed.TotalSeconds > _returnUntil)
        {
            _returnUntil = 0;
            _focusBefore = 0;
            _activeBefore = 0;
            return;
        }
        Xlib.XGetInputFocus(_connection.Handle, out nuint now, out _);
        nuint active = _connection.ReadLongs(_connection.Root, "_NET_ACTIVE_WINDOW") is [var a, ..] ? a : 0;
        if (now == (nuint)Window || (active == (nuint)Window && _activeBefore != 0)) ReturnKeyboard(force: true);
    }

    private void ReturnKeyboard(bool force = false)
    {
        Xlib.XGetInputFocus(_connection.Handle, out nuint now, out _);
        if (now == (nuint)Window || force)
        {
            nuint back = _focusBefore > Xlib.PointerRoot && _focusBefore != (nuint)Window ? _focusBefore : Xlib.PointerRoot;
            Xlib.XSetInputFocus(_connection.Handle, back, Xlib.RevertToPointerRoot, 0);
            _connection.Sync();
            Xlib.XGetInputFocus(_connection.Handle, out now, out _);
            if (now == (nuint)Window)
            {
                // Still ours: the window that had it is gone, and the keyboard follows the pointer;
                // or the window manager answered late again (fvwm3), and the watch sends it back.
                if (back == Xlib.PointerRoot || !IsViewable(back))
                    Xlib.XSetInputFocus(_connection.Handle, Xlib.PointerRoot, Xlib.RevertToPointerRoot, 0);
            }
            // Some window managers (jwm) forget their active window when the wallpaper takes the
            // focus and never learn it back from the focus alone: the keys reach the terminal, but
            // the window manager treats it as unfocused. Ask for it as a task bar would.
            else if (_activeBefore != 0 && _activeBefore != (nuint)Window
                     && _connection.ReadLongs(_connection.Root, "_NET_ACTIVE_WINDOW") is [var active, ..] && active != _activeBefore)
                RequestActive(_activeBefore);
        }
        _connection.Flush();
    }

    private bool IsViewable(nuint window) =>
        _connection.TryGetAttributes(window, out var attributes) && attributes.MapState == Xlib.IsViewable;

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
