using Bettascape.Packages.Splines;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Varies the target's speed along its path slowly, so the chase has lulls and dashes; when the
/// fish catches it, it darts away along the path, so it never rides on the fish's snout.
/// </summary>
public sealed class TargetPace : Component
{
    private float _dashAt = float.NegativeInfinity;

    public float MinSpeed { get; set; } = 0.3f;

    public float MaxSpeed { get; set; } = 0.7f;

    public float Period { get; set; } = 11f;

    /// <summary>Extra speed right after a catch, fading over <see cref="DashTime"/> seconds.</summary>
    public float DashSpeed { get; set; } = 2.4f;

    public float DashTime { get; set; } = 1.3f;

    /// <summary>Darts away from the fish that just caught the target.</summary>
    public void Dash() => _dashAt = World.Time.Time;

    protected override void OnUpdate()
    {
        var walker = GetComponent<BezierWalker>();
        if (walker is null) return;
        float t = World.Time.Time * MathF.Tau / Period;
        float k = 0.5f + 0.35f * MathF.Sin(t) + 0.15f * MathF.Sin(t * 2.7f + 1.1f);
        float since = World.Time.Time - _dashAt;
        float dash = since >= 0f && DashTime > 0f ? DashSpeed * MathF.Exp(-since / DashTime) : 0f;
        walker.Speed = MinSpeed + (MaxSpeed - MinSpeed) * Math.Clamp(k, 0f, 1f) + dash;
    }
}
