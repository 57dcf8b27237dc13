using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;
using Bettascape.Wallpaper.behaviours;

namespace Bettascape.Content.Rig;

/// <summary>
/// Plays the target's hit effect when the fish's snout sensor first touches it and sends the
/// target darting on; a short rest keeps a fish that hovers at the target from firing every frame.
/// </summary>
public sealed class TargetReach : Component
{
    private float _lastHit = float.NegativeInfinity;

    public RangeSensor? Sensor { get; set; }

    /// <summary>Seconds between two hits.</summary>
    public float Rest { get; set; } = 1.5f;

    public int Hits { get; private set; }

    protected override void OnEnabled()
    {
        if (Sensor is not null) Sensor.Detected += OnDetected;
    }

    protected override void OnDisabled()
    {
        if (Sensor is not null) Sensor.Detected -= OnDetected;
    }

    private void OnDetected(RangeSensor sensor, SceneObject other)
    {
        if (other.Tag != AquariumScene.TargetTag) return;
        float now = World.Time.Time;
        if (now - _lastHit < Rest) return;
        var hit = other.GetComponent<HitTraget>();
        if (hit is null) return;
        _lastHit = now;
        Hits++;
        hit.HitTragetON();
        other.GetComponent<TargetPace>()?.Dash();
    }
}
