using System.Numerics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;

namespace Bettascape.Render;

/// <summary>One thing to draw this frame: a renderer's mesh or a particle system's cloud, with what sorting needs.</summary>
internal struct DrawItem
{
    /// <summary>The mesh or skinned mesh renderer; null for particles.</summary>
    public Renderer? Renderer;

    /// <summary>The particle system; null for meshes.</summary>
    public ParticleSystem? Particles;

    public Material Material;

    public Matrix4x4 Model;

    /// <summary>Distance of the bounds' centre (or the particles' mean position) along the view direction.</summary>
    public float Depth;

    /// <summary>The view depths between which the renderer's grown bounds lie (a particle cloud: all depths).</summary>
    public float Nearest, Farthest;

    public int SortingOrder;

    /// <summary>The renderer lies wholly in the haze: its <see cref="MeshDrawer.HazedMesh"/> is drawn.</summary>
    public bool Hazed;

    /// <summary>The renderer's thin parts (<see cref="ThinParts"/>) come out narrow enough on this target to want their outlines.</summary>
    public bool Thin;

    /// <summary>A light-adding particle cloud: drawn after everything alpha-blended.</summary>
    public bool AddsLight;
}
