namespace Bettascape.Engine.Mathematics;

/// <summary>A screen rectangle in pixels, origin top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);
