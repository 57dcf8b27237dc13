using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>The idle sway: two angles oscillating with time, read by the motion camera.</summary>
public sealed class RotateSinCos : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public static RotateSinCos? ins;
    public static float speed = 2f;
    public static float multiply = 5f;
    public static Vector3 rot;
    #pragma warning restore IDE1006

    protected override void OnCreate() => ins = this;

    protected override void OnUpdate()
    {
        float t = World.Time.Time;
        rot.X = MathF.Sin(t * 0.3f * speed) * multiply;
        rot.Y = MathF.Cos(t * 0.5f * speed) * multiply;
    }

    /// <summary>Sway amplitude in degrees from the camera power level 0..4; other levels are ignored.</summary>
    public void SetSpeedCamera(int p)
    {
        if ((uint)p < (uint)SwayAmplitudes.Length) multiply = SwayAmplitudes[p];
    }

    private static readonly float[] SwayAmplitudes = [3f, 4f, 5f, 7f, 9f];
}
