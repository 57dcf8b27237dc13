using Bettascape.Engine.Particles;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Plays the hit effect, when the target setting is on; the scene binds it to an event.</summary>
public sealed class HitTraget : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public ParticleSystem? hitParticle;
    #pragma warning restore IDE1006

    /// <summary>Starts the hit effect and its child systems if the target is switched on.</summary>
    public void HitTragetON()
    {
        if (MotionSettings.FishTarget) hitParticle!.Play(true);
    }
}
