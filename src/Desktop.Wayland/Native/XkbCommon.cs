/*
 * Declares the libxkbcommon calls that lead from a keymap to symbols and text. A context comes
 * first, a keymap is compiled in it, and a state made from the keymap tracks modifiers and layout.
 * Key lookups read that state, so it must be updated before they can reflect Shift or a layout
 * change.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>The parts of libxkbcommon that turn the compositor's keymap and key codes into key symbols and text.</summary>
internal static partial class XkbCommon
{
    public const string Library = "libxkbcommon.so.0";

    public const int KeymapFormatTextV1 = 1;

    /// <summary>Wayland sends evdev codes; X keycodes, which the keymap uses, are 8 more.</summary>
    public const uint EvdevOffset = 8;

    /// <summary>
    /// Bit 3, value 8: the modifiers in effect, whether held, latched or locked.
    /// </summary>
    public const int StateModsEffective = 1 << 3;

    [LibraryImport(Library)]
    public static partial nint xkb_context_new(int flags);

    [LibraryImport(Library)]
    public static partial void xkb_context_unref(nint context);

    /// <summary>
    /// Returns 0 when the text does not compile as a keymap.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint xkb_keymap_new_from_buffer(nint context, ref byte buffer, nuint length, int format, int flags);

    [LibraryImport(Library)]
    public static partial nint xkb_keymap_new_from_names(nint context, nint names, int flags);

    [LibraryImport(Library)]
    public static partial void xkb_keymap_unref(nint keymap);

    /// <summary>The keymap as text, to be freed with free().</summary>
    [LibraryImport(Library)]
    public static partial nint xkb_keymap_get_as_string(nint keymap, int format);

    [LibraryImport(Library)]
    public static partial nint xkb_state_new(nint keymap);

    [LibraryImport(Library)]
    public static partial void xkb_state_unref(nint state);

    [LibraryImport(Library)]
    public static partial int xkb_state_update_mask(nint state, uint depressed, uint latched, uint locked, uint depressedLayout, uint latchedLayout, uint lockedLayout);

    /// <summary>
    /// The key is an X keycode, so add EvdevOffset first: evdev 30 becomes 38.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint xkb_state_key_get_one_sym(nint state, uint key);

    [LibraryImport(Library)]
    public static partial uint xkb_state_key_get_utf32(nint state, uint key);

    /// <summary>
    /// Gives 1 for active, 0 for inactive and -1 when the keymap has no such modifier, so test for
    /// 1 and not for non-zero.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int xkb_state_mod_name_is_active(nint state, string name, int type);

    public static bool Available() => NativeLibrary.TryLoad(Library, out _);
}
