namespace Bettascape.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Opaque, lit: diffuse, specular highlight, emission, rim light, depth fog.</summary>
    Lit,
    /// <summary>Lit, translucent and double-sided (fins); drawn after opaque, back to front.</summary>
    LitTranslucent,
    /// <summary>Flat colour, opaque.</summary>
    Unlit,
    /// <summary>Flat colour, additive glow (markers, target orb).</summary>
    UnlitAdditive,
    /// <summary>Soft round particles, alpha blended.</summary>
    Particle,
    /// <summary>Soft round particles, additive.</summary>
    ParticleAdditive,
    /// <summary>
    /// Glowing particles: a bright core in a wide soft halo, mostly added light, the core also
    /// covering some of what lies behind so that its colour reads on a ground of the same hue.
    /// </summary>
    ParticleGlow,
}
