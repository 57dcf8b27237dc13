/*
 * Scales each GUI label's rectangle to window pixels, then takes a font from the cache by whole
 * pixel size, measures the text, places it by its anchor and draws it. Text reaches raylib as
 * UTF-8 through one buffer that successive labels overwrite, so calls must not overlap. Disposing
 * this releases the font cache.
 */
using System.Numerics;
using System.Text;
using Bettascape.Engine;
using Bettascape.Engine.Gui;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>The GUI pass's labels, in the system font at each label's size.</summary>
internal sealed unsafe class LabelDrawer : IDisposable
{
    private const float LabelSpacing = 0f;
    private readonly FontCache _fonts;
    private byte[] _utf8 = new byte[256];

    public LabelDrawer(string? fontPath) => _fonts = new FontCache(fontPath ?? FontCache.FindSystemFont());

    /// <summary>Whether a scalable system font was found (else raylib's built-in font draws).</summary>
    public bool HasSystemFont => _fonts.HasSystemFont;

    /// <summary>Draws the GUI pass's labels in window pixels; label rectangles are in render pixels.</summary>
    public void Draw(World world, float scaleX, float scaleY)
    {
        var labels = world.Gui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0) continue;
            var r = label.Rect;
            DrawText(label.Text, r.X * scaleX, r.Y * scaleY, r.Width * scaleX, r.Height * scaleY,
                label.Style.FontSize * scaleY, label.Style.Alignment, GlColors.ToRl(label.Style.TextColor));
        }
    }

    private void DrawText(string text, float x, float y, float w, float h, float fontSize, LabelAnchor anchor, Raylib_cs.Color color)
    {
        // The font size follows the vertical scale alone: 14 at a scale of 1.5 asks for 21, and
        // nothing goes below 1.
        int px = Math.Max(1, (int)MathF.Round(fontSize));
        var font = _fonts.Get(px);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // Sized for the worst case: 100 chars may need 303 bytes plus the terminator, 304, so a
        // 256-byte buffer becomes 512.
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // raylib reads up to the zero byte; without it the tail of a longer earlier label could be
        // drawn too.
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, LabelSpacing);
            // Text wider than its box gets a negative offset: 140 centred in 100 gives -20,
            // overhanging both sides equally.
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

    public void Dispose() => _fonts.Dispose();
}
