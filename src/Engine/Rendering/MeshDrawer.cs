using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>Draws a static mesh at its object's transform.</summary>
public sealed class MeshDrawer : Renderer
{
    private readonly DetailChoice _detail = new();

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Drawn instead of <see cref="Mesh"/> while the whole of its bounds lies beyond the camera's
    /// haze end, where the haze leaves nothing of it but the background colour and only its
    /// outline shows: a coarse stand-in there draws the same picture for a fraction of the
    /// triangles; one without triangles leaves the renderer out there, for a part whose outline
    /// is hidden by the haze too. Null draws <see cref="Mesh"/> everywhere.
    /// </summary>
    public Mesh? HazedMesh { get; set; }

    /// <summary>
    /// Coarser stand-ins for <see cref="Mesh"/>, finest first, for a renderer that draws many
    /// small triangles slowly (<see cref="World.DrawsCoarserMeshes"/>): the step before drawing
    /// chooses one by size on screen. Bounds and culling read <see cref="Mesh"/>.
    /// </summary>
    public DetailLevel[] Coarser
    {
        get => _detail.Levels;
        set => _detail.Levels = value;
    }

    /// <summary>Which of <see cref="Coarser"/> the draw shows (-1: <see cref="Mesh"/>), as the last step chose.</summary>
    public int DrawnLevel => _detail.Drawn;

    /// <summary>The mesh the draw shows outside the haze: <see cref="Mesh"/> or the chosen coarser one.</summary>
    public Mesh? DrawnMesh => _detail.DrawnMesh(Mesh);

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>
    /// Chooses the mesh to draw for <paramref name="camera"/> on a target <paramref name="height"/>
    /// pixels high (the full one unless <paramref name="coarser"/>) and builds it the first time
    /// it is chosen, so the draw only reads.
    /// </summary>
    internal void PrepareDrawnMesh(Camera? camera, int height, bool coarser) =>
        _detail.Choose(Mesh, Transform.LocalToWorld, camera, height, coarser);
}
