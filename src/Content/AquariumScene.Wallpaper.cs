using Bettascape.Engine;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    private static void BuildWallpaper(World world, ScenePartsBuilder parts, AquariumSceneOptions options)
    {
        _ = world;
        _ = parts;
        _ = options;
    }

    static partial void DecorateFishBehaviour(GameObject fish, Steering steering, RangeSensor pickup, RangeSensor near)
    {
        // Until the chase components are wired, the fish heads for the target directly.
        var target = fish.World.Find("target");
        if (target is not null) steering.Destination = target.Transform;
        _ = pickup;
        _ = near;
    }
}
