using Bettascape.Render.ImGui;
using Raylib_cs;

namespace Bettascape.Render;

public sealed partial class RenderWindow
{
    private static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly short[] KeySlot = MakeKeySlots();
    private readonly bool[] _keyDown = new bool[ImGuiKeyMap.Pairs.Length];
    private readonly ButtonEvent[] _buttonEvents = new ButtonEvent[FrameInput.MaxQueued];

    /// <summary>
    /// Where mouse presses and releases come from when the window system's own events are
    /// reachable (raylib only keeps the state at each poll, so it loses a click shorter than a
    /// frame); null to poll raylib. The window does not own it.
    /// </summary>
    public IButtonEventSource? ButtonEvents { get; set; }

    /// <summary>
    /// Asked when raylib sees the cursor outside the window: the pointer in window pixels where it
    /// rests over this surface all the same (under an input-only layer of the window manager, or
    /// while it grabs the pointer for a click), else null. Null to trust raylib alone.
    /// </summary>
    public Func<System.Numerics.Vector2?>? PointerOverSurface { get; set; }

    /// <summary>
    /// Whether what the window library says of the pointer is left out, leaving <see cref="PointerOverSurface"/>
    /// alone to say (a window the pointer never reaches, whose last enter may never be followed by a leave).
    /// </summary>
    public bool PointerOnlyFromSurfaceHook { get; set; }

    /// <summary>
    /// Fills <paramref name="input"/> from what raylib took in at the last poll: keys from its
    /// queue of presses (so a tap between two polls still counts), typed text, the pointer, wheel
    /// and buttons (from <see cref="ButtonEvents"/> when set).
    /// </summary>
    public void SampleInput(FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Clear();
        var m = Raylib.GetMousePosition();
        input.Position = m;
        input.WindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.CursorInside = !PointerOnlyFromSurfaceHook && Raylib.IsCursorOnScreen();
        bool insideByServer = false;
        if (!input.CursorInside && PointerOverSurface?.Invoke() is { } over)
        {
            input.CursorInside = insideByServer = true;
            input.Position = over;
        }
        input.Focused = Raylib.IsWindowFocused();
        input.Wheel = Raylib.GetMouseWheelMoveV();
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        input.Super = Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        SampleButtons(input, insideByServer);
        SampleKeys(input);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) input.AddCharacter((uint)ch);
    }

    private void DropButtonEvents()
    {
        try
        {
            while (ButtonEvents?.Drain(_buttonEvents) == _buttonEvents.Length)
            {
            }
        }
        catch (Exception)
        {
            ButtonEvents = null;
        }
    }

    private void SampleButtons(FrameInput input, bool insideByServer)
    {
        if (ButtonEvents is { } source)
        {
            int n;
            try
            {
                n = source.Drain(_buttonEvents);
            }
            catch (Exception)
            {
                // A source that fails once is not asked again: the buttons are polled from now on.
                ButtonEvents = null;
                n = 0;
            }
            // The events come on a connection of their own, which can be ahead of the window's: a
            // press right after a jump of the pointer (onto the gear) would count where the pointer
            // was at the window's last poll. The server's pointer is at least as new as the press.
            if (!insideByServer && PointerOverSurface is { } server && HasPress(n) && server() is { } now)
            {
                input.Position = now;
                input.CursorInside = true;
            }
            for (int i = 0; i < n; i++)
            {
                // The events are the whole display's: a press counts when the pointer is over this window.
                var e = _buttonEvents[i];
                if (e.Button >= ButtonEvent.WheelUp)
                {
                    // The window library has the wheel itself whenever the pointer is over the window.
                    if (insideByServer) input.Wheel += e.WheelStep;
                    continue;
                }
                if (!e.Down || input.CursorInside) input.AddButton(e.Button, e.Down);
            }
            return;
        }
        for (int b = 0; b < MouseButtons.Length; b++)
        {
            var button = MouseButtons[b];
            bool down = Raylib.IsMouseButtonDown(button);
            input.SetButton(b, new ButtonInput(down, Raylib.IsMouseButtonPressed(button) ? 1 : 0, Raylib.IsMouseButtonReleased(button) ? 1 : 0));
        }
    }

    private bool HasPress(int count)
    {
        for (int i = 0; i < count; i++)
            if (_buttonEvents[i].Down && _buttonEvents[i].Button < ButtonEvent.WheelUp) return true;
        return false;
    }

    // raylib's queue holds every press since the last poll, even one already released again;
    // the down state alone would miss it.
    private void SampleKeys(FrameInput input)
    {
        var pairs = ImGuiKeyMap.Pairs;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            int slot = (uint)code < (uint)KeySlot.Length ? KeySlot[code] : -1;
            if (slot < 0)
            {
                input.AddKey(key, true);
                if (!Raylib.IsKeyDown(key)) input.AddKey(key, false);
                continue;
            }
            if (_keyDown[slot]) input.AddKey(key, false);
            input.AddKey(key, true);
            _keyDown[slot] = true;
        }
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = Raylib.IsKeyDown(pairs[i].Raylib);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            input.AddKey(pairs[i].Raylib, down);
        }
    }

    private static short[] MakeKeySlots()
    {
        var slots = new short[512];
        Array.Fill(slots, (short)-1);
        var pairs = ImGuiKeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++) slots[(int)pairs[i].Raylib] = (short)i;
        return slots;
    }
}
