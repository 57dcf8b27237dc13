using System.Numerics;

namespace Bettascape.Engine.Rendering;

/// <summary>A drawer's coarser stand-ins and which of them the last step before drawing chose.</summary>
internal sealed class DetailChoice
{
    private DetailLevel[] _levels = [];

    public DetailLevel[] Levels
    {
        get => _levels;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _levels = value;
            // Until the next step chooses again, the full mesh is drawn.
            Drawn = -1;
        }
    }

    /// <summary>Which of <see cref="Levels"/> the draw shows, -1 for the full mesh.</summary>
    public int Drawn { get; private set; } = -1;

    public Mesh? DrawnMesh(Mesh? full) => Drawn < 0 || Drawn >= _levels.Length ? full : _levels[Drawn].Mesh;

    /// <summary>
    /// Chooses by the size on screen of <paramref name="full"/>'s bounds placed by <paramref name="toWorld"/>,
    /// seen by <paramref name="camera"/> on a target <paramref name="height"/> pixels high (the full mesh
    /// unless <paramref name="coarser"/>); returns the chosen stand-in, built now the first time, or null for the full mesh.
    /// </summary>
    public Mesh? Choose(Mesh? full, Matrix4x4 toWorld, Camera? camera, int height, bool coarser)
    {
        var levels = _levels;
        if (!coarser || camera is null || levels.Length == 0 || full is null)
        {
            Drawn = -1;
            return null;
        }
        var cam = camera.Transform;
        int current = Drawn < levels.Length ? Drawn : -1;
        float size = DetailLevel.ScreenSize(full.Bounds, toWorld, camera, cam.Position, cam.Forward, height);
        Drawn = DetailLevel.Choose(levels, current, size);
        return Drawn < 0 ? null : levels[Drawn].Mesh;
    }
}
