/*
 * Tests the particles around the fish and the steering that keeps its course off the line of
 * sight. The particle tests build the full scene with a fixed seed, find a system by its path and
 * sample its live particles after every step, counting the samples so that an empty run cannot
 * pass. The course tests need no world: they call ProfileCourse.Lead directly with unit vectors
 * and compare angles.
 */
using System.Numerics;
using Bettascape.Content;
using Bettascape.Content.Fish;
using Bettascape.Content.Rig;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Particles;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Content;

[Collection("Wallpaper statics")]
public sealed class FishParticleTests : IDisposable
{
    public FishParticleTests() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    public void Dispose() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    private static World Scene()
    {
        var world = new World(new WorldOptions { Seed = 42, Display = new DisplaySettings(1280, 720), Headless = true });
        AquariumScene.Build(world);
        return world;
    }

    /// <summary>
    /// The first part of the path is looked up in the world and each later part below the object
    /// before it, so target/HitEffect/HitFlash takes three lookups. The null-forgiving marks check
    /// nothing at run time: a null on the way ends in an exception here.
    /// </summary>
    private static ParticleSystem System(World world, string path)
    {
        var parts = path.Split('/');
        var go = world.Find(parts[0])!;
        for (int i = 1; i < parts.Length; i++) go = go.Transform.Find(parts[i])!.SceneObject;
        return go.GetComponent<ParticleSystem>()!;
    }

    [Theory]
    [InlineData("fishParticle")]
    [InlineData("target/HitEffect")]
    [InlineData("target/HitEffect/HitFlash")]
    [InlineData("bubbles")]
    public void Particles_shrink_or_fade_to_nothing_before_they_die(string path)
    {
        var world = Scene();
        var ps = System(world, path);
        int old = 0;
        for (int f = 0; f < 1500; f++)
        {
            // A system that has stopped is started again at frames 100, 300 and so on up to 1300,
            // so that bursts which play once still supply particles to look at.
            if (f % 200 == 100 && !ps.IsPlaying) ps.Play();
            world.Step(1f / 60f);
            foreach (var p in ps.Particles)
            {
                if (p.NormalizedAge < 0.94f) continue;
                old++;
                // What is left of it to see: its size times its opacity, against its size at birth.
                float left = p.Size * p.Color.A / p.StartSize;
                // Gone gently: less the nearer the end, whatever the frame steps land on.
                float most = 3f * (1f - p.NormalizedAge) + 0.02f;
                // The limit falls with age: at 95% of life 3 × 0.05 + 0.02 allows 17% to show, at
                // the very end 2%.
                Assert.True(left < most, $"{path}: a particle at {p.NormalizedAge:P1} of its life still shows {left:P0} of itself");
            }
        }
        Assert.True(old > 0, $"{path}: no particle was seen near the end of its life");
    }

    [Fact]
    public void Sparks_are_born_on_the_rear_half_of_the_body()
    {
        var world = Scene();
        var ps = System(world, "fishParticle");
        var visual = world.Find(AquariumScene.FishName)!.Transform.Find(BettaTemplate.BodyPath)!;
        int born = 0;
        for (int f = 0; f < 600; f++)
        {
            world.Step(1f / 60f);
            foreach (var p in ps.Particles)
            {
                // Keeps only particles at most one frame old, with a little room for rounding.
                // Older ones have had time to part from the moving body, so their place no longer
                // tells where they were born.
                if (p.Age > 1f / 60f + 1e-4f) continue;
                born++;
                // Brought into the body's own space, because the fish turns and swims while the
                // particle positions are in world space.
                var local = Vector3.Transform(p.Position, visual.WorldToLocal);
                Assert.True(local.Z < 0.1f, $"a spark born at z {local.Z:F2} along the body (snout {BettaShape.SnoutZ})");
            }
        }
        Assert.True(born > 50, $"only {born} sparks born in ten seconds");
    }

    /// <summary>What the fish's particles give off in a second of the swim with preset g: each one's area times the light the glow draws it with.</summary>
    private static double GlowOf(int g)
    {
        // The constructor's reset runs once per test, but one test calls this for every preset, so
        // each run has to clear the static state itself.
        Bettascape.Wallpaper.bridge.VESK.ResetForTests();
        var world = Scene();
        world.Step(1f / 60f);
        Manager.ins!.SetColorGradientType(g);
        var ps = System(world, "fishParticle");
        double sum = 0;
        for (int f = 0; f < 420; f++)
        {
            world.Step(1f / 60f);
            // The first 240 frames, four seconds, only let the preset take hold; the remaining 180
            // are summed. The sum is not divided by time, so it has meaning only as a ratio to
            // another run.
            if (f < 240) continue;
            float alpha = ps.Material!.Color.A;
            // Size counts squared, as area: a particle of 0.2 weighs four times one of 0.1. The
            // opacity is the particle's own times the material's.
            foreach (var p in ps.Particles) sum += p.Size * p.Size * GlowBalance.Light(p.Color.WithAlpha(p.Color.A * alpha));
        }
        return sum;
    }

