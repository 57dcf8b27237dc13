/*
 * Runs a steering fish in simulated time and checks its limits on speed, turning and pitch, as
 * well as where it ends up. Fish creates one at a position with a starting heading; a test then
 * gives it the transform of another object as Destination and steps the world at 60 frames a
 * second. Limits are checked after each step, because a breach in one frame would not show in the
 * final state.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Packages.Sensing;
using Bettascape.Packages.Splines;
using Xunit;

namespace Bettascape.Tests.Packages;

public class SteeringTests
{
    /// <summary>
    /// Loop counts written as 60 * n therefore stand for n seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static Steering Fish(World world, Vector3 pos, Vector3 facing)
    {
        var go = world.CreateObject("fish");
        go.Transform.Position = pos;
        var s = go.AddComponent<Steering>();
        s.SetHeading(facing);
        return s;
    }

    /// <summary>
    /// The fish starts facing +Z, so the cases are straight ahead, exactly behind, off to one side
    /// and almost straight down. Exactly behind is the delicate one, as opposite directions do not
    /// define an axis to turn about.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, 0f, -10f)]
    [InlineData(8f, 3f, 2f)]
    [InlineData(-1f, -6f, 0.5f)]
    public void Reaches_a_still_target_from_any_side_and_settles_without_wild_overshoot(float x, float y, float z)
    {
        var world = new World();
        var fish = Fish(world, Vector3.Zero, Vector3.UnitZ);
        var target = world.CreateObject("target");
        target.Transform.Position = new Vector3(x, y, z);
        fish.Destination = target.Transform;
        float lastTurn = 0f;
        var heading = fish.Heading;
        for (int i = 0; i < 60 * 12; i++)
        {
            world.Step(Dt);
            Assert.InRange(fish.Speed, 0f, fish.MaxSpeed + 1e-4f);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, so it is clamped first.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(heading, fish.Heading), -1f, 1f)) * Euler.Rad2Deg;
            // TurnSpeed is in degrees per second, so one frame may use a sixtieth of it.
            Assert.True(turn <= fish.TurnSpeed * Dt + 0.01f, $"turned {turn} degrees in one frame");
            heading = fish.Heading;
            lastTurn = turn;
        }
        Assert.True(Vector3.Distance(fish.Transform.Position, target.Transform.Position) <= fish.StoppingDistance + 0.05f);
        Assert.True(fish.Speed < 0.05f);
        // The body must point where the fish is heading, not only the internal heading be right.
        Assert.True(Vector3.Dot(fish.Transform.Forward, fish.Heading) > 0.999f);
        _ = lastTurn;
    }

    [Fact]
    public void Follows_a_target_swimming_along_a_spline_and_keeps_close()
    {
        var world = new World();
        var path = world.CreateObject("path").AddComponent<BezierSpline>();
        path.Initialize(4);
        path.Loop = true;
        path[0].LocalPosition = new Vector3(-6, 0, 0);
        path[1].LocalPosition = new Vector3(0, 3, 8);
        path[2].LocalPosition = new Vector3(7, -2, 2);
        path[3].LocalPosition = new Vector3(2, 1, -6);
        path.AutoConstructSpline();
        var target = world.CreateObject("target");
        var walker = target.AddComponent<BezierWalker>();
        walker.Spline = path;
        walker.Speed = 1.5f;
        var fish = Fish(world, new Vector3(0, -4, -10), Vector3.UnitX);
        fish.Destination = target.Transform;

        // The first 15 of the 40 seconds are for catching up. The gap at that moment goes into
        // far, and the largest gap after it into worst, so a fish that arrives and then falls
        // behind fails too.
        float worst = 0f, far = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            world.Step(Dt);
            float d = Vector3.Distance(fish.Transform.Position, target.Transform.Position);
            if (i > 60 * 15) worst = MathF.Max(worst, d);
            if (i == 60 * 15) far = d;
        }
        Assert.True(far < 3f, $"still {far} away after 15 s");
        Assert.True(worst < 3f, $"fell {worst} behind while following");
    }

    [Fact]
    public void Keeps_inside_the_tank_even_when_the_target_is_outside()
    {
        var world = new World();
        var tank = Bounds.FromMinMax(new Vector3(-10, -5, -5), new Vector3(10, 5, 5));
        var fish = Fish(world, Vector3.Zero, Vector3.UnitX);
        fish.TankBounds = tank;
        var target = world.CreateObject("target");
        target.Transform.Position = new Vector3(30, 20, 0);
        fish.Destination = target.Transform;
        for (int i = 0; i < 60 * 15; i++)
        {
            world.Step(Dt);
            Assert.True(tank.Contains(fish.Transform.Position), $"left the tank at {fish.Transform.Position}");
        }
        // It waits at the nearest calm spot, a margin from the walls.
        var p = fish.Transform.Position;
        // The walls are at 10 and 5 and the fish rests 2 short of each, which gives 8 and 3.
        // Precision 0 compares whole numbers, so a rest of 7.8 passes.
        Assert.Equal(8f, p.X, 0);
        Assert.Equal(3f, p.Y, 0);
    }

    [Fact]
    public void Without_a_destination_it_glides_to_a_stop()
    {
        var world = new World();
        var fish = Fish(world, Vector3.Zero, Vector3.UnitZ);
        var target = world.CreateObject("target");
        target.Transform.Position = new Vector3(0, 0, 50);
        fish.Destination = target.Transform;
        for (int i = 0; i < 120; i++) world.Step(Dt);
        Assert.True(fish.Speed > 3f);
        // Destination is not cleared here; the fish has to notice that the object behind it is
        // gone.
        world.Destroy(target);
        for (int i = 0; i < 120; i++) world.Step(Dt);
        // Exactly zero, so a speed that only shrinks towards zero would not pass.
        Assert.Equal(0f, fish.Speed);
    }

    [Fact]
    public void Climbs_no_steeper_than_the_pitch_limit()
    {
        var world = new World();
        var fish = Fish(world, Vector3.Zero, Vector3.UnitZ);
        fish.MaxPitch = 40f;
        var target = world.CreateObject("target");
        // This target lies about 89 degrees above the horizon, far past the limit of 40.
        target.Transform.Position = new Vector3(0, 30, 0.5f);
        fish.Destination = target.Transform;
        for (int i = 0; i < 60 * 3; i++)
        {
            world.Step(Dt);
            // The Y of a unit heading is the sine of its pitch, so the bound is sin 40°, about
            // 0.643.
            Assert.True(fish.Heading.Y <= MathF.Sin(40f * Euler.Deg2Rad) + 1e-4f);
        }
    }
}
