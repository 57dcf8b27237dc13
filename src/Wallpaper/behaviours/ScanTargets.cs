using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Gives the fish's steering the nearest detected "target" and holds it until it is destroyed.</summary>
public sealed class ScanTargets : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public RangeSensor? getSensor;
    public RangeSensor? pickupSensor;
    public Steering? stering;
    public SceneObject? target;
    #pragma warning restore IDE1006

    protected override void OnUpdate()
    {
        // A destroyed target compares equal to null, so the search starts again.
        if (IsAlive(target)) return;
        target = pickupSensor!.GetNearestByTag("target");
        if (!IsAlive(target)) return;
        World.Log.Info("get target");
        stering!.Destination = target.Transform;
    }
}
