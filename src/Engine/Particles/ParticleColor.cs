using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Particles;

public enum ParticleColorMode
{
    Color,
    Gradient,
    TwoColors,
    TwoGradients,
}

/// <summary>A colour setting of a particle module: one colour, one gradient, or a random pick between two.</summary>
public sealed class ParticleColor
{
    public ParticleColorMode Mode { get; set; }
    public Color Color { get; set; }
    public Color ColorMin { get; set; }
    public Color ColorMax { get; set; }
    public Gradient? Gradient { get; set; }
    public Gradient? GradientMin { get; set; }
    public Gradient? GradientMax { get; set; }

    /// <summary>The colour at normalised age <paramref name="t"/>; <paramref name="random"/> in 0..1 picks between two.</summary>
    public Color Evaluate(float t, float random = 0f) => Mode switch
    {
        ParticleColorMode.Color => Color,
        ParticleColorMode.Gradient => Gradient?.Evaluate(t) ?? Color.White,
        ParticleColorMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        ParticleColorMode.TwoGradients => Color.Lerp(GradientMin?.Evaluate(t) ?? Color.White, GradientMax?.Evaluate(t) ?? Color.White, random),
        _ => Color.White,
    };
}
