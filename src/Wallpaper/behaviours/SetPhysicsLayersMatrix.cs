using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Makes objects on physics layer 2 pass through each other.</summary>
public sealed class SetPhysicsLayersMatrix : Component
{
    protected override void OnCreate() => World.Physics.IgnoreLayerCollision(2, 2, true);
}
