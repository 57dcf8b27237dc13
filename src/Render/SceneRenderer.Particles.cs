using System.Numerics;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using Material = Bettascape.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    /// <summary>Systems that keep running but are not drawn (to measure what drawing them costs).</summary>
    public Func<Engine.Particles.ParticleSystem, bool>? HideParticles { get; set; }

    private void DrawParticles(in DrawItem item, Camera cam)
    {
        var ps = item.Particles!;
        if (HideParticles?.Invoke(ps) == true) return;
        var buffer = _cache.Get<ParticleBuffer>(ps);
        if (buffer is null || buffer.Capacity < Math.Min(ps.ParticleCount, ParticleBuffer.MaxCapacity))
        {
            buffer = new ParticleBuffer(Math.Max(Math.Clamp(ps.MaxParticles, 1, ParticleBuffer.MaxCapacity), ps.ParticleCount));
            _cache.Set(ps, buffer);
        }
        buffer.Fill(ps.Particles, cam.Transform.Right, cam.Transform.Up);
        if (buffer.Count == 0) return;

        var mat = item.Material;
        bool glow = mat.Shader == ShaderKind.ParticleGlow;
        if (glow && mat.MainTexture is null && LightsPerVertex && GlowProgram() is var (glowProgram, glowMaterial))
        {
            // Per vertex, an untextured glow has a program of its own that interpolates only
            // where a pixel lies in its quad.
            glowProgram.Set(glowProgram.Color, Rgba(mat.Color));
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(buffer.DrawableMesh, glowMaterial, Matrix4x4.Identity);
            LastDrawCalls++;
            return;
        }

        bool additive = mat.Shader is ShaderKind.ParticleAdditive or ShaderKind.UnlitAdditive;
        _particle.Set(_particle.Color, Rgba(mat.Color));
        _particle.Set(_particle.Additive, additive ? 1 : 0);
        _particle.Set(_particle.Glow, glow ? 1 : 0);
        // The glow writes premultiplied colour: added light where its alpha is zero, cover where not.
        Rlgl.SetBlendMode(glow ? BlendMode.AlphaPremultiply : additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        _particleMaterial.Maps[0].Texture = TextureFor(mat.MainTexture);
        _particle.Set(_particle.Textured, mat.MainTexture is null ? 0 : 1);
        Raylib.DrawMesh(buffer.DrawableMesh, _particleMaterial, Matrix4x4.Identity);
        LastDrawCalls++;
    }

    /// <summary>The glow's own program, or null when it cannot be built: the general particle program draws the glow then (said once).</summary>
    private (ShaderProgram, RlMaterial)? GlowProgram()
    {
        try { return Built(_particleGlow); }
        catch (Exception ex)
        {
            if (_reported.Add((_particleGlow, 0))) _log.Error($"The glow particles' program: {ex.Message}; they are drawn with the general particle program.", ex);
            return null;
        }
    }
}
