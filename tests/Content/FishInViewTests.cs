/*
 * Plays the built aquarium headless along each target path and measures the fish against the main
 * camera's line of sight. Swimming prepares a seeded world with the path chosen; one theory then
 * follows the angle of the body, the other the depth of the catch sparks. Both gather their
 * findings over the whole run and assert at the end, so a failure can report the worst frame or
 * several sparks.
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

/// <summary>The fish as the viewer sees it: never end on, and its catch burst behind it, on every target path.</summary>
[Collection("Wallpaper statics")]
public sealed class FishInViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this and Dispose clear the static state before
    /// and after every path.
    /// </summary>
    public FishInViewTests() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    public void Dispose() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    private static World Swimming(int path)
    {
        var world = new World(new WorldOptions { Seed = 7, Display = new DisplaySettings(1280, 720), Headless = true });
        AquariumScene.Build(world);
        world.Step(1f / 60f);
        // Manager.ins is static and read only after the scene is built and has run a frame; the
        // path must be set before the measured frames.
        Manager.ins!.SetTargetPath(path);
        return world;
    }

    public static TheoryData<int> Paths() => [.. Enumerable.Range(0, AquariumScene.TargetPathNames.Count)];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Over_a_minute_the_fish_never_points_along_the_line_of_sight(int path)
    {
        var world = Swimming(path);
        var visual = world.Find(AquariumScene.FishName)!.Transform.Find(BettaTemplate.VisualPath)!;
        float least = 90f;
        int at = -1;
        for (int f = 0; f < 60 * 60; f++)
        {
            world.Step(1f / 60f);
            if (f < 60) continue;
            var look = Vector3.Normalize(visual.Position - world.MainCamera!.Transform.Position);
            // Abs folds nose-on and tail-on together: 0 is end on, 90 side on, and a dot of -0.5
            // gives 60 degrees. The clamp matters at the top, where rounding above 1 would make
            // Acos return NaN.
            float off = MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(visual.Forward, look)), 0f, 1f)) * 180f / MathF.PI;
            if (off < least) (least, at) = (off, f);
        }
        Assert.True(least >= 28f, $"path {path}: the body came within {least:F1} degrees of the line of sight at frame {at}");
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_catch_bursts_behind_the_fish_as_the_viewer_sees_it(int path)
    {
        var world = Swimming(path);
        var fish = world.Find(AquariumScene.FishName)!;
        var reach = fish.GetComponent<TargetReach>()!;
        var visual = fish.Transform.Find(BettaTemplate.VisualPath)!;
        var burst = world.Find("HitEffect")!.GetComponent<ParticleSystem>()!;
        int hits = 0, checkedBursts = 0;
        var late = new List<string>();
        for (int f = 0; f < 60 * 40; f++)
        {
            world.Step(1f / 60f);
            // A catch during the extra step below is not lost: hits still holds the older count,
            // so the next pass picks it up.
            if (reach.Hits == hits) continue;
            hits = reach.Hits;
            // The frame after the catch: the sparks are born. Each lies behind the whole body, snout
            // to tail, by more than half the body is thick, as the camera looks.
            world.Step(1f / 60f);
            var eye = world.MainCamera!.Transform.Position;
            var look = Vector3.Normalize(visual.Position - eye);
            float Depth(Vector3 p) => Vector3.Dot(p - eye, look);
            // The farther of snout and tail base, since either end may point away from the camera.
            // With far at 5.00, a spark at depth 5.05 is only 0.05 behind and gets recorded.
            float far = MathF.Max(Depth(visual.TransformPoint(new Vector3(0f, 0f, BettaShape.SnoutZ))), Depth(visual.TransformPoint(new Vector3(0f, 0f, BettaShape.TailBaseZ))));
            foreach (var p in burst.Particles)
            {
                float behind = Depth(p.Position) - far;
                if (behind < 0.08f) late.Add($"catch {hits}: a spark {behind:F2} behind the body");
            }
            checkedBursts += burst.ParticleCount > 0 ? 1 : 0;
        }
        // Without a burst that had particles the list of late sparks would be empty for want of
        // evidence, and the test would pass on nothing.
        Assert.True(checkedBursts > 0, $"path {path}: no catch burst in 40 s ({hits} hits)");
        Assert.True(late.Count == 0, $"path {path}: " + string.Join("; ", late.Take(5)));
    }
}
