using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Turns the view with the device's motion plus the idle sway.</summary>
public sealed class CameraGyroRot : Component
{
    public static CameraGyroRot? ins;

    public GameObject? camSpirit;
    public Vector3 gyro;
    public Vector3 acc;
    public Vector3 rot;
    public Vector3[] accDelta = [];
    public int accMax = 20;
    public float speedBack = 0.998f;
    public float speedGyro = 25f;
    public float xRotRange = 12f;
    public float yRotRange = 15f;
    public bool gyroAvail = true;
    public int accIndex;

    protected override void OnCreate() => ins = this;

    /// <summary>Sensitivity from the gyro power level 0..4; other levels are ignored.</summary>
    public void SetSpeedGyro(int g)
    {
        switch (g)
        {
            case 0: speedGyro = 6f; break;
            case 1: speedGyro = 7f; break;
            case 2: speedGyro = 8f; break;
            case 3: speedGyro = 9f; break;
            case 4: speedGyro = 10f; break;
        }
    }
}
