using System.Globalization;

namespace Bettascape.Host.Shell;

public sealed partial class DesktopShell
{
    private const float ScrollStep = 0.125f;

    private readonly GestureRecognizer _gestures = new();
    private readonly List<Gesture> _recognised = new();
    private readonly object _stateLock = new();
    private bool _windowHidden;
    private bool _wasReady;
    private float _scroll;

    /// <summary>Raised on the frame loop at the start of each frame that updates the scene (not a paused turn).</summary>
    public event Action? FrameStarted;

    /// <summary>The scroll position last sent, 0 (first screen) to 1 (last).</summary>
    public float ScrollPosition => _scroll;

    /// <summary>
    /// Start of a frame (or a paused turn of the loop), on the frame loop: reports the wallpaper
    /// state when it changed. Returns false while the window cannot be seen.
    /// </summary>
    public bool BeginFrame(DesktopWindowState window)
    {
        bool ready = _channel.IsReady;
        if (ready && !_wasReady)
        {
            // Events before "ready" are dropped: tell the wallpaper where it stands now.
            _wasReady = true;
            lock (_stateLock) _lastSent = null;
        }

        _windowHidden = window.Minimized || window.Hidden;
        if (!_windowHidden) FrameStarted?.Invoke();
        UpdateState();

        return !_windowHidden;
    }

    /// <summary>This frame's mouse and keys, on the frame loop: panel keys, right click, taps and the wheel.</summary>
    public void ProcessPointer(ShellPointer pointer, double now)
    {
        if (pointer.OpenKeyPressed && !pointer.GuiWantsKeyboard) OpenPanel();
        else if (pointer.CloseKeyPressed && !pointer.GuiWantsKeyboard && _panelOpen) ClosePanel();

        _recognised.Clear();
        // While the panel has the mouse, a press on its way to it is no gesture.
        if (pointer.GuiWantsMouse) _gestures.Cancel(now, _recognised);
        else _gestures.Update(now, pointer.LeftDown, pointer.Position, _recognised);
        foreach (var g in _recognised) _channel.Post(g.CallbackName, g.X, g.Y);
        if (pointer.GuiWantsMouse) return;
        if (pointer.RightClicked) OpenPanel();

        if (pointer.Wheel != 0f && float.IsFinite(pointer.Wheel))
        {
            float next = Math.Clamp(_scroll - pointer.Wheel * ScrollStep, 0f, 1f);
            if (next != _scroll)
            {
                _scroll = next;
                _world.PostMessage(_scrollTarget, "onScrollChanged", next.ToString("R", CultureInfo.InvariantCulture));
            }
        }
    }

    private string? _lastSent;

    private void UpdateState()
    {
        string state = _windowHidden ? HostStateText.Invisible
            : _panelOpen ? HostStateText.Preferences
            : HostStateText.Wallpaper;
        lock (_stateLock)
        {
            _state = state;
            if (state == _lastSent || !_channel.IsReady) return;
            _lastSent = state;
        }
        _channel.Post("onStateChanged", state);
    }
}
