using System.Numerics;
using Bettascape.Engine.Display;
using Bettascape.Engine.Input;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>A key going down or up, in the order the window system delivered it.</summary>
public readonly record struct KeyEvent(KeyboardKey Key, bool Down);

/// <summary>
/// One mouse button over one frame: whether it is down at the end, and how often it went down
/// and up during the frame. A click shorter than a frame has a press and a release and is not
/// down; <see cref="Held"/> counts it as held for this frame so that state-polling readers see it.
/// </summary>
public readonly record struct ButtonInput(bool Down, int Presses, int Releases)
{
    public bool Pressed => Presses > 0;

    public bool Released => Releases > 0;

    /// <summary>Down now, or pressed at some point in this frame.</summary>
    public bool Held => Down || Presses > 0;
}

/// <summary>
/// The window's input for one frame, read once at the frame's start by the surface and then
/// read by everyone else (host, scene pointer, GUI): pointer, buttons, wheel, keys and text.
/// Presses and releases are kept in order, so a press and release within one frame both count.
/// One instance is reused every frame; readers must not keep it past the frame.
/// </summary>
public sealed class FrameInput
{
    /// <summary>The most key events or characters one frame keeps; more in one frame are dropped.</summary>
    public const int MaxQueued = 64;

    private readonly KeyEvent[] _keys = new KeyEvent[MaxQueued];
    private readonly uint[] _chars = new uint[MaxQueued];
    private readonly ButtonInput[] _buttons = new ButtonInput[3];
    private int _keyCount;
    private int _charCount;

    /// <summary>The pointer in window pixels, origin top left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The window size <see cref="Position"/> is measured in (logical pixels, may differ from the drawable size).</summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Whether the pointer is over the window.</summary>
    public bool CursorInside { get; set; }

    /// <summary>The edges of the window that the desktop's panels and docks cover; kept from frame to frame until the desktop changes it.</summary>
    public Bettascape.Engine.Display.EdgeInsets Insets { get; set; }

    /// <summary>How many window pixels one unit of the settings overlay takes (the desktop's DPI over 96); kept from frame to frame.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>Whether the window has the keyboard.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Wheel notches this frame; Y positive away from the user.</summary>
    public Vector2 Wheel { get; set; }

    public bool Ctrl { get; set; }

    public bool Shift { get; set; }

    public bool Alt { get; set; }

    public bool Super { get; set; }

    public ButtonInput Left => _buttons[0];

    public ButtonInput Right => _buttons[1];

    public ButtonInput Middle => _buttons[2];

    /// <summary>The button as ImGui numbers them: 0 left, 1 right, 2 middle.</summary>
    public ButtonInput Button(int index) => _buttons[index];

    /// <summary>This frame's key presses and releases in order.</summary>
    public ReadOnlySpan<KeyEvent> KeyEvents => _keys.AsSpan(0, _keyCount);

    /// <summary>This frame's typed characters (code points) in order.</summary>
    public ReadOnlySpan<uint> Characters => _chars.AsSpan(0, _charCount);

    /// <summary>Whether <paramref name="key"/> went down this frame (however briefly).</summary>
    public bool KeyPressed(KeyboardKey key)
    {
        for (int i = 0; i < _keyCount; i++)
            if (_keys[i].Key == key && _keys[i].Down) return true;
        return false;
    }

    /// <summary>Empties the record for a new frame; the pointer position and window size stay.</summary>
    public void Clear()
    {
        _keyCount = 0;
        _charCount = 0;
        Wheel = Vector2.Zero;
        for (int b = 0; b < _buttons.Length; b++) _buttons[b] = new ButtonInput(_buttons[b].Down, 0, 0);
    }

    /// <summary>Forgets everything, held buttons too (a fixed-step run, or a surface that lost its input).</summary>
    public void Reset()
    {
        Clear();
        for (int b = 0; b < _buttons.Length; b++) _buttons[b] = default;
        CursorInside = false;
        Ctrl = Shift = Alt = Super = false;
    }

    public void AddKey(KeyboardKey key, bool down)
    {
        if (_keyCount < _keys.Length) _keys[_keyCount++] = new KeyEvent(key, down);
    }

    public void AddCharacter(uint codePoint)
    {
        if (_charCount < _chars.Length) _chars[_charCount++] = codePoint;
    }

    /// <summary>Records a press or release of button <paramref name="index"/> (0 left, 1 right, 2 middle).</summary>
    public void AddButton(int index, bool down)
    {
        if ((uint)index >= (uint)_buttons.Length) return;
        var b = _buttons[index];
        // A release of a button that was never seen down (pressed outside the window) is no click.
        if (!down && !b.Down && b.Presses == 0) return;
        _buttons[index] = down ? b with { Down = true, Presses = b.Presses + 1 } : b with { Down = false, Releases = b.Releases + 1 };
    }

    /// <summary>Sets the button's state without an event (a surface that only polls).</summary>
    public void SetButton(int index, ButtonInput state) => _buttons[index] = state;

    /// <summary>
    /// Feeds the scene's pointer from this frame: the left button as pointer 0 (a click shorter than
    /// a frame counts as held for this frame), positions in render pixels of <paramref name="display"/>
    /// with the origin at the bottom left. While <paramref name="captured"/> (the GUI has the mouse) no pointer is down.
    /// </summary>
    public void FeedScene(PointerInput pointer, DisplaySettings display, bool captured)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(display);
        var (rw, rh) = display.Resolution;
        float sw = Math.Max(1, WindowSize.Width), sh = Math.Max(1, WindowSize.Height);
        var pos = new Vector2(Position.X / sw * rw, (sh - Position.Y) / sh * rh);
        pointer.FeedMouse(pos, !captured && CursorInside, captured ? 0f : Wheel.Y);
        _down[0] = (0, pos);
        pointer.Feed(new ReadOnlySpan<(int, Vector2)>(_down, 0, !captured && Left.Held ? 1 : 0));
    }

    private readonly (int Id, Vector2 Position)[] _down = new (int, Vector2)[1];
}
