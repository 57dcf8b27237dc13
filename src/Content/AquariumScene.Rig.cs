using System.Numerics;
using Bettascape.Content.Rig;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    /// <summary>How far the camera stands from the tank's centre at fish distance 0.</summary>
    public const float CameraDistance = 6f;

    /// <summary>The rig's resting downward look on a wide screen, in degrees, before any tilt.</summary>
    public const float RigPitch = 5f;

    /// <summary>Height of the water's surface: above the tallest plants and everything the fish reaches.</summary>
    public const float SurfaceY = FloorY + 3.75f;

    /// <summary>
    /// The tilt turns the whole rig about the middle of the tank, where the fish swims, so tilting
    /// shows the decorations sliding behind the fish rather than swinging the fish off screen.
    /// The fish distance then moves the camera back along its own line of sight.
    /// </summary>
    private static void BuildCameraRig(World world, ScenePartsBuilder parts)
    {
        var rig = world.CreateObject("CameraRig");
        rig.Transform.Position = new Vector3(0f, 0.05f, 0.4f);
        rig.Transform.Rotation = Euler.ToQuaternion(RigPitch, 0f, 0f);
        rig.AddComponent(new RigTilt { WidePitch = RigPitch });
        var spirit = world.CreateObject("camSpirit", rig.Transform);
        var cam = world.CreateObject("CAM", spirit.Transform);
        var camObject = world.CreateObject("Main Camera", cam.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = camObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = Color.Black;
        camera.NearClip = 0.2f;
        camera.FarClip = 60f;
        var (w, h) = world.Display.Resolution;
        // The framing the tank gets on this screen shape, until the manager frames it itself.
        camera.OrthographicSize = h > w ? 2.55f : (float)w / h < 1.9f ? 1.43f : 1.22f;
        // Haze: the far sand, plants and stones fade into the background colour, the far water.
        // It closes a little before the sand's far edge, wherever the camera stands, which
        // otherwise shows as a line, and no sooner: sand hazed wholly before its edge is a black
        // band across the picture; a few rows short of it on a small screen, where the far water
        // would otherwise show no row of the background colour. It starts behind the tank, so
        // the far sand is lit nearly to its edge and the tank's back stands clear.
        camObject.AddComponent(new CameraLens { ReferenceDistance = CameraDistance, FogStart = 10f, FogEnd = 20f, FloorEdge = (FloorY, SandFarZ), EdgeRows = 3f });
        // The water the camera looks through, with the background colour as its far colour.
        parts.Water = camObject.AddComponent(new WaterBackdrop { SurfaceHeight = SurfaceY, FloorHeight = FloorY, FloorFarZ = SandFarZ });
        parts.CameraRig = rig;
        parts.CamSpirit = spirit;
        parts.Cam = cam;
        parts.Camera = camera;
    }
}
