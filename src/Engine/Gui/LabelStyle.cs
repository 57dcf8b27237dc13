using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Gui;

/// <summary>How a label is drawn: font size in pixels, alignment in its rectangle, colour.</summary>
public readonly record struct LabelStyle(int FontSize, LabelAnchor Alignment, Color TextColor);
