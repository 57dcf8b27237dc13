using ImGuiNET;

namespace Bettascape.Render.ImGui;

public sealed partial class ImGuiRenderer
{
    private readonly bool[] _mouseDown = new bool[3];
    private bool _ctrl, _shift, _alt, _super;
    private bool _focused = true;

    // ImGui gets the frame's record, not raylib: the same presses the host and the scene see.
    // Both halves of a click shorter than a frame go in; ImGui spreads them over two frames.
    private void FeedInput(ImGuiIOPtr io, FrameInput input)
    {
        if (input.Focused != _focused)
        {
            _focused = input.Focused;
            io.AddFocusEvent(_focused);
        }

        io.AddMousePosEvent(input.Position.X / _uiScale, input.Position.Y / _uiScale);
        for (int b = 0; b < _mouseDown.Length; b++)
        {
            var button = input.Button(b);
            if (button.Presses > 0 && button.Releases > 0 && button.Down == _mouseDown[b])
            {
                // Up then down again, or down and up again, within the frame.
                io.AddMouseButtonEvent(b, !_mouseDown[b]);
                io.AddMouseButtonEvent(b, _mouseDown[b]);
            }
            else if (button.Down != _mouseDown[b])
            {
                io.AddMouseButtonEvent(b, button.Down);
            }
            _mouseDown[b] = button.Down;
        }
        var wheel = input.Wheel;
        if (wheel.X != 0f || wheel.Y != 0f) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        Modifier(io, ImGuiKey.ImGuiMod_Ctrl, ref _ctrl, input.Ctrl);
        Modifier(io, ImGuiKey.ImGuiMod_Shift, ref _shift, input.Shift);
        Modifier(io, ImGuiKey.ImGuiMod_Alt, ref _alt, input.Alt);
        Modifier(io, ImGuiKey.ImGuiMod_Super, ref _super, input.Super);

        foreach (var e in input.KeyEvents)
        {
            var key = ImGuiKeyMap.ToImGui(e.Key);
            if (key != ImGuiKey.None) io.AddKeyEvent(key, e.Down);
        }
        foreach (uint ch in input.Characters) io.AddInputCharacter(ch);
    }

    private static void Modifier(ImGuiIOPtr io, ImGuiKey key, ref bool state, bool down)
    {
        if (down == state) return;
        state = down;
        io.AddKeyEvent(key, down);
    }
}
