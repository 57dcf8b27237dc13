using Raylib_cs;

namespace Bettascape.Desktop.Wayland;

/// <summary>Key symbols (the X keysym numbers xkbcommon gives) as the frame input's keys.</summary>
public static class KeySymbols
{
    /// <summary>The key for <paramref name="keysym"/>; <see cref="KeyboardKey.Null"/> for one the wallpaper has no use for.</summary>
    public static KeyboardKey ToKey(uint keysym) => keysym switch
    {
        >= 'a' and <= 'z' => (KeyboardKey)(keysym - 'a' + 'A'),
        >= 'A' and <= 'Z' => (KeyboardKey)keysym,
        >= '0' and <= '9' => (KeyboardKey)keysym,
        ' ' => KeyboardKey.Space,
        '\'' => KeyboardKey.Apostrophe,
        ',' => KeyboardKey.Comma,
        '-' => KeyboardKey.Minus,
        '.' => KeyboardKey.Period,
        '/' => KeyboardKey.Slash,
        ';' => KeyboardKey.Semicolon,
        '=' => KeyboardKey.Equal,
        '[' => KeyboardKey.LeftBracket,
        '\\' => KeyboardKey.Backslash,
        ']' => KeyboardKey.RightBracket,
        '`' => KeyboardKey.Grave,
        0xff1b => KeyboardKey.Escape,
        0xff0d => KeyboardKey.Enter,
        0xff8d => KeyboardKey.KpEnter,
        0xff09 or 0xfe20 => KeyboardKey.Tab, // Tab, and Tab with Shift (ISO_Left_Tab)
        0xff08 => KeyboardKey.Backspace,
        0xff63 => KeyboardKey.Insert,
        0xffff => KeyboardKey.Delete,
        0xff50 => KeyboardKey.Home,
        0xff51 => KeyboardKey.Left,
        0xff52 => KeyboardKey.Up,
        0xff53 => KeyboardKey.Right,
        0xff54 => KeyboardKey.Down,
        0xff55 => KeyboardKey.PageUp,
        0xff56 => KeyboardKey.PageDown,
        0xff57 => KeyboardKey.End,
        >= 0xffbe and <= 0xffc9 => (KeyboardKey)((int)KeyboardKey.F1 + (int)(keysym - 0xffbe)),
        0xffe1 => KeyboardKey.LeftShift,
        0xffe2 => KeyboardKey.RightShift,
        0xffe3 => KeyboardKey.LeftControl,
        0xffe4 => KeyboardKey.RightControl,
        0xffe9 => KeyboardKey.LeftAlt,
        0xffea => KeyboardKey.RightAlt,
        0xffeb => KeyboardKey.LeftSuper,
        0xffec => KeyboardKey.RightSuper,
        _ => KeyboardKey.Null,
    };
}
