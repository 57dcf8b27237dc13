using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;
using Bettascape.Wallpaper.behaviours;

namespace Bettascape.Content.Rig;

/// <summary>
/// Plays the target's hit effect when the fish's snout sensor first touches it and sends the
/// target darting on; a short rest keeps a fish that hovers at the target from firing every frame.
/// The burst is set behind the fish as the viewer sees it, in the plane facing the viewer, so it
/// rings the fish and the body hides the sparks behind it instead of vanishing under them.
/// </summary>
public sealed class TargetReach : Component
{
    private float _lastHit = float.NegativeInfinity;

    public RangeSensor? Sensor { get; set; }

    /// <summary>Seconds between two hits.</summary>
    public float Rest { get; set; } = 1.5f;

    public int Hits { get; private set; }

    /// <summary>How far behind the farther of the target and the fish's body, along the line of sight, the burst is centred: more than the body is thick.</summary>
    public float BurstBehind { get; set; } = 0.15f;

    protected override void OnEnabled()
    {
        if (Sensor is not null) Sensor.Detected += OnDetected;
    }

    protected override void OnDisabled()
    {
        if (Sensor is not null) Sensor.Detected -= OnDetected;
    }

    /// <summary>
    /// Sets the burst on the line of sight through the target, behind the fish's whole body
    /// however it lies (its pose changes within the step, so its reach from the middle is taken
    /// every way), facing the viewer.
    /// </summary>
    private void PlaceBurst(Transform burst, Vector3 at, Vector3 eye)
    {
        var line = at - eye;
        if (line.LengthSquared() < 1e-8f) return;
        var view = Vector3.Normalize(line);
        var middle = (Transform.Find(BettaTemplate.VisualPath) ?? Transform).Position;
        float reach = MathF.Max(BettaShape.SnoutZ, -BettaShape.TailBaseZ) * BettaTemplate.Scale;
        float depth = MathF.Max(Vector3.Dot(line, view), Vector3.Dot(middle - eye, view) + reach) + BurstBehind;
        burst.Position = eye + view * depth;
        burst.Rotation = Transform.LookRotation(view, Vector3.UnitY);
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
        if (hit.hitParticle is { IsDestroyed: false } burst && World.MainCamera is { } cam) PlaceBurst(burst.Transform, other.Transform.Position, cam.Transform.Position);
        hit.HitTragetON();
        other.GetComponent<TargetPace>()?.Dash();
    }
}
