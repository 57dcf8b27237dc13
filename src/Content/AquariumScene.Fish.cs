using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    /// <summary>Where the fish may swim: the middle of the tank, in front of the decorations.</summary>
    public static readonly Bounds SwimBounds = new(new Vector3(0f, 0.05f, 0.8f), new Vector3(2.0f, 0.85f, 1.5f));

    public const string PickupSensorName = "pickupSensor";
    public const string GetSensorName = "getSensor";

    private static void BuildFish(World world, ScenePartsBuilder parts)
    {
        var template = new BettaTemplate(parts.Materials[0], DecorateFish);
        parts.FishTemplate = template;
        var fish = world.Spawn(template.Template, new Vector3(-0.4f, 0.05f, 0.6f), Euler.ToQuaternion(0f, 90f, 0f));
        fish.Name = FishName;
        parts.Fish = fish;
    }

    /// <summary>
    /// What every fish made from the template carries besides its body: the steering that swims it,
    /// a wide sensor that finds targets and a short one at the snout that tells when it got there.
    /// </summary>
    private static void DecorateFish(SceneObject fish)
    {
        var world = fish.World;
        var steering = fish.AddComponent<Steering>();
        // Unhurried: a catch and the turn after it come as events, some seconds apart.
        steering.MaxSpeed = 0.85f;
        steering.Acceleration = 0.7f;
        steering.TurnSpeed = 68f;
        // It swims on through a turn, round a curve wider than its body, rather than folding up on the spot.
        steering.TurnSpeedShare = 0.55f;
        steering.StoppingDistance = 0.2f;
        steering.SlowingDistance = 0.5f;
        steering.MaxPitch = 42f;
        steering.TankBounds = SwimBounds;
        steering.WallMargin = 0.55f;

        var pickup = world.CreateObject(PickupSensorName, fish.Transform);
        var wide = pickup.AddComponent<RangeSensor>();
        wide.SensorRange = 30f;

        var mouth = world.CreateObject(GetSensorName, fish.Transform);
        mouth.Transform.LocalPosition = new Vector3(0f, 0f, BettaShape.SnoutZ - 0.05f);
        var near = mouth.AddComponent<RangeSensor>();
        near.SensorRange = 0.22f;

        fish.AddComponent(new ProfileCourse { Steering = steering, MinAngle = 40f, Tank = SwimBounds });
        DecorateFishBehaviour(fish, steering, wide, near);
    }

    static partial void DecorateFishBehaviour(SceneObject fish, Steering steering, RangeSensor pickup, RangeSensor near);
}
