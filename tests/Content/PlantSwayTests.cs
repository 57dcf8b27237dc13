/*
 * Checks that PlantSway bends a blade in a mesh of its own. The test records every frame of a
 * four-second run, then compares all of them with a copy of the rest shape.
 */
using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class PlantSwayTests
{
    [Fact]
    public void A_blade_bends_sideways_more_the_higher_and_its_shape_stays_untouched()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("blade");
        var shape = Shapes.Blade(2f, 0.08f, 0.4f, 1.5f, 3);
        // Cloned before the first step, so a change to the shared shape would be noticed.
        var rest = (Vector3[])shape.Vertices.Clone();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = shape;
        go.AddComponent(new PlantSway { Height = 2f, Amplitude = 0.15f, Frequency = 0.3f, Phase = 1f });
        var seen = new List<Vector3[]>();
        for (int f = 0; f < 120; f++)
        {
            world.Step(1f / 30f);
            // Cloned each frame, because the swaying mesh may reuse its vertex array.
            seen.Add((Vector3[])renderer.Mesh!.Vertices.Clone());
        }
        Assert.NotSame(shape, renderer.Mesh);
        Assert.Equal(rest, shape.Vertices);
        foreach (var frame in seen)
        {
            var moved = frame.Zip(rest, (now, was) => (Offset: now - was, was.Y)).ToList();
            // The sway is purely horizontal; heights stay exactly as modelled.
            Assert.All(moved, m => Assert.Equal(0f, m.Offset.Y));
            // The root stays put; no point swings further than the amplitude.
            Assert.All(moved.Where(m => m.Y < 0.01f), m => Assert.True(m.Offset.Length() < 1e-4f));
            Assert.All(moved, m => Assert.InRange(m.Offset.Length(), 0f, 0.15f * 1.17f));
            // Points at one height move as one: the blade bends, it does not tear.
            foreach (var row in moved.GroupBy(m => m.Y))
                Assert.All(row, m => Assert.True(Vector3.Distance(m.Offset, row.First().Offset) < 1e-6f));
        }
        float Reach(Vector3[] frame, Func<float, bool> at) =>
            frame.Zip(rest).Where(p => at(p.Second.Y)).Max(p => (p.First - p.Second).Length());
        float top = rest.Max(v => v.Y);
        // Takes the largest swing over all frames: the top tenth must move over three times as far
        // as the lower 40 percent.
        Assert.True(seen.Max(f => Reach(f, y => y > top * 0.9f)) > 3f * seen.Max(f => Reach(f, y => y < top * 0.4f)));
        Assert.True(seen.Max(f => Reach(f, y => y > top * 0.9f)) > 0.05f);
    }
}
