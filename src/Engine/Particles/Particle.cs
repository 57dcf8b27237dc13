using System.Numerics;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Particles;

/// <summary>One live particle; positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public float Size;
    public Color StartColor;
    /// <summary>Start colour times the colour over lifetime at the current age.</summary>
    public Color Color;
    public float Age;
    public float Lifetime;
    /// <summary>A per-particle random number in 0..1 (random picks, wobble phase).</summary>
    public float Random;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
