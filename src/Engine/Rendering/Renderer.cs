using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// Draws its object with a material. <see cref="SharedMaterial"/> is the assigned material;
/// <see cref="OwnMaterial"/> gives this renderer its own copy the first time, so colour writes
/// through it never change the shared one. Assigning a material drops the copy.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on the first call; null if none is assigned.</summary>
    public Material? OwnMaterial()
    {
        if (_own is null && _shared is not null) _own = _shared.Copy();
        return _own;
    }

    /// <summary>Whether this renderer holds its own copy.</summary>
    public bool HasOwnMaterial => _own is not null;

    /// <summary>Draw order among translucent renderers at the same depth; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The bounds in the object's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The axis-aligned bounds in world space.</summary>
    public Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorld);
}
