using System.Numerics;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

/// <summary>Draws particle clouds as camera-facing quads, one draw call a system, from buffers kept in the renderer's cache.</summary>
internal sealed unsafe class ParticleDrawer(Log log, ProgramSet programs, GpuResourceCache cache, SceneTextures textures)
{
    private bool _glowFailureSaid;

    /// <summary>Systems that keep running but are not drawn (to measure what drawing them costs).</summary>
    public Func<ParticleSystem, bool>? Hide { get; set; }

    /// <returns>Whether a draw call was made.</returns>
    public bool Draw(in DrawItem item, Camera cam) => Draw(in item, cam, ParticleDepths.All);

    /// <summary>Draws the cloud's particles whose centres lie in <paramref name="depths"/>.</summary>
    /// <returns>Whether a draw call was made.</returns>
    public bool Draw(in DrawItem item, Camera cam, in ParticleDepths depths)
    {
        var ps = item.Particles!;
        if (Hide?.Invoke(ps) == true) return false;
        var buffer = cache.Get<ParticleBuffer>(ps);
        if (buffer is null || buffer.Capacity < Math.Min(ps.ParticleCount, ParticleBuffer.MaxCapacity))
        {
            buffer = new ParticleBuffer(Math.Max(Math.Clamp(ps.MaxParticles, 1, ParticleBuffer.MaxCapacity), ps.ParticleCount));
            cache.Set(ps, buffer);
        }
        buffer.Fill(ps.Particles, cam.Transform.Right, cam.Transform.Up, cam.Transform.Position, in depths);
        if (buffer.Count == 0) return false;

        var mat = item.Material;
        bool glow = mat.Shader == ShaderKind.ParticleGlow;
        if (glow && mat.MainTexture is null && programs.LightsPerVertex && GlowProgram() is var (glowProgram, glowMaterial))
        {
            // Per vertex, an untextured glow has a program of its own that interpolates only
            // where a pixel lies in its quad.
            glowProgram.Set(glowProgram.Color, GlColors.Rgba(mat.Color));
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(buffer.DrawableMesh, glowMaterial, Matrix4x4.Identity);
            return true;
        }

        var particle = programs.Particle;
        var particleMaterial = programs.ParticleMaterial;
        bool additive = mat.Shader is ShaderKind.ParticleAdditive or ShaderKind.UnlitAdditive;
        particle.Set(particle.Color, GlColors.Rgba(mat.Color));
        particle.Set(particle.Additive, additive ? 1 : 0);
        particle.Set(particle.Glow, glow ? 1 : 0);
        // The glow writes premultiplied colour: added light where its alpha is zero, cover where not.
        if (glow || additive) Rlgl.SetBlendMode(glow ? BlendMode.AlphaPremultiply : BlendMode.Additive);
        else OverBlend.Use();
        Rlgl.DisableBackfaceCulling();
        particleMaterial.Maps[0].Texture = textures.For(mat.MainTexture);
        particle.Set(particle.Textured, mat.MainTexture is null ? 0 : 1);
        Raylib.DrawMesh(buffer.DrawableMesh, particleMaterial, Matrix4x4.Identity);
        return true;
    }

    /// <summary>The glow's own program, or null when it cannot be built: the general particle program draws the glow then (said once).</summary>
    private (ShaderProgram, RlMaterial)? GlowProgram()
    {
        try { return programs.Glow(); }
        catch (Exception ex)
        {
            if (!_glowFailureSaid) log.Error($"The glow particles' program: {ex.Message}; they are drawn with the general particle program.", ex);
            _glowFailureSaid = true;
            return null;
        }
    }
}
