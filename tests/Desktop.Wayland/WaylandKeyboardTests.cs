using Bettascape.Desktop.Wayland;
using Bettascape.Desktop.Wayland.Native;
using Raylib_cs;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>Keys from the compositor's evdev codes, through an xkbcommon keymap, as the frame input's keys and text.</summary>
public sealed class WaylandKeyboardTests
{
    /// <summary>
    /// Both cases of a letter give one key, so Shift shows only in the text that goes with it. A
    /// symbol without a key here gives Null instead of an error.
    /// </summary>
    [Theory]
    [InlineData(0x73u, KeyboardKey.S)]          // s
    [InlineData(0x53u, KeyboardKey.S)]          // S, with Shift
    [InlineData(0x37u, KeyboardKey.Seven)]
    [InlineData(0xff1bu, KeyboardKey.Escape)]
    [InlineData(0xff0du, KeyboardKey.Enter)]
    [InlineData(0xfe20u, KeyboardKey.Tab)]      // Shift+Tab
    [InlineData(0xffbeu, KeyboardKey.F1)]
    [InlineData(0xffc0u, KeyboardKey.F3)]
    [InlineData(0xffc9u, KeyboardKey.F12)]
    [InlineData(0xff51u, KeyboardKey.Left)]
    [InlineData(0xffffu, KeyboardKey.Delete)]
    [InlineData(0xffe3u, KeyboardKey.LeftControl)]
    [InlineData(0x20acu, KeyboardKey.Null)]     // EuroSign: text only
    [InlineData(0u, KeyboardKey.Null)]
    public void Key_symbols_become_the_keys_the_host_and_the_panel_read(uint keysym, KeyboardKey expected) =>
        Assert.Equal(expected, KeySymbols.ToKey(keysym));

    // evdev codes: 1 Escape, 31 S, 42 left Shift, 29 left Control, 14 Backspace.
    [Fact]
    public void Keys_read_through_the_keymap_give_keys_text_and_modifiers_in_order()
    {
        using var keyboard = UsKeyboard();
        keyboard.OnKey(31, pressed: true);
        keyboard.OnKey(31, pressed: false);
        // The mask alone sets Shift: no press of code 42 is sent, so the 'S' below depends on
        // OnModifiers.
        keyboard.OnModifiers(depressed: 1, latched: 0, locked: 0, group: 0); // Shift
        Assert.True(keyboard.Shift);
        keyboard.OnKey(31, pressed: true);
        keyboard.OnModifiers(depressed: 0, latched: 0, locked: 0, group: 0);
        keyboard.OnKey(1, pressed: true);
        keyboard.OnKey(14, pressed: true);
        // Text comes only with a press, so the release of S carries 0. Escape and Backspace also
        // carry 0: their control characters must not arrive as typed text.
        Assert.Equal(
            [
                new WaylandKey(KeyboardKey.S, true, 's'),
                new WaylandKey(KeyboardKey.S, false, 0),
                new WaylandKey(KeyboardKey.S, true, 'S'),
                new WaylandKey(KeyboardKey.Escape, true, 0),
                new WaylandKey(KeyboardKey.Backspace, true, 0),
            ],
            keyboard.Take());
        // Take hands the events over and empties the queue, so the next check sees new ones only.
        Assert.Empty(keyboard.Take());

        // With Control held, S is a command, not text.
        keyboard.OnModifiers(depressed: 4, latched: 0, locked: 0, group: 0);
        Assert.True(keyboard.Ctrl);
        keyboard.OnKey(31, pressed: true);
        Assert.Equal([new WaylandKey(KeyboardKey.S, true, 0)], keyboard.Take());
    }

