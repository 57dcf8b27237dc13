using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class CausticsTests
{
    [Fact]
    public void The_sheet_shows_the_drifting_pattern_and_fades_at_its_rim()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("c");
        var mesh = Caustics.Sheet(-4.2f, 4.2f, -1f, 8f, 30, 30, (_, _) => 0f);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        var caustics = go.AddComponent<Caustics>();
        world.Step(0.1f);
        world.Step(0.1f);
        var first = mesh.Colors!.Select(c => c.R).ToArray();
        float t = world.Time.Time * caustics.Speed;
        // An inner vertex carries the pattern itself; the rim carries nothing.
        int inner = 15 * 31 + 15;
        var p = mesh.Vertices[inner];
        Assert.Equal(Caustics.Pattern(p.X, p.Z, t), first[inner], 3);
        Assert.Equal(0f, first[0]);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        Assert.Contains(first, v => v > 0.5f);
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.NotEqual(first, mesh.Colors!.Select(c => c.R).ToArray());
    }
}
