using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Turns the view with the device's motion plus the idle sway.</summary>
public sealed class CameraGyroRot : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public static CameraGyroRot? ins;

    public SceneObject? camSpirit;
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
    #pragma warning restore IDE1006

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        var sensors = World.Sensors;
        gyroAvail = sensors.GyroscopePresent;
        sensors.GyroscopeEnabled = true;
        accDelta = new Vector3[accMax];
    }

    // There is no editor here: the path is the one the device chose at start.
    protected override void OnUpdate()
    {
        if (gyroAvail) UpdateGyro();
        else UpdateAcc();
    }

    /// <summary>Sensitivity from the gyro power level 0..4; other levels are ignored.</summary>
    public void SetSpeedGyro(int g)
    {
        if ((uint)g < (uint)GyroSpeeds.Length) speedGyro = GyroSpeeds[g];
    }

    private static readonly float[] GyroSpeeds = [6f, 7f, 8f, 9f, 10f];

    /// <summary>The gyroscope step: integrate the rotation rate, drop a step that would reach a limit, decay.</summary>
    public void UpdateGyro()
    {
        if (!MotionSettings.IsVisible) return;
        var rate = World.Sensors.RotationRateUnbiased;
        gyro.X = rate.X;
        gyro.Y = rate.Y;
        if (!MotionSettings.CameraGyroMove)
        {
            gyro.X = 0f;
            gyro.Y = 0f;
        }
        gyro *= StepFactor();

        var sway = RotateSinCos.rot;
        // A step that would reach the limit is dropped whole, not cut to fit.
        if (MathF.Abs(rot.X + gyro.X) < xRotRange) rot.X += gyro.X;
        float ax = Limit(rot.X + sway.X, xRotRange);
        if (MathF.Abs(rot.Y + gyro.Y) < yRotRange) rot.Y += gyro.Y;
        float ay = Limit(rot.Y + sway.Y, yRotRange);
        camSpirit!.Transform.LocalRotation = Euler.ToQuaternion(ax, ay, 0f);
        rot *= speedBack;
    }

    /// <summary>The accelerometer step: average the last <see cref="accMax"/> scaled samples into the angles.</summary>
    public void UpdateAcc()
    {
        if (!MotionSettings.IsVisible) return;
        bool move = MotionSettings.CameraGyroMove;
        var reading = World.Sensors.Acceleration;
        gyro.X = reading.X;
        gyro.Y = reading.Y;
        if (!move)
        {
            gyro.X = 0f;
            gyro.Y = 0f;
        }
        gyro *= StepFactor() * 90f;

        if (accIndex > accMax - 1) accIndex = 0;
        accDelta[accIndex] = gyro;
        accIndex++;
        var sum = Vector3.Zero;
        for (int i = 0; i < accMax; i++) sum += accDelta[i];
        acc = new Vector3(sum.X / accMax, sum.Y / accMax, sum.Z / accMax);

        var sway = RotateSinCos.rot;
        float px = move ? -20f - acc.Y + sway.X : acc.Y + sway.X;
        px = Limit(px, xRotRange);
        acc.Y = px;
        float py = Limit(acc.X + sway.Y, yRotRange);
        acc.X = py;
        camSpirit!.Transform.LocalRotation = Euler.ToQuaternion(px, py, 0f);
    }

    /// <summary>Frame time times sensitivity, undone by the time scale; nothing while time is stopped.</summary>
    private float StepFactor()
    {
        var time = World.Time;
        // A zero time scale would make 0 × ∞ and poison the angles for good.
        if (time.TimeScale <= 0f) return 0f;
        return time.DeltaTime * speedGyro * (1f / time.TimeScale);
    }

    private static float Limit(float v, float range) => v <= -range ? -range : v >= range ? range : v;
}