    [Fact]
    public void Every_gradient_glows_about_as_much_as_the_default()
    {
        double reference = GlowOf(0);
        // The reference is the divisor below, so a default without any glow must fail here first.
        Assert.True(reference > 0);
        var off = new List<string>();
        for (int g = 1; g < GradientPresets.Count; g++)
        {
            double ratio = GlowOf(g) / reference;
            if (ratio < 0.6 || ratio > 1.6) off.Add($"{g}: {ratio:F2}");
        }
        Assert.True(off.Count == 0, "glow against the default: " + string.Join(", ", off));
    }

    /// <summary>
    /// All four headings start inside the 40 degree limit, at about 0, 11, 6 and 22 degrees from
    /// the line, the third along its far end. Each must therefore be moved out to the limit itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.2f, 0f, 1f)]
    [InlineData(0f, 0.1f, -1f)]
    [InlineData(-0.3f, 0.2f, 0.9f)]
    public void A_course_along_the_line_of_sight_is_led_off_it(float x, float y, float z)
    {
        var view = Vector3.UnitZ;
        var heading = Vector3.Normalize(new Vector3(x, y, z));
        var led = ProfileCourse.Lead(heading, view, heading, Vector3.UnitY, 40f, 0f);
        float angle = MathF.Acos(MathF.Abs(Vector3.Dot(led, view))) * 180f / MathF.PI;
        Assert.InRange(angle, 39.9f, 40.1f);
        // It stays on the side of the line it came from, and goes the same way along it.
        Assert.True(MathF.Sign(led.Z) == MathF.Sign(z));
        // With x at 0 the heading has no side to keep, so the first and third rows skip this
        // check.
        if (MathF.Abs(x) > 0.01f) Assert.True(MathF.Sign(led.X) == MathF.Sign(x));
        Assert.Equal(1f, led.Length(), 3);
    }

    [Fact]
    public void A_course_off_the_line_of_sight_is_left_alone()
    {
        // About 64 degrees off the line, well outside the 40 degree limit, so the very same vector
        // must come back although the goal lies elsewhere.
        var heading = Vector3.Normalize(new Vector3(1f, 0.1f, 0.5f));
        Assert.Equal(heading, ProfileCourse.Lead(heading, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 40f, 0.1f));
    }

    [Fact]
    public void A_turn_through_the_line_of_sight_goes_round_it_by_the_top()
    {
        // Swimming right, the goal to the left: turning straight would face the viewer.
        var view = Vector3.UnitZ;
        var goal = -Vector3.UnitX;
        // About 30 degrees off the line, so the turn begins inside the limit and the first call to
        // Lead already has to push it out.
        var heading = Vector3.Normalize(new Vector3(0.5f, 0f, 0.85f));
        float highest = float.MinValue, closest = 0f;
        for (int i = 0; i < 400 && heading.X > -0.5f; i++)
        {
            // A plain turn towards the goal, then the lead.
            heading = Vector3.Normalize(heading + 0.05f * goal);
            heading = ProfileCourse.Lead(heading, view, goal, Vector3.UnitY, 40f, 0.05f);
            highest = MathF.Max(highest, heading.Y);
            // A larger cosine means a smaller angle, so the maximum keeps the nearest approach. It
            // is taken after Lead, since the plain turn alone may dip inside the limit.
            closest = MathF.Max(closest, MathF.Abs(Vector3.Dot(heading, view)));
        }
        Assert.True(heading.X <= -0.5f, $"the turn never came round: heading {heading}");
        // The top of a 40 degree cone round the line lies at sin 40°, about 0.64, so a heading
        // that climbs past 0.5 has gone over rather than through.
        Assert.True(highest > 0.5f, $"it went round no higher than {highest:F2}");
        Assert.True(closest <= MathF.Cos(40f * MathF.PI / 180f) + 1e-3f, $"it came within {MathF.Acos(closest) * 180f / MathF.PI:F1} degrees of the line of sight");
    }
}
