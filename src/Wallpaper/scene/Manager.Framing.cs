using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.behaviours;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    internal const float PortraitSize = 2.55f;
    internal const float WideAquariumSize = 2.55f;
    internal const float NarrowScreenSize = 1.43f;
    internal const float WideScreenSize = 1.22f;

    /// <summary>Re-centres the rig and picks the orthographic size from the screen's shape and the aquarium's.</summary>
    public void SetCameraInit()
    {
        Require(CAM, nameof(CAM)).Transform.LocalPosition = Vector3.Zero;
        var aquarium = World.Find("BOX") ?? World.Find("SCENE");
        var cam = Require(camera, nameof(camera));
        var (width, height) = World.Display.Resolution;
        if (height > width)
        {
            cam.OrthographicSize = PortraitSize;
            return;
        }
        if (aquarium is null) return;
        var box = GetMaxBounds(aquarium);
        float d = MathF.Abs(box.Extents.X - box.Extents.Y);
        float size;
        if (d < 1f)
            size = (float)width / height < 1.9f ? NarrowScreenSize : WideScreenSize;
        else
            size = WideAquariumSize;
        cam.OrthographicSize = size;
    }

    /// <summary>The world box holding <paramref name="g"/>'s position and every renderer on it or its active descendants.</summary>
    public Bounds GetMaxBounds(SceneObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        var box = new Bounds(g.Transform.Position, Vector3.Zero);
        var renderers = new List<Renderer>();
        g.GetComponentsInChildren(renderers);
        foreach (var r in renderers) box = box.Encapsulate(r.Bounds);
        return box;
    }

    /// <summary>Passes the gyro power level to the motion camera.</summary>
    public void SetSpeedGyro(int g)
    {
        var gyro = CameraGyroRot.ins ?? throw new InvalidOperationException("The scene has no CameraGyroRot.");
        gyro.SetSpeedGyro(g);
    }

    /// <summary>Passes the camera power level to the idle sway.</summary>
    public void SetSpeedCamera(int p)
    {
        var sway = RotateSinCos.ins ?? throw new InvalidOperationException("The scene has no RotateSinCos.");
        sway.SetSpeedCamera(p);
    }
}
