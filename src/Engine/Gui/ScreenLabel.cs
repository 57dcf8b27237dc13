using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Gui;

/// <summary>A label collected in the GUI pass; the rectangle is in render pixels, origin top left.</summary>
public readonly record struct ScreenLabel(RectF Rect, string Text, LabelStyle Style);
