using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// On a renderer's object, asks the renderer to soften that renderer's stair-stepped edges
/// where the picture is not multisampled: after the scene is drawn, the screen rectangle
/// around every such renderer is drawn again through an edge-smoothing filter.
/// </summary>
public sealed class SmoothEdges : Component
{
}
