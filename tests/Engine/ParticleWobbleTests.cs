/*
 * Checks that wobble swings a particle sideways around its straight path without altering its
 * velocity or its progress along that path. Both tests step a world holding a single particle from
 * Rising and read its position after the steps.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Xunit;

namespace Bettascape.Tests.Engine;

public class ParticleWobbleTests
{
    /// <summary>
    /// One burst particle rises at speed 1 with no gravity, so its height equals the elapsed
    /// seconds. Its lifetime of 10 seconds outlasts the longest run of 5, which keeps Particles[0]
    /// valid.
    /// </summary>
    private static (World World, ParticleSystem System) Rising(bool wobble)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(10f, 10f),
            StartSpeed = new FloatRange(1f, 1f),
            MaxParticles = 4,
            Burst = 1,
        };
        ps.Shape.Kind = ShapeKind.Point;
        ps.Emission.Enabled = false;
        ps.Wobble.Enabled = wobble;
        ps.Wobble.Amplitude = 0.1f;
        ps.Wobble.Frequency = 2f;
        world.Physics.Gravity = Vector3.Zero;
        world.CreateObject("emitter").AddComponent(ps);
        return (world, ps);
    }

    [Fact]
    public void A_wobbling_particle_swings_about_its_straight_path_and_no_further()
    {
        var (world, ps) = Rising(wobble: true);
        float widest = 0f;
        bool crossed = false;
        float lastX = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Step(1f / 60f);
            var p = ps.Particles[0];
            // The swing must show in the position only; if it were added to the velocity, the path
            // would drift.
            Assert.Equal(Vector3.UnitY, p.Velocity);
            widest = MathF.Max(widest, MathF.Abs(p.Position.X));
            // The first step is skipped because lastX does not hold a real position yet.
            if (i > 0 && MathF.Sign(p.Position.X) != MathF.Sign(lastX)) crossed = true;
            lastX = p.Position.X;
        }
        // The upper bound is twice the amplitude of 0.1 plus a little rounding. The lower one
        // proves that the particle swings at all.
        Assert.InRange(widest, 0.05f, 0.2001f);
        Assert.True(crossed, "the swing goes to both sides");
        Assert.Equal(300f / 60f, ps.Particles[0].Position.Y, 2);
    }

    [Fact]
    public void Without_wobble_the_path_stays_straight()
    {
        var (world, ps) = Rising(wobble: false);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.Equal(0f, ps.Particles[0].Position.X, 5);
    }
}
