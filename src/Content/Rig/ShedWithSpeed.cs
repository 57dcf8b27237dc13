using System.Numerics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;

namespace Bettascape.Content.Rig;

/// <summary>
/// Sheds the fish's sparks as it swims: at full rate at speed, fewer as it slows into a turn or
/// hovers, where the sparks would gather round the fish instead of trailing behind it, and few
/// while it swims away from the viewer, when its wake lies between the viewer and the fish.
/// </summary>
public sealed class ShedWithSpeed : Component
{
    /// <summary>Sparks per second at <see cref="FullSpeed"/> and above.</summary>
    public float FullRate { get; set; } = 34f;

    /// <summary>The share of the full rate kept when the fish is still.</summary>
    public float StillShare { get; set; } = 0.7f;

    public float FullSpeed { get; set; } = 0.7f;

    /// <summary>How fast, at full speed, sparks leave backwards from the fish.</summary>
    public float WakeSpeed { get; set; } = 0.35f;

    /// <summary>The share of the rate kept while the fish swims straight away from the viewer.</summary>
    public float AwayShare { get; set; } = 0.6f;

    protected override void OnUpdate()
    {
        var ps = GetComponent<ParticleSystem>();
        // The emitting body belongs to the fish in the scene now, whichever copy a refresh made.
        var fish = ps?.Shape.SkinnedMeshDrawer is { IsDestroyed: false } body ? body.Transform.Root : null;
        var steering = fish?.SceneObject.GetComponent<Steering>();
        if (ps is null || steering is null) return;
        float share = FullSpeed > 0f ? Math.Clamp(steering.Speed / FullSpeed, 0f, 1f) : 1f;
        float rate = FullRate * (StillShare + (1f - StillShare) * share);
        if (World.MainCamera is { } cam)
        {
            var view = fish!.Position - cam.Transform.Position;
            if (view.LengthSquared() > 1e-8f)
            {
                float away = Math.Clamp((Vector3.Dot(steering.Heading, Vector3.Normalize(view)) - 0.15f) / 0.55f, 0f, 1f);
                rate *= 1f - (1f - AwayShare) * away;
            }
        }
        ps.Emission.RateOverTime = rate;
        // Left behind in the water the fish pushes back, so the wake opens out behind it.
        ps.StartVelocity = -steering.Heading * (WakeSpeed * share);
    }
}
