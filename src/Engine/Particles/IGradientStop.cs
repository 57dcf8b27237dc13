namespace Bettascape.Engine.Particles;

/// <summary>A key of a <see cref="Gradient"/>: something placed at a time in 0..1.</summary>
public interface IGradientStop
{
    float Time { get; }
}
