/*
 * Checks that a hit starts the particle effect and its child effect only when the fishTarget
 * setting is on. The setting lives in a process-wide component, so the class runs in the shared
 * statics collection.
 */
using Bettascape.Engine.Particles;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

[Collection("Wallpaper statics")]
public class HitTragetTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_hit_effect_plays_with_its_children_only_while_the_target_setting_is_on(bool setting, bool plays)
    {
        var rig = new MotionRig();
        rig.Preferences!.fishTarget = setting;
        var fx = rig.Create("Hit");
        var particles = fx.AddComponent<ParticleSystem>();
        // Automatic start is off for parent and child, so any playing seen later comes from
        // HitTragetON.
        particles.PlayOnStart = false;
        var child = rig.World.CreateObject("Sparks", fx.Transform).AddComponent<ParticleSystem>();
        child.PlayOnStart = false;
        var hit = rig.Create("Target").AddComponent<HitTraget>();
        hit.hitParticle = particles;
        rig.World.Step(0.016f);
        hit.HitTragetON();
        Assert.Equal(plays, particles.IsPlaying);
        Assert.Equal(plays, child.IsPlaying);
    }
}
