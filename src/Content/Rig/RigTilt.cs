using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// The rig's resting down-look, chosen by the screen's shape: a wide screen looks down a little
/// onto the sand; a tall one, whose view is much taller, looks level so the sand does not fill it.
/// </summary>
public sealed class RigTilt : Component
{
    public float WidePitch { get; set; } = 5f;

    public float TallPitch { get; set; } = -2f;

    protected override void OnCreate() => Apply();

    protected override void OnAfterStep() => Apply();

    /// <summary>The pitch in degrees for a screen of this width over height.</summary>
    public float PitchFor(float aspect)
    {
        // Blend between the two over the square-ish shapes so a resize never jumps.
        float t = Math.Clamp((aspect - 0.6f) / (1.3f - 0.6f), 0f, 1f);
        return TallPitch + (WidePitch - TallPitch) * t;
    }

    private void Apply()
    {
        var (w, h) = World.Display.Resolution;
        if (w <= 0 || h <= 0) return;
        Transform.LocalRotation = Euler.ToQuaternion(PitchFor((float)w / h), 0f, 0f);
    }
}
