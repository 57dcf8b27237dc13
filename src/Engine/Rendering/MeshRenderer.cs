using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>Draws a static mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
