using Bettascape.Engine.Display;
using Bettascape.Render;
using Raylib_cs;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// A background-layer surface as the frame loop's surface: frames when the compositor asks for
/// them, paused while it shows none of the surface, the pointer from the seat. Frame-loop thread.
/// </summary>
public sealed class WaylandFrameSurface : IFrameSurface
{
    private static readonly TimeSpan FrameWait = TimeSpan.FromMilliseconds(50);
    private readonly WaylandConnection _connection;
    private readonly WaylandLayerSurface _surface;
    private readonly Func<bool>? _covered;
    private bool _connected = true;

    /// <param name="covered">Whether windows cover the output by the pause rules; null: never counted as covered.</param>
    public WaylandFrameSurface(WaylandConnection connection, WaylandLayerSurface surface, Func<bool>? covered = null)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        _surface = surface ?? throw new ArgumentNullException(nameof(surface));
        _covered = covered;
    }

    public int SurfaceWidth => _surface.PixelWidth;

    public int SurfaceHeight => _surface.PixelHeight;

    public double RefreshRate => _surface.Output.RefreshMilliHz > 0 ? _surface.Output.RefreshMilliHz / 1000.0 : 60.0;

    /// <summary>The connection to the compositor broke (it ended).</summary>
    public bool ConnectionLost => !_connected;

    /// <summary>The compositor closed the surface or the connection broke.</summary>
    public bool ShouldClose => !_connected || _surface.Closed;

    public bool Paused => !_surface.Visible || _covered?.Invoke() == true;

    public bool FrameDue => _surface.ReadyForFrame;

    public bool FullScreenKeys => false;

    public bool IsFullScreen => false;

    public void ToggleFullScreen()
    {
    }

    public void BeginFrame(DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(display);
        _connected = _connected && _connection.Pump(0);
        int w = _surface.PixelWidth, h = _surface.PixelHeight;
        if (w > 0 && h > 0 && display.SurfaceSize != (w, h)) display.SetSurfaceSize(w, h);
    }

    public void SampleInput(FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Clear();
        input.WindowSize = (_surface.Width, _surface.Height);
        SampleKeys(input);
        var pointer = _connection.Pointer;
        if (pointer is null || pointer.Focus != _surface.SurfaceHandle)
        {
            // Not over this surface: what the seat gathered is someone else's; no button stays held here.
            pointer?.Take();
            for (int b = 0; b < 3; b++) input.SetButton(b, default);
            input.CursorInside = false;
            return;
        }
        var (buttons, wheel) = pointer.Take();
        input.Position = new System.Numerics.Vector2((float)pointer.X, (float)pointer.Y);
        input.CursorInside = true;
        // The seat counts scroll steps positive down; the record's wheel is positive away from the user.
        input.Wheel = new System.Numerics.Vector2(0f, (float)-wheel);
        foreach (var b in buttons)
        {
            int index = b.Code switch { WaylandPointer.ButtonLeft => 0, WaylandPointer.ButtonRight => 1, 0x112 => 2, _ => -1 };
            if (index >= 0) input.AddButton(index, b.Pressed);
        }
    }

    // Keys count only while the surface has asked for the keyboard (the settings panel is open) and
    // has it. A compositor may leave the focus on the surface after it gave the keyboard up (sway
    // 1.7 does); what is typed then is not the wallpaper's.
    private void SampleKeys(FrameInput input)
    {
        var keyboard = _connection.Keyboard;
        bool focused = keyboard is not null && keyboard.Focus == _surface.SurfaceHandle && _surface.KeyboardInteractive;
        input.Focused = focused;
        if (keyboard is null) return;
        var keys = keyboard.Take();
        if (!focused)
        {
            input.Ctrl = input.Shift = input.Alt = input.Super = false;
            return;
        }
        // Held at any moment of the frame: a Ctrl+S typed between two frames keeps its Ctrl.
        var held = keyboard.TakeModifiers();
        input.Ctrl = held.Ctrl;
        input.Shift = held.Shift;
        input.Alt = held.Alt;
        input.Super = held.Super;
        foreach (var k in keys)
        {
            if (k.Key != KeyboardKey.Null) input.AddKey(k.Key, k.Pressed);
            if (k.Character != 0) input.AddCharacter(k.Character);
        }
    }

    public void BeginDraw()
    {
        _surface.BeginDraw();
        // What a window's begin-drawing sets up.
        PixelView.Set(_surface.PixelWidth, _surface.PixelHeight);
    }

    /// <summary>Shows the frame another way when it returns true (a frame composed on the CPU); the swap is skipped then.</summary>
    public Func<bool>? PresentInstead { get; set; }

    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        if (PresentInstead?.Invoke() == true) return;
        _surface.Present();
    }

    public void PollEvents() => _connected = _connected && _connection.Pump(0);

    // Sleeps in the connection until the compositor's frame request (or anything else) arrives.
    public void WaitForFrame() => _connected = _connected && _connection.Pump((int)FrameWait.TotalMilliseconds);
}
