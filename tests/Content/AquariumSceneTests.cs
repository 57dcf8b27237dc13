using System.Numerics;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Splines;
using Xunit;

namespace Bettascape.Tests.Content;

[Collection("Wallpaper statics")]
public sealed class AquariumSceneTests : IDisposable
{
    public AquariumSceneTests() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    public void Dispose() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    private static (World World, MemoryLogSink Log) Scene(int width = 1280, int height = 720)
    {
        var log = new Log(LogLevel.Debug);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Seed = 42, Log = log, Display = new DisplaySettings(width, height) });
        AquariumScene.Build(world);
        return (world, sink);
    }

    [Theory]
    [InlineData("fish")]
    [InlineData("BOX")]
    [InlineData("CAM")]
    [InlineData("camSpirit")]
    [InlineData("Main Camera")]
    [InlineData("target")]
    [InlineData("touchCircle")]
    [InlineData("TouchMarker")]
    [InlineData("fishParticle")]
    [InlineData("bubbles")]
    [InlineData("Directional Light")]
    public void The_scene_has_its_named_objects(string name)
    {
        var (world, _) = Scene();
        // The touch marker waits hidden, so look among all objects, not just active ones.
        Assert.Contains(world.Objects, o => o.Name == name);
    }

    [Fact]
    public void The_touch_marker_is_hidden_until_a_touch()
    {
        var (world, _) = Scene();
        Assert.False(world.Objects.Single(o => o.Name == "TouchMarker").ActiveSelf);
    }

    [Fact]
    public void Every_target_path_is_a_spline_and_only_the_first_is_shown()
    {
        var (world, _) = Scene();
        var paths = world.Find("Paths")!.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.True(paths.Length >= 4);
        Assert.Equal(AquariumScene.TargetPathNames.Count, paths.Length);
        Assert.All(paths, p => Assert.True(p.GetComponent<BezierSpline>() is { Loop: true, Count: >= 4 }));
        Assert.Equal([true, false, false, false], paths.Select(p => p.ActiveSelf));
        var target = world.Find("target")!;
        Assert.Equal("target", target.Tag);
        Assert.Same(paths[0].GetComponent<BezierSpline>(), target.GetComponent<BezierWalker>()!.Spline);
    }

    [Fact]
    public void The_main_camera_is_a_perspective_camera_framed_by_its_orthographic_size()
    {
        var (world, _) = Scene();
        world.Step(1f / 60f);
        var cam = world.MainCamera!;
        Assert.Equal(Projection.Perspective, cam.Projection);
        Assert.Equal(1.43f, cam.OrthographicSize);
        // At the camera's resting distance the view is as tall as that size says.
        Assert.Equal(1.43f, cam.HalfHeightAt(AquariumScene.CameraDistance), 2);
        cam.OrthographicSize = 2.55f;
        world.Step(1f / 60f);
        Assert.Equal(2.55f, cam.HalfHeightAt(AquariumScene.CameraDistance), 2);
    }

    [Fact]
    public void The_tank_measures_about_as_wide_as_high_so_landscape_screens_get_the_close_framing()
    {
        var (world, _) = Scene();
        world.Step(1f / 60f);
        var box = world.Find("BOX")!;
        var renderers = new List<Renderer>();
        box.GetComponentsInChildren(renderers);
        var b = new Bounds(box.Transform.Position, Vector3.Zero);
        foreach (var r in renderers) b = b.Encapsulate(r.Bounds);
        Assert.True(MathF.Abs(b.Extents.X - b.Extents.Y) < 1f, $"extents {b.Extents}");
    }

    [Fact]
    public void The_scene_steps_a_minute_headless_without_errors_and_the_fish_stays_in_view()
    {
        var (world, log) = Scene();
        var fishBody = world.Find("fish")!.Transform;
        for (int f = 0; f < 60 * 30; f++)
        {
            world.Step(1f / 30f);
            if (f < 30) continue;
            var cam = world.MainCamera!;
            var s = cam.WorldToScreenPoint(fishBody.Position);
            Assert.True(s.Z > 0f && s.X > 0f && s.X < 1280f && s.Y > 0f && s.Y < 720f, $"frame {f}: fish at screen {s}, world {fishBody.Position}");
        }
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.True(world.Find("fishParticle")!.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!.ParticleCount > 10);
    }
}
