using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>Draws a static mesh at its object's transform.</summary>
public sealed class MeshDrawer : Renderer
{
    private DetailLevel[] _coarser = [];
    private int _drawnLevel = -1;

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
        get => _coarser;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _coarser = value;
            _drawnLevel = -1;
        }
    }

    /// <summary>Which of <see cref="Coarser"/> the draw shows (-1: <see cref="Mesh"/>), as the last step chose.</summary>
    public int DrawnLevel => _drawnLevel;

    /// <summary>The mesh the draw shows outside the haze: <see cref="Mesh"/> or the chosen coarser one.</summary>
    public Mesh? DrawnMesh => _drawnLevel < 0 || _drawnLevel >= _coarser.Length ? Mesh : _coarser[_drawnLevel].Mesh;

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>
    /// Chooses the mesh to draw for <paramref name="camera"/> on a target <paramref name="height"/>
    /// pixels high (the full one unless <paramref name="coarser"/>) and builds it the first time
    /// it is chosen, so the draw only reads.
    /// </summary>
    internal void PrepareDrawnMesh(Camera? camera, int height, bool coarser)
    {
        var levels = _coarser;
        if (!coarser || camera is null || levels.Length == 0 || Mesh is null)
        {
            _drawnLevel = -1;
            return;
        }
        var cam = camera.Transform;
        int current = _drawnLevel < levels.Length ? _drawnLevel : -1;
        float size = DetailLevel.ScreenSize(Mesh.Bounds, Transform.LocalToWorld, camera, cam.Position, cam.Forward, height);
        _drawnLevel = DetailLevel.Choose(levels, current, size);
        if (_drawnLevel >= 0) _ = levels[_drawnLevel].Mesh;
    }
}
