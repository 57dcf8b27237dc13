using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Particles;

public enum GradientMode
{
    Color,
    Gradient,
    TwoColors,
    TwoGradients,
}

/// <summary>A colour setting of a particle module: one colour, one gradient, or a random pick between two.</summary>
public sealed class MinMaxGradient
{
    public GradientMode Mode { get; set; }
    public Color Color { get; set; }
    public Color ColorMin { get; set; }
    public Color ColorMax { get; set; }
    public Gradient? Gradient { get; set; }
    public Gradient? GradientMin { get; set; }
    public Gradient? GradientMax { get; set; }

    /// <summary>The colour at normalised age <paramref name="t"/>; <paramref name="random"/> in 0..1 picks between two.</summary>
    public Color Evaluate(float t, float random = 0f) => Mode switch
    {
        GradientMode.Color => Color,
        GradientMode.Gradient => Gradient?.Evaluate(t) ?? Color.White,
        GradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        GradientMode.TwoGradients => Color.Lerp(GradientMin?.Evaluate(t) ?? Color.White, GradientMax?.Evaluate(t) ?? Color.White, random),
        _ => Color.White,
    };
}
