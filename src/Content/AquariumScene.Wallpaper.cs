using Bettascape.Content.Fish;
using Bettascape.Content.Rig;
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

    public const string FpsObjectName = "FPS";

    /// <summary>The wallpaper's own components, wired to the scene's parts.</summary>
    private static void BuildWallpaper(World world, ScenePartsBuilder parts, AquariumSceneOptions options)
    {
        world.CreateObject(BridgeObjectName).AddComponent<VESK>();

        var physics = world.CreateObject("Physics");
        physics.AddComponent<ConfigGravColide>();
        physics.AddComponent<SetPhysicsLayersMatrix>();

        var settings = world.CreateObject("AndroidPreferences");
        settings.AddComponent<AndroidPreferences>();
        settings.AddComponent<LWStart2>();

        var spirit = parts.CamSpirit!;
        // The sway first: each frame the motion camera reads the angles the sway has just worked
        // out, so the very first frame already has them and the view does not jump at the second.
        spirit.AddComponent<RotateSinCos>();
        var gyro = spirit.AddComponent<CameraGyroRot>();
        gyro.camSpirit = spirit;

        var fish = parts.Fish!;
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var managerObject = world.CreateObject(ManagerObjectName);
        var manager = managerObject.AddComponent<Manager>();
        manager.CAM = parts.Cam;
        manager.camera = parts.Camera;
        manager.materialsFish = parts.Materials;
        manager.targetPaths = [.. parts.Paths];
        manager.fish = body;
        manager.okoL = fish.Transform.Find(BettaTemplate.LeftEyePath)!.SceneObject.GetComponent<MeshDrawer>();
        manager.okoR = fish.Transform.Find(BettaTemplate.RightEyePath)!.SceneObject.GetComponent<MeshDrawer>();
        manager.target = parts.Target;
        manager.lightColor = parts.Light!.GetComponent<Light>();
        manager.touchCircle = parts.TouchCircle;
        manager.fishParticle = parts.FishParticle;
        manager.bubbles = parts.Bubbles;
        manager.fishTemplate = parts.FishTemplate!.Template;
        var autoMove = managerObject.AddComponent<AutoMove>();
        autoMove.targetTouch = parts.TouchMarker;
        autoMove.fish = body.SceneObject;

        var hit = parts.Target!.AddComponent<HitTraget>();
        hit.hitParticle = parts.HitEffect;

        var mover = parts.Bubbles!.AddComponent<MoveBuble>();
        // The emitter hops about the sand in view, at this tank's scale.
        mover.yMax = FloorY;
        (mover.xMin, mover.xMax, mover.zMin, mover.zMax) = BubbleArea;

        world.CreateObject("MoveFish").AddComponent<MoveFish>().fish = fish;

        // The sinking leaves turn slowly, each at its own pace.
        float[][] spins = [[0.03f, 0.2f, 0.02f], [0.02f, -0.14f, 0.04f]];
        var leaves = parts.Box!.Transform.Find("Drifting leaves")!;
        for (int i = 0; i < leaves.ChildCount; i++)
        {
            var spin = leaves.GetChild(i).SceneObject.AddComponent<RotateXYZ>();
            var s = spins[i % spins.Length];
            (spin.rotX, spin.rotY, spin.rotZ) = (s[0], s[1], s[2]);
        }

        var overlay = world.CreateObject(FpsObjectName).AddComponent<Fps>();
        // The overlay only shows the frame time; the frame-rate setting stays in charge.
        overlay.fpsbool = false;
        overlay.Enabled = options.ShowFps;
    }

    /// <summary>The fish finds the target with its wide sensor and hits it with its snout.</summary>
    static partial void DecorateFishBehaviour(SceneObject fish, Steering steering, RangeSensor pickup, RangeSensor near)
    {
        var scan = fish.AddComponent<ScanTargets>();
        scan.pickupSensor = pickup;
        scan.getSensor = near;
        scan.stering = steering;
        fish.AddComponent(new TargetReach { Sensor = near });
    }

    /// <summary>Shows or hides the frame-time overlay (it never holds the frame rate).</summary>
    public static void SetFpsOverlay(World world, bool visible)
    {
        ArgumentNullException.ThrowIfNull(world);
        var overlay = world.Find(FpsObjectName)?.GetComponent<Fps>();
        if (overlay is not null) overlay.Enabled = visible;
    }

    /// <summary>Whether the frame-time overlay is showing.</summary>
    public static bool IsFpsOverlayVisible(World world) =>
        world?.Find(FpsObjectName)?.GetComponent<Fps>() is { Enabled: true };
}
