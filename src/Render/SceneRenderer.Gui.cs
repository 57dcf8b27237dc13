/*
 * Draws text over the frame in window pixels. Label rectangles are scaled from render pixels,
 * while the overlay text has a fixed place and size; both go through one routine that encodes the
 * string, measures it, aligns it and draws it. That routine reuses one byte buffer across calls,
 * so calls must not overlap.
 */
using System.Numerics;
using System.Text;
using Bettascape.Engine;
using Bettascape.Engine.Gui;
using Raylib_cs;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private const float LabelSpacing = 0f;
    private readonly FontCache _fonts;
    /// <summary>
    /// UTF-8 bytes of the text being drawn; only grows, and holds one string at a time.
    /// </summary>
    private byte[] _utf8 = new byte[256];

    /// <summary>Draws the GUI pass's labels in window pixels; label rectangles are in render pixels.</summary>
    private void DrawLabels(World world, float scaleX, float scaleY)
    {
        var labels = world.Gui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0) continue;
            var r = label.Rect;
            // Font size follows the vertical scale alone, so uneven scaling never stretches
            // glyphs.
            DrawText(label.Text, r.X * scaleX, r.Y * scaleY, r.Width * scaleX, r.Height * scaleY,
                label.Style.FontSize * scaleY, label.Style.Alignment, ToRl(label.Style.TextColor));
        }
    }

    private void DrawOverlayText()
    {
        var text = OverlayText;
        if (string.IsNullOrEmpty(text)) return;
        DrawText(text, 8f, 6f, 400f, 30f, 20f, LabelAnchor.UpperLeft, new Raylib_cs.Color(255, 255, 255, 230));
    }

    private void DrawText(string text, float x, float y, float w, float h, float fontSize, LabelAnchor anchor, Raylib_cs.Color color)
    {
        int px = Math.Max(1, (int)MathF.Round(fontSize));
        var font = _fonts.Get(px);
        // Worst case plus the terminator: 100 chars need 303 + 1 = 304 bytes, so a 256-byte buffer
        // doubles to 512.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // The native calls stop at this zero; without it they would run on into bytes left by a
        // longer text.
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, LabelSpacing);
            // Text 60 wide in a 100 wide rectangle shifts by 20 centred, 40 right-aligned; wider
            // text gives a negative shift and overhangs.
            float ox = anchor switch
            {
                LabelAnchor.UpperCenter or LabelAnchor.MiddleCenter or LabelAnchor.LowerCenter => (w - size.X) * 0.5f,
                LabelAnchor.UpperRight or LabelAnchor.MiddleRight or LabelAnchor.LowerRight => w - size.X,
                _ => 0f,
            };
            float oy = anchor switch
            {
                LabelAnchor.MiddleLeft or LabelAnchor.MiddleCenter or LabelAnchor.MiddleRight => (h - size.Y) * 0.5f,
                LabelAnchor.LowerLeft or LabelAnchor.LowerCenter or LabelAnchor.LowerRight => h - size.Y,
                _ => 0f,
            };
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x + ox), MathF.Round(y + oy)), px, LabelSpacing, color);
        }
    }
}
