/*
 * Draws the gear button in the bottom right corner and the current toast near the bottom edge,
 * both with ImGui calls repeated each time they are drawn. The gear reads the shell's panel state
 * and toggles it through OpenPanel and ClosePanel, so no open flag is kept here. The toast's text
 * and opacity come from the shell's ToastBoard, which also decides when it ends.
 */
using System.Numerics;
using ImGuiNET;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Host.Ui;

public sealed partial class SettingsOverlay
{
    private const int GearTeeth = 8;

    private void DrawGear(Vector2 display)
    {
        var pos = new Vector2(display.X - GearSize - Margin, display.Y - GearSize - Margin);
        Gui.SetNextWindowPos(pos, ImGuiCond.Always);
        Gui.SetNextWindowSize(new Vector2(GearSize, GearSize), ImGuiCond.Always);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoBackground | ImGuiWindowFlags.NoMove
            | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav;
        // Pushed before Begin, which reads the padding; otherwise the button would be inset and
        // overflow the gear-sized window.
        Gui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        if (Gui.Begin("##gear", flags))
        {
            if (Gui.InvisibleButton("##gear-button", new Vector2(GearSize, GearSize)))
            {
                if (_shell.PanelOpen) _shell.ClosePanel();
                else _shell.OpenPanel();
            }
            bool hovered = Gui.IsItemHovered();
            if (hovered) Gui.SetTooltip(_shell.PanelOpen ? "Close the settings (Esc)" : "Settings (S or right click)");
            DrawGearShape(Gui.GetWindowDrawList(), pos + new Vector2(GearSize / 2, GearSize / 2), hovered || _shell.PanelOpen);
        }
        // End must run even when Begin returned false, and the pop matches the push above.
        Gui.End();
        Gui.PopStyleVar();
    }

    private static void DrawGearShape(ImDrawListPtr draw, Vector2 c, bool lit)
    {
        uint back = lit ? 0xE0503A20u : 0xA0201810u;
        uint fore = lit ? 0xFFFFF0D0u : 0xFFE0D0C0u;
        draw.AddCircleFilled(c, GearSize / 2, back, 32);
        float outer = GearSize * 0.36f, body = GearSize * 0.26f, hole = GearSize * 0.1f;
        for (int i = 0; i < GearTeeth; i++)
        {
            float a = i * MathF.Tau / GearTeeth;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each tooth starts inside the body, at 0.8 of its radius, so no gap shows at the rim.
            draw.AddLine(c + dir * body * 0.8f, c + dir * outer, fore, GearSize * 0.11f);
        }
        draw.AddCircleFilled(c, body, fore, 24);
        // The hole is painted over the body, so its colour is made opaque or the light body would
        // show through.
        draw.AddCircleFilled(c, hole, back | 0xFF000000u, 16);
    }

    private void DrawToast(Vector2 display)
    {
        if (_shell.Toasts.Current() is not { } toast) return;
        var draw = Gui.GetForegroundDrawList();
        var size = Gui.CalcTextSize(toast.Text);
        var pad = new Vector2(16, 10);
        // The 72 leaves that many pixels between the box's bottom edge and the display's.
        var min = new Vector2((_origin.X + display.X - size.X) / 2 - pad.X, display.Y - size.Y - 2 * pad.Y - 72);
        var max = min + size + 2 * pad;
        uint alpha = (uint)(toast.Alpha * 255f) & 0xFF;
        // ImGui keeps alpha in the top byte: opacity 0.5 gives 127 for the text and 107 for the
        // box.
        draw.AddRectFilled(min, max, (uint)(alpha * 0.85f) << 24 | 0x202020u, 12f);
        draw.AddText(min + pad, (alpha << 24) | 0xFFFFFFu, toast.Text);
    }
}
