using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

public sealed partial class DesktopSession
{
    private bool? _keyboardTaken;
    private nuint _focusBefore;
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
        }
        _connection.Flush();
        _focusBefore = 0;
    }
}
