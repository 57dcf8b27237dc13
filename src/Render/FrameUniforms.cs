using System.Numerics;

namespace Bettascape.Render;

/// <summary>What every program is given once a frame: the light, the eye and the fog.</summary>
internal readonly record struct FrameUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 ViewPos, Vector3 ViewForward, int Ortho, Vector3 FogColor, Vector2 Fog)
{
    public void ApplyTo(ShaderProgram p)
    {
        p.Set(p.LightDir, LightDir);
        p.Set(p.LightColor, LightColor);
        p.Set(p.Ambient, Ambient);
        p.Set(p.ViewPos, ViewPos);
        p.Set(p.ViewForward, ViewForward);
        p.Set(p.Ortho, Ortho);
        p.Set(p.FogColor, FogColor);
        p.Set(p.Fog, Fog);
    }
}
