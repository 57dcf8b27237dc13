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
}
