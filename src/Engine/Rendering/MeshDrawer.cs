using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>Draws a static mesh at its object's transform.</summary>
public sealed class MeshDrawer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Drawn instead of <see cref="Mesh"/> while the whole of its bounds lies beyond the camera's
    /// haze end, where the haze leaves nothing of it but the background colour and only its
    /// outline shows: a coarse stand-in there draws the same picture for a fraction of the
    /// triangles; one without triangles leaves the renderer out there, for a part whose outline
    /// is hidden by the haze too. Null draws <see cref="Mesh"/> everywhere.
    /// </summary>
    public Mesh? HazedMesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
