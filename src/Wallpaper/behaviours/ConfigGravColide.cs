using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Prepares the physics world: no gravity, and objects on layer 2 pass through each other.</summary>
public sealed class ConfigGravColide : Component
{
    protected override void OnCreate()
    {
        World.Physics.Gravity = Vector3.Zero;
        World.Physics.IgnoreLayerCollision(2, 2, true);
    }
}
