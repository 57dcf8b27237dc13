/*
 * Steps a world once with a particle system that bursts from a ring, then measures each particle
 * against the emitter's transform. Gravity and continuous emission are off and the speed range has
 * no width, so where a particle is and how it moves depend on the ring shape alone.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Xunit;

namespace Bettascape.Tests.Engine;

public class ParticleRingTests
{
    [Fact]
    public void A_ring_burst_starts_on_the_ring_and_spreads_within_its_plane()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Physics.Gravity = Vector3.Zero;
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(10f, 10f),
            StartSpeed = new FloatRange(1f, 1f),
            MaxParticles = 64,
            Burst = 64,
        };
        ps.Shape.Kind = ShapeKind.Ring;
        ps.Shape.Radius = 0.2f;
        ps.Emission.Enabled = false;
        var emitter = world.CreateObject("emitter");
        emitter.Transform.Position = new Vector3(1f, 2f, 3f);
        // The ring's plane faces along world x.
        emitter.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        emitter.AddComponent(ps);
        // At speed 1, a step of 1/60 s carries a particle about 0.017 outward, so the 0.2 radius
        // grows to about 0.217, inside the range checked below.
        world.Step(1f / 60f);
        Assert.Equal(64, ps.ParticleCount);
        var normal = emitter.Transform.Forward;
        // The dot product of two unit vectors lies between -1 and 1, so starting at the opposite
        // ends lets the first particle replace both values.
        float leftmost = 1f, rightmost = -1f;
        foreach (var p in ps.Particles)
        {
            var from = p.Position - emitter.Transform.Position;
            Assert.Equal(0f, Vector3.Dot(from, normal), 3);
            Assert.Equal(0f, Vector3.Dot(p.Velocity, normal), 3);
            // Outward: the velocity points away from the centre.
            Assert.True(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(p.Velocity)) > 0.99f);
            Assert.InRange(from.Length(), 0.19f, 0.24f);
            leftmost = MathF.Min(leftmost, Vector3.Dot(Vector3.Normalize(from), emitter.Transform.Right));
            rightmost = MathF.Max(rightmost, Vector3.Dot(Vector3.Normalize(from), emitter.Transform.Right));
        }
        // All round the ring, not one side of it.
        Assert.True(leftmost < -0.8f && rightmost > 0.8f, $"{leftmost} {rightmost}");
    }
}
