using System.Numerics;
using Bettascape.Desktop;
using Bettascape.Engine;
using Bettascape.Render;

namespace Bettascape.Desktop.X11;

public sealed partial class DesktopSession
{
    private readonly (int Id, Vector2 Position)[] _down = new (int, Vector2)[1];
    private bool _readOk;
    private Vector2 _position;
    private bool _over;
    private bool _leftDown;
    private bool _pointerReadThisFrame;

    /// <summary>Reads the pointer and notes its movement for the idle check; the frame loop calls this each drawn frame.</summary>
    public void UpdatePointer()
    {
        _readOk = _pointer != null && _pointer.TryRead(out _position, out _over, out _leftDown);
        if (!_readOk) return;
        PointerPosition = _position;
        PointerOverDesktop = _over;
        bool onMonitor = new PixelRect(0, 0, Monitor.Bounds.Width, Monitor.Bounds.Height).Contains((int)_position.X, (int)_position.Y);
        Pacing.ObservePointer(_position, onMonitor, _clock.Elapsed.TotalSeconds);
    }

    // The window asks before the host frame: the reading then serves the whole frame.
    private System.Numerics.Vector2? PointerOverSurface()
    {
        UpdatePointer();
        _pointerReadThisFrame = true;
        return _readOk && _over ? _position : null;
    }

    /// <summary>
    /// Where the window gets no pointer events although the pointer rests over the desktop (an icon
    /// layer above us takes them), feeds the pointer as the X server reports it; else leaves it to the window.
    /// </summary>
    private bool FeedPointerFromServer(World world, FrameInput input)
    {
        if (!_readOk || !_over || input.CursorInside) return false;
        var size = world.Display.Resolution;
        var position = ToRenderPixels(_position, (Monitor.Bounds.Width, Monitor.Bounds.Height), size);
        world.Pointer.FeedMouse(position, true, 0f);
        int n = 0;
        if (_leftDown) _down[n++] = (0, position);
        world.Pointer.Feed(new ReadOnlySpan<(int, Vector2)>(_down, 0, n));
        return true;
    }

    /// <summary>Monitor pixels (origin top left) to render pixels (origin bottom left), as the window's own pointer feed does.</summary>
    public static Vector2 ToRenderPixels(Vector2 monitorPixels, (int Width, int Height) monitor, (int Width, int Height) render)
    {
        float w = Math.Max(1, monitor.Width), h = Math.Max(1, monitor.Height);
        return new Vector2(monitorPixels.X / w * render.Width, (h - monitorPixels.Y) / h * render.Height);
    }
}