    [Fact]
    public void Control_tapped_with_a_key_between_two_frames_still_counts_for_that_frame()
    {
        using var keyboard = UsKeyboard();
        keyboard.OnModifiers(depressed: 4, latched: 0, locked: 0, group: 0); // Control down
        keyboard.OnKey(31, pressed: true);
        keyboard.OnKey(31, pressed: false);
        keyboard.OnModifiers(depressed: 0, latched: 0, locked: 0, group: 0); // and up, all before the frame
        Assert.False(keyboard.Ctrl);
        var held = keyboard.TakeModifiers();
        Assert.True(held.Ctrl);
        Assert.False(held.Shift);
        // The next frame sees it no longer.
        Assert.False(keyboard.TakeModifiers().Ctrl);
        // Held across frames, it counts in each.
        keyboard.OnModifiers(depressed: 1, latched: 0, locked: 0, group: 0);
        Assert.True(keyboard.TakeModifiers().Shift);
        Assert.True(keyboard.TakeModifiers().Shift);
    }

    [Fact]
    public void A_keymap_sent_as_a_file_is_read_where_it_stands_and_a_bad_one_drops_keys_without_throwing()
    {
        using var keyboard = UsKeyboard();
        // Taken while the first keymap is still in place, because the loads below leave the
        // keyboard without a usable one.
        string text = KeymapText(keyboard);
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "xkb_keymap { this is no keymap");
            var (fd, length) = Open(file);
            // Each load takes over its descriptor, so every load below needs a new call to Open.
            keyboard.LoadKeymap(XkbCommon.KeymapFormatTextV1, fd, length);
            Assert.Contains("could not be compiled", keyboard.Problem);
            keyboard.OnKey(1, pressed: true);
            Assert.Empty(keyboard.Take());

            (fd, length) = Open(file);
            // Same bad text, but now the problem must name the format.
            keyboard.LoadKeymap(0, fd, length); // "no keymap" format
            Assert.Contains("format 0", keyboard.Problem);

            // As compositors send it: the text with its terminating zero, in a file shared with others.
            File.WriteAllBytes(file, [.. System.Text.Encoding.UTF8.GetBytes(text), 0]);
            (fd, length) = Open(file);
            keyboard.LoadKeymap(XkbCommon.KeymapFormatTextV1, fd, length);
            // A good keymap clears the earlier problem, and keys work again: one failure does not
            // disable the keyboard for good.
            Assert.Null(keyboard.Problem);
            keyboard.OnKey(1, pressed: true);
            Assert.Equal([new WaylandKey(KeyboardKey.Escape, true, 0)], keyboard.Take());
        }
        finally
        {
            // On Linux, removing the name does not disturb a descriptor or mapping still held, so
            // this may run before the keyboard is disposed.
            File.Delete(file);
        }
    }

    private static (int Fd, uint Length) Open(string path)
    {
        // The handle must give up the descriptor; otherwise its finalizer could later close the
        // same number after it was reused for another file.
        var handle = File.OpenHandle(path);
        int fd = (int)handle.DangerousGetHandle();
        handle.SetHandleAsInvalid(); // the keyboard closes it, as it does the compositor's
        return (fd, (uint)new FileInfo(path).Length);
    }

    private static unsafe string KeymapText(WaylandKeyboard keyboard)
    {
        // The library allocates this string with malloc and the caller owns it, so it is copied to
        // a managed string and then released with the C free.
        nint text = XkbCommon.xkb_keymap_get_as_string(keyboard.KeymapForTests, XkbCommon.KeymapFormatTextV1);
        Assert.NotEqual(0, text);
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(text)!; }
        finally { System.Runtime.InteropServices.NativeMemory.Free((void*)text); }
    }

    // libxkbcommon0 and its layouts (xkb-data) are installed with the compositors the tests use.
    private static WaylandKeyboard UsKeyboard()
    {
        Assert.True(XkbCommon.Available(), "libxkbcommon is not installed");
        nint context = XkbCommon.xkb_context_new(0);
        nint keymap = XkbCommon.xkb_keymap_new_from_names(context, 0, 0); // the defaults: evdev rules, us layout
        Assert.NotEqual(0, keymap);
        // The keyboard receives both the context and the keymap; neither is released here.
        return new WaylandKeyboard(context, keymap);
    }
}
