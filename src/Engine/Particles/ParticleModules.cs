using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Engine.Particles;

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);

    public float Lerp(float t) => Min + (Max - Min) * t;
}

public enum ShapeKind
{
    Point,
    Sphere,
    Box,
    /// <summary>A cone opening along the object's +Y; <see cref="ShapeModule.Angle"/> is its half angle.</summary>
    Cone,
    /// <summary>A ring of <see cref="ShapeModule.Radius"/> in the object's XY plane, leaving outward within that plane.</summary>
    Ring,
    /// <summary>Points on the current deformed surface of <see cref="ShapeModule.SkinnedMeshDrawer"/>.</summary>
    SkinnedMeshDrawer,
}

/// <summary>Where new particles start and which way they leave.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ShapeKind Kind { get; set; } = ShapeKind.Sphere;
    public float Radius { get; set; } = 1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Cone half angle in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Emit from the shell only instead of the volume.</summary>
    public bool Shell { get; set; }
    public SkinnedMeshDrawer? SkinnedMeshDrawer { get; set; }
    /// <summary>The vertices of <see cref="SkinnedMeshDrawer"/> to emit from; null or empty for all of them.</summary>
    public int[]? Vertices { get; set; }
}

/// <summary>How many particles are born.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
}

/// <summary>The colour each particle is multiplied by over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public ParticleColor Color { get; set; } = new() { Mode = ParticleColorMode.Color, Color = Mathematics.Color.White };
}

/// <summary>A size multiplier over life: grows from <see cref="Start"/> to 1 by <see cref="PeakTime"/>, then to <see cref="End"/>.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public float Start { get; set; } = 1f;
    public float PeakTime { get; set; } = 0f;
    public float End { get; set; } = 1f;
}

/// <summary>A gentle, smooth random drift added to the velocity.</summary>
public sealed class NoiseModule
{
    public bool Enabled { get; set; }
    public float Strength { get; set; } = 0.5f;
    public float Frequency { get; set; } = 0.5f;
}

/// <summary>
/// A sideways swing of each particle about its path (in world x and z), like a rising bubble's
/// zig-zag; it moves the position only, so it never builds up in the velocity.
/// </summary>
public sealed class WobbleModule
{
    public bool Enabled { get; set; }

    /// <summary>Half the width of the swing in world units.</summary>
    public float Amplitude { get; set; } = 0.05f;

    /// <summary>Swings per second.</summary>
    public float Frequency { get; set; } = 1.5f;
}
