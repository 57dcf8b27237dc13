using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Particles;

/// <summary>A colour at a time in 0..1 of a gradient.</summary>
public record struct ColorStop(Color Color, float Time) : IGradientStop;
