using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using Material = Bettascape.Engine.Rendering.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<ParticleSystem, ParticleBuffer> _particleBuffers = new();
    private static readonly Material DefaultParticleMaterial = new("Default-Particle", ShaderKind.Particle);

    private void CollectParticles(World world, Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.IsDestroyed || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            int capacity = Math.Clamp(ps.MaxParticles, 1, ParticleBuffer.MaxCapacity);
            if (!_particleBuffers.TryGetValue(ps, out var buffer) || buffer.Capacity < Math.Min(ps.ParticleCount, ParticleBuffer.MaxCapacity))
            {
                buffer?.Dispose();
                buffer = new ParticleBuffer(Math.Max(capacity, ps.ParticleCount));
                _particleBuffers[ps] = buffer;
            }
            buffer.Fill(ps.Particles, right, up);
            buffer.LastUsedFrame = _frame;
            if (buffer.Count == 0) continue;
            var item = new DrawItem
            {
                Particles = buffer,
                Material = ps.Material ?? DefaultParticleMaterial,
                Model = Matrix4x4.Identity,
                Depth = Vector3.Dot(buffer.Centre - _viewPos, _viewForward),
            };
            Add(ref _translucent, ref _translucentCount, item);
        }
    }

    private void DrawParticles(ref DrawItem item)
    {
        var mat = item.Material!;
        bool additive = mat.Shader is ShaderKind.ParticleAdditive or ShaderKind.UnlitAdditive;
        _particle.Set(_particle.Color, Rgba(mat.GetColor(Material.ColorProperty)));
        _particle.Set(_particle.Additive, additive ? 1 : 0);
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        _particleMaterial.Maps[0].Texture = TextureFor(mat.MainTexture);
        _particle.Set(_particle.Textured, mat.MainTexture is null ? 0 : 1);
        Raylib.DrawMesh(item.Particles!.DrawableMesh, _particleMaterial, Matrix4x4.Identity);
        LastDrawCalls++;
    }
}
