using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// On a renderer's object, says its shapes have parts a pixel or two across (blades of grass),
/// which a picture drawn at reduced size breaks into dashes: there the renderer draws their
/// outlines as well, so they stay whole, where those parts come out narrow enough to break.
/// </summary>
public sealed class ThinParts : Component
{
    /// <summary>Drawn narrower than this many pixels, thin parts get their outlines.</summary>
    public const float OutlineBelowPixels = 2.5f;

    /// <summary>How wide the thin parts are in world units (at the object's scale); 0 when not known, which outlines them at every distance.</summary>
    public float Width { get; set; }

    /// <summary>Whether the parts, as far away as <paramref name="depth"/> in front of <paramref name="camera"/>, come out under <see cref="OutlineBelowPixels"/> on a target <paramref name="height"/> pixels high.</summary>
    public bool NeedsOutline(Camera camera, float depth, int height, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!(Width > 0f) || height <= 0) return true;
        float half = camera.HalfHeightAt(depth);
        // At or behind the eye (or a broken camera): as large as it gets.
        if (!(half > 0f)) return false;
        return Width * scale * height / (2f * half) < OutlineBelowPixels;
    }
}
