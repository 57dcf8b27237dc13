using ImGuiNET;
using Raylib_cs;

namespace Bettascape.Render.ImGui;

public sealed partial class ImGuiRenderer
{
    private readonly bool[] _keyDown = new bool[ImGuiKeyMap.Pairs.Length];
    private readonly bool[] _mouseDown = new bool[3];
    private bool _ctrl, _shift, _alt, _super;
    private bool _focused = true;

    private static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private void FeedInput(ImGuiIOPtr io)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            io.AddFocusEvent(focused);
        }

        var mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        for (int b = 0; b < MouseButtons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButtons[b]);
            if (down == _mouseDown[b]) continue;
            _mouseDown[b] = down;
            io.AddMouseButtonEvent(b, down);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        Modifier(io, ImGuiKey.ImGuiMod_Ctrl, ref _ctrl, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        Modifier(io, ImGuiKey.ImGuiMod_Shift, ref _shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        Modifier(io, ImGuiKey.ImGuiMod_Alt, ref _alt, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        Modifier(io, ImGuiKey.ImGuiMod_Super, ref _super, Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper));

        var pairs = ImGuiKeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = Raylib.IsKeyDown(pairs[i].Raylib);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            io.AddKeyEvent(pairs[i].ImGui, down);
        }

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            io.AddInputCharacter((uint)ch);
    }

    private static void Modifier(ImGuiIOPtr io, ImGuiKey key, ref bool state, bool down)
    {
        if (down == state) return;
        state = down;
        io.AddKeyEvent(key, down);
    }
}
