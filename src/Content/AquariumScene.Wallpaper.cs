using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Bettascape.Wallpaper.settings;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    /// <summary>The object that carries the bridge component; host messages (scrolling) go to it.</summary>
    public const string BridgeObjectName = "VESK";

    public const string ManagerObjectName = "Manager";

    /// <summary>The wallpaper's own components, wired to the scene's parts.</summary>
    private static void BuildWallpaper(World world, ScenePartsBuilder parts, AquariumSceneOptions options)
    {
        _ = options;
        world.CreateObject(BridgeObjectName).AddComponent<VESK>();

        var settings = world.CreateObject("AndroidPreferences");
        settings.AddComponent<AndroidPreferences>();
        settings.AddComponent<LWStart2>();

        var spirit = parts.CamSpirit!;
        var gyro = spirit.AddComponent<CameraGyroRot>();
        gyro.camSpirit = spirit;
        spirit.AddComponent<RotateSinCos>();

        var fish = parts.Fish!;
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var managerObject = world.CreateObject(ManagerObjectName);
        var manager = managerObject.AddComponent<Manager>();
        manager.CAM = parts.Cam;
        manager.camera = parts.Camera;
        manager.materialsFish = parts.Materials;
        manager.targetPaths = [.. parts.Paths];
        manager.fish = body;
        manager.okoL = fish.Transform.Find(BettaTemplate.LeftEyePath)!.GameObject.GetComponent<MeshRenderer>();
        manager.okoR = fish.Transform.Find(BettaTemplate.RightEyePath)!.GameObject.GetComponent<MeshRenderer>();
        manager.target = parts.Target;
        manager.lightColor = parts.Light!.GetComponent<Light>();
        manager.touchCircle = parts.TouchCircle;
        manager.fishParticle = parts.FishParticle;
        manager.bubbles = parts.Bubbles;
        manager.fishTemplate = parts.FishTemplate!.Template;
        var autoMove = managerObject.AddComponent<AutoMove>();
        autoMove.targetTouch = parts.TouchMarker;
        autoMove.fish = body.GameObject;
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
