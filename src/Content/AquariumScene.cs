using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content;

/// <summary>Builds the authored aquarium scene into a world (placeholder until the real scene lands).</summary>
public static class AquariumScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.05f, 0.1f);
        var light = world.CreateObject("Light");
        light.Transform.Rotation = Euler.ToQuaternion(50f, -30f, 0f);
        light.AddComponent<Light>();
    }
}
