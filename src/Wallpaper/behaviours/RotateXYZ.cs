using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>A decorative spinner: a fixed Euler step about its own axes every frame, after an optional random start.</summary>
public sealed class RotateXYZ : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public bool randomRotateAtStart = true;
    public float rotX;
    public float rotY;
    public float rotZ;
    public Vector3 rotateV;
    #pragma warning restore IDE1006

    protected override void OnStart()
    {
        if (!randomRotateAtStart) return;
        var random = World.Random;
        float x = random.Range(0, 360);
        float y = random.Range(0, 360);
        float z = random.Range(0, 360);
        rotateV = new Vector3(x, y, z);
        Transform.Rotate(rotateV);
    }

    // One step per frame, not scaled by the frame time: the spin rate follows the frame rate.
    protected override void OnUpdate()
    {
        rotateV = new Vector3(rotX, rotY, rotZ);
        Transform.Rotate(rotateV);
    }
}
