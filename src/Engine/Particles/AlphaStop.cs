namespace Bettascape.Engine.Particles;

/// <summary>An alpha at a time in 0..1 of a gradient.</summary>
public record struct AlphaStop(float Alpha, float Time) : IGradientStop;
