using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// On a renderer's object, says its shapes have parts a pixel or two across (blades of grass),
/// which a picture drawn at reduced size breaks into dashes: there the renderer draws their
/// outlines as well, so they stay whole.
/// </summary>
public sealed class ThinParts : Component
{
}
