using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;

namespace Bettascape.Desktop.Wayland;

/// <summary>A key going down or up and the text it typed (0 for none), in the order the compositor sent them.</summary>
public readonly record struct WaylandKey(KeyboardKey Key, bool Pressed, uint Character);

/// <summary>
/// The seat's keyboard: which of our surfaces has it, the modifiers, and the keys since the frame
/// loop last took them, read through the compositor's keymap with libxkbcommon. Without a keymap
/// it can use (none sent, or xkbcommon missing) keys are dropped, never guessed.
/// </summary>
public sealed class WaylandKeyboard : IDisposable
{
    /// <summary>The largest keymap taken; real ones are some tens of kilobytes.</summary>
    private const uint MaxKeymapSize = 4 << 20;

    private readonly WlKeyboard? _proxy;
    private readonly List<WaylandKey> _keys = [];
    private nint _context;
    private nint _keymap;
    private nint _state;

    internal WaylandKeyboard(WlKeyboard proxy)
    {
        _proxy = proxy;
        proxy.OnKeymap = (format, fd, size) => LoadKeymap((uint)format, fd, size);
        proxy.OnEnter = (_, surface, _) => Focus = surface;
        proxy.OnLeave = (_, _) =>
        {
            Focus = 0;
            Ctrl = Shift = Alt = Super = false;
            _heldSinceTake = default;
            _keys.Clear();
        };
        // A repeat is not a new press.
        proxy.OnKey = (_, _, key, state) =>
        {
            if (state is WlKeyboard.KeyState.Pressed or WlKeyboard.KeyState.Released) OnKey(key, state == WlKeyboard.KeyState.Pressed);
        };
        proxy.OnModifiers = (_, depressed, latched, locked, group) => OnModifiers(depressed, latched, locked, group);
    }

    // A keyboard on a keymap of the caller's, for tests of the translation.
    internal WaylandKeyboard(nint context, nint keymap)
    {
        _context = context;
        UseKeymap(keymap);
    }

    /// <summary>The wl_surface that has the keyboard, 0 when none of ours does.</summary>
    public nint Focus { get; private set; }

    public bool Ctrl { get; private set; }

    public bool Shift { get; private set; }

    public bool Alt { get; private set; }

    public bool Super { get; private set; }

    internal nint KeymapForTests => _keymap;

    /// <summary>A modifier held at any moment since the last take, so Ctrl tapped with a key inside one frame still counts for that frame.</summary>
    public readonly record struct Modifiers(bool Ctrl, bool Shift, bool Alt, bool Super);

    private Modifiers _heldSinceTake;

    /// <summary>The modifiers held at any moment since the last call (and so at least those held now).</summary>
    public Modifiers TakeModifiers()
    {
        var held = _heldSinceTake;
        _heldSinceTake = new Modifiers(Ctrl, Shift, Alt, Super);
        return held with { Ctrl = held.Ctrl || Ctrl, Shift = held.Shift || Shift, Alt = held.Alt || Alt, Super = held.Super || Super };
    }

    /// <summary>Why keys cannot be read, or null while they can.</summary>
    public string? Problem { get; private set; } = "the compositor has sent no keymap yet";

    /// <summary>Takes the keys gathered since the last call.</summary>
    public WaylandKey[] Take()
    {
        if (_keys.Count == 0) return [];
        var keys = _keys.ToArray();
        _keys.Clear();
        return keys;
    }

    public void Dispose()
    {
        if (_proxy is { IsAlive: true } proxy)
        {
            if (proxy.Version >= WlKeyboard.ReleaseSince) proxy.Release();
            else proxy.Discard();
        }
        DropKeymap();
        if (_context != 0) XkbCommon.xkb_context_unref(_context);
        _context = 0;
    }

    /// <summary>Records evdev key <paramref name="code"/> going down or up, read through the keymap.</summary>
    internal void OnKey(uint code, bool pressed)
    {
        if (_state == 0) return;
        uint key = code + XkbCommon.EvdevOffset;
        var mapped = KeySymbols.ToKey(XkbCommon.xkb_state_key_get_one_sym(_state, key));
        uint text = pressed ? XkbCommon.xkb_state_key_get_utf32(_state, key) : 0;
        // Control characters (Escape, Enter, Backspace) are keys, not text.
        if (text < 0x20 || text == 0x7f || Ctrl) text = 0;
        if (mapped != KeyboardKey.Null || text != 0) _keys.Add(new WaylandKey(mapped, pressed, text));
    }

    internal void OnModifiers(uint depressed, uint latched, uint locked, uint group)
    {
        if (_state == 0) return;
        XkbCommon.xkb_state_update_mask(_state, depressed, latched, locked, 0, 0, group);
        Ctrl = XkbCommon.xkb_state_mod_name_is_active(_state, "Control", XkbCommon.StateModsEffective) > 0;
        Shift = XkbCommon.xkb_state_mod_name_is_active(_state, "Shift", XkbCommon.StateModsEffective) > 0;
        Alt = XkbCommon.xkb_state_mod_name_is_active(_state, "Mod1", XkbCommon.StateModsEffective) > 0;
        Super = XkbCommon.xkb_state_mod_name_is_active(_state, "Mod4", XkbCommon.StateModsEffective) > 0;
        _heldSinceTake = new Modifiers(_heldSinceTake.Ctrl || Ctrl, _heldSinceTake.Shift || Shift, _heldSinceTake.Alt || Alt, _heldSinceTake.Super || Super);
    }

    /// <summary>Takes the keymap the compositor sent as <paramref name="fd"/>, which it closes; on a fault keys are dropped until a good one comes.</summary>
    internal void LoadKeymap(uint format, int fd, uint size)
    {
        // The descriptor is ours to close, whatever comes of it.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (format != XkbCommon.KeymapFormatTextV1 || size == 0 || size > MaxKeymapSize)
        {
            Problem = $"the compositor's keymap is not one that can be read (format {format}, {size} bytes)";
            DropKeymap();
            return;
        }
        if (!XkbCommon.Available())
        {
            Problem = "libxkbcommon is missing (Debian: apt install libxkbcommon0)";
            DropKeymap();
            return;
        }
        var text = new byte[size];
        int read;
        try
        {
            // Read at an offset, never moving the file position the compositor may share among its clients.
            read = RandomAccess.Read(handle, text, 0);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException or ArgumentException)
        {
            // An event handler must not throw: the frame loop would stop on it.
            Problem = $"the compositor's keymap cannot be read ({e.Message})";
            DropKeymap();
            return;
        }
        // The text may end in its terminating zero, which xkbcommon does not count.
        int length = Array.IndexOf(text, (byte)0, 0, read) is int zero and >= 0 ? zero : read;
        if (_context == 0) _context = XkbCommon.xkb_context_new(0);
        nint keymap = _context == 0 || length == 0 ? 0 : XkbCommon.xkb_keymap_new_from_buffer(_context, ref text[0], (nuint)length, XkbCommon.KeymapFormatTextV1, 0);
        if (keymap == 0)
        {
            Problem = "the compositor's keymap could not be compiled";
            DropKeymap();
            return;
        }
        UseKeymap(keymap);
    }

    private void UseKeymap(nint keymap)
    {
        DropKeymap();
        _keymap = keymap;
        _state = XkbCommon.xkb_state_new(keymap);
        Problem = _state == 0 ? "no keyboard state could be made from the keymap" : null;
    }

    private void DropKeymap()
    {
        if (_state != 0) XkbCommon.xkb_state_unref(_state);
        if (_keymap != 0) XkbCommon.xkb_keymap_unref(_keymap);
        _state = 0;
        _keymap = 0;
    }
}
