/*
 * Checks that a warmed-up world allocates nothing on the managed heap while it steps. The single
 * test fills a world with a spinning object, an emitting particle system, two colliders and an
 * inactive object, then steps it 600 times to warm it. It reads the thread's allocation counter
 * around 600 further steps and expects no difference.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine;

/// <summary>A wallpaper steps frames all day: once warm, a frame must leave nothing for the collector.</summary>
public sealed class WorldAllocationTests
{
    private sealed class Spinner : Component
    {
        protected internal override void OnUpdate() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);

        protected internal override void OnAfterStep() => Transform.Position += new Vector3(0f, 0f, 0.0001f);
    }

    [Fact]
    public void A_warm_step_of_a_world_with_updates_particles_and_colliders_allocates_nothing()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var spinner = world.CreateObject("spinner");
        spinner.AddComponent<Spinner>();
        var ps = world.CreateObject("particles").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 200f;
        // At 200 births a second and half a second of life, about 100 particles are alive at once,
        // so particles are both born and dying while the steps are measured.
        ps.StartLifetime = 0.5f;
        ps.ColorOverLifetime.Enabled = true;
        var ball = world.CreateObject("ball");
        // Neither sphere is moved after creation, so the two share a place and overlap.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var wall = world.CreateObject("wall");
        wall.AddComponent<SphereCollider>().Radius = 0.5f;
        // A component of an inactive object waits for creation every frame.
        var sleeper = world.CreateObject("sleeper");
        sleeper.Active = false;
        sleeper.AddComponent<Spinner>();

        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        // The counter covers this thread only; work a step handed to another thread would not show
        // in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ps.ParticleCount > 0, "the particle system should be emitting");
        Assert.Equal(0, allocated);
    }
}
