using System.Numerics;

namespace Bettascape.Host.Shell;

/// <summary>
/// This frame's mouse and keys as the desktop host needs them: position in window pixels (origin
/// top left), the left button held, a right click, wheel notches, the open and close keys, and
/// whether the settings GUI is using the mouse or the keyboard.
/// </summary>
public readonly record struct ShellPointer(
    Vector2 Position,
    bool LeftDown,
    bool RightClicked,
    float Wheel,
    bool OpenKeyPressed,
    bool CloseKeyPressed,
    bool GuiWantsMouse,
    bool GuiWantsKeyboard);
