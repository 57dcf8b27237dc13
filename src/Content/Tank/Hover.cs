/*
 * Sets the height afresh each update from the local position recorded at start plus a sine, so
 * error never builds up, but other changes to the local position are overwritten.
 */
using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Tank;

/// <summary>Lets an object float gently up and down about where it started.</summary>
public sealed class Hover : Component
{
    private Vector3 _home;

    public float Amplitude { get; set; } = 0.05f;

    public float Frequency { get; set; } = 0.25f;

    public float Phase { get; set; }

    protected override void OnStart() => _home = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        // Phase is in radians; a frequency of 0.25 takes four seconds per bob.
        float t = World.Time.Time * Frequency * MathF.Tau + Phase;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(t) * Amplitude, 0f);
    }
}
