using Bettascape.Packages.Splines;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>Varies the target's speed along its path slowly, so the chase has lulls and dashes.</summary>
public sealed class TargetPace : Component
{
    public float MinSpeed { get; set; } = 0.35f;

    public float MaxSpeed { get; set; } = 0.95f;

    public float Period { get; set; } = 11f;

    protected override void OnUpdate()
    {
        var walker = GetComponent<BezierWalker>();
        if (walker is null) return;
        float t = World.Time.Time * MathF.Tau / Period;
        float k = 0.5f + 0.35f * MathF.Sin(t) + 0.15f * MathF.Sin(t * 2.7f + 1.1f);
        walker.Speed = MinSpeed + (MaxSpeed - MinSpeed) * Math.Clamp(k, 0f, 1f);
    }
}
