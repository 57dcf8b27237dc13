/*
 * Builds the complete aquarium scene in memory and steps it by hand, then checks what a viewer
 * would notice: the fish in view, particles that keep coming, a target that flees, sand whose edge
 * stays hidden in haze. Scene makes the world and a log sink; a test then calls Step with a fixed
 * time slice and reads objects by name. The random seed is fixed, so limits on counts and
 * distances are tested against the same sequence. Part of the scene is reached through statics
 * (VESK and Manager.ins), so tests must not overlap and state is reset around each one.
 */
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

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps another scene from
/// replacing the statics in the middle of a test.
/// </summary>
[Collection("Wallpaper statics")]
public sealed class AquariumSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this constructor and Dispose enclose
    /// each one.
    /// </summary>
    public AquariumSceneTests() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    /// <summary>
    /// Clears up for the next class in the collection too, which may not reset on entry.
    /// </summary>
    public void Dispose() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    /// <summary>
    /// Returns a world that is built but not yet stepped; a test that needs settled values steps it
    /// first. The sink is attached before Build, so messages logged during building are kept as
    /// well.
    /// </summary>
    private static (World World, MemoryLogSink Log) Scene(int width = 1280, int height = 720, bool headless = true)
    {
        var log = new Log(LogLevel.Debug);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Seed = 42, Log = log, Display = new DisplaySettings(width, height), Headless = headless });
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

    [Theory]
    [InlineData("fishParticle")]
    [InlineData("bubbles")]
    [InlineData("BOX/Motes")]
    public void A_steady_emission_keeps_a_steady_cloud_of_visible_particles(string path)
    {
        var (world, _) = Scene();
        // "BOX/Motes" means the child Motes below BOX, while a name without a slash is looked up
        // in the whole world.
        var parts = path.Split('/');
        var go = parts.Length == 1 ? world.Find(parts[0])! : world.Find(parts[0])!.Transform.Find(parts[1])!.SceneObject;
        var ps = go.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!;
        // Rate times the mean lifetime: what a filled cloud holds.
        float full = ps.Emission.RateOverTime * (ps.StartLifetime.Min + ps.StartLifetime.Max) / 2f;
        // Ten seconds to fill the cloud, left out of the count. The loop after it watches one
        // minute, 3600 steps.
        for (int f = 0; f < 600; f++) world.Step(1f / 60f);
        int fewest = int.MaxValue, most = 0;
        for (int f = 0; f < 3600; f++)
        {
            world.Step(1f / 60f);
            int seen = 0;
            foreach (var p in ps.Particles)
                if (p.Color.A > 0.05f && p.Size > 0.002f) seen++;
            fewest = Math.Min(fewest, seen);
            most = Math.Max(most, seen);
        }
        // The worst single frame has to hold 40% of a full cloud. With 10 particles a second
        // living 5 seconds on average, full would be 50 and the floor 20. An emission that comes
        // in waves falls below it.
        Assert.True(fewest >= full * 0.4f, $"{path}: as few as {fewest} visible particles (full cloud about {full:F0}, most {most})");
    }

    [Fact]
    public void The_touch_marker_is_hidden_until_a_touch()
    {
        var (world, _) = Scene();
        // Single also fails if a second marker is ever added.
        Assert.False(world.Objects.Single(o => o.Name == "TouchMarker").Active);
    }

    [Fact]
    public void Every_target_path_is_a_spline_and_only_the_first_is_shown()
    {
        var (world, _) = Scene();
        var paths = world.Find("Paths")!.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.True(paths.Length >= 4);
        Assert.Equal(AquariumScene.TargetPathNames.Count, paths.Length);
        // The pattern fails on a missing spline too, so a path object without the component does
        // not slip through.
        Assert.All(paths, p => Assert.True(p.GetComponent<BezierSpline>() is { Loop: true, Count: >= 4 }));
        // Comparing whole sequences also fixes the number of paths at four. Adding a path means
        // extending this list.
        Assert.Equal([true, false, false, false], paths.Select(p => p.Active));
        var target = world.Find("target")!;
        Assert.Equal("target", target.Tag);
        // The same instance is required: the target has to start on the one path that is shown.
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
        // A changed size must carry over to the perspective view. It is read back after one more
        // step, to two decimals.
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
        // Starts as a point at the tank's own position, so that position is always part of the
        // result.
        var b = new Bounds(box.Transform.Position, Vector3.Zero);
        // Encapsulate hands back the larger box, so its result has to be assigned.
        foreach (var r in renderers) b = b.Encapsulate(r.Bounds);
        Assert.True(MathF.Abs(b.Extents.X - b.Extents.Y) < 1f, $"extents {b.Extents}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2340, 1080)]
    public void The_scene_steps_a_minute_headless_without_errors_and_the_fish_stays_in_view(int width, int height)
    {
        var (world, log) = Scene(width, height);
        var fishBody = world.Find("fish")!.Transform;
        // 1800 steps of a thirtieth of a second make the minute.
        for (int f = 0; f < 60 * 30; f++)
        {
            world.Step(1f / 30f);
            // The first 30 steps, one second, are left out of the view check; errors logged in
            // them still count at the end.
            if (f < 30) continue;
            var cam = world.MainCamera!;
            var s = cam.WorldToScreenPoint(fishBody.Position);
            // A positive Z puts the point in front of the camera. Only the fish's root position is
            // tested, so a fin may cross the edge of the screen.
            Assert.True(s.Z > 0f && s.X > 0f && s.X < width && s.Y > 0f && s.Y < height, $"frame {f}: fish at screen {s}, world {fishBody.Position}");
        }
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.True(world.Find("fishParticle")!.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!.ParticleCount > 10);
    }

    [Fact]
    public void The_fish_takes_the_target_and_reaching_it_plays_the_hit_effect()
    {
        var (world, log) = Scene();
        var reach = world.Find("fish")!.GetComponent<Bettascape.Content.Rig.TargetReach>()!;
        var burst = world.Find("HitEffect")!.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!;
        bool burstSeen = false;
        // Up to 2400 steps, 80 seconds of scene time, ending at the first burst.
        for (int f = 0; f < 60 * 40 && !burstSeen; f++)
        {
            world.Step(1f / 30f);
            // Looked at after each step, since the burst's particles may be gone again by a later
            // one.
            burstSeen = burst.ParticleCount > 0;
        }
        Assert.Contains("get target", log.Messages(LogLevel.Info));
        Assert.True(reach.Hits > 0 && burstSeen, $"hits {reach.Hits}");
    }

    [Fact]
    public void A_caught_target_darts_away_from_the_snout()
    {
        var (world, _) = Scene();
        var reach = world.Find("fish")!.GetComponent<Bettascape.Content.Rig.TargetReach>()!;
        var target = world.Find("target")!.Transform;
        var fish = world.Find("fish")!.Transform;
        // Runs to the first catch, for 40 seconds at most, so that the count below starts right at
        // it.
        for (int f = 0; f < 60 * 40 && reach.Hits == 0; f++) world.Step(1f / 60f);
        Assert.True(reach.Hits > 0, "the fish never reached the target");
        // Over the two seconds after the catch the orb spends little time at the snout.
        var visual = fish.Find(Bettascape.Content.Fish.BettaTemplate.VisualPath)!;
        int close = 0;
        for (int f = 0; f < 120; f++)
        {
            world.Step(1f / 60f);
            // The snout is a point on the visual's own Z axis. It is converted to world space anew
            // each frame because the fish keeps moving and turning.
            var snout = visual.TransformPoint(new Vector3(0f, 0f, Bettascape.Content.Fish.BettaShape.SnoutZ));
            if (Vector3.Distance(target.Position, snout) < 0.3f) close++;
        }
        // Fewer than 40 of 120 frames within 0.3 units is under two thirds of a second.
        Assert.True(close < 40, $"the target stayed at the snout for {close} of 120 frames");
    }

    [Fact]
    public void The_frame_time_overlay_is_there_but_off_and_never_holds_the_frame_rate()
    {
        var (world, _) = Scene();
        world.Step(1f / 60f);
        var fps = world.Objects.Single(o => o.Name == AquariumScene.FpsObjectName).GetComponent<Bettascape.Wallpaper.behaviours.Fps>()!;
        Assert.False(fps.fpsbool);
        Assert.False(AquariumScene.IsFpsOverlayVisible(world));
        AquariumScene.SetFpsOverlay(world, true);
        // Set after the overlay is switched on and compared after a step and a GUI pass, so an
        // overlay that wrote its own rate would be caught.
        world.Display.TargetFrameRate = 24;
        world.Step(1f / 60f);
        // The labels come from the GUI pass, not from Step, so it has to run before they are read.
        world.RunGui();
        Assert.True(AquariumScene.IsFpsOverlayVisible(world));
        Assert.Equal(24, world.Display.TargetFrameRate);
        Assert.Contains(world.Gui.Labels, l => l.Text.Contains("fps", StringComparison.Ordinal));
        AquariumScene.SetFpsOverlay(world, false);
        // Running the pass again is enough to empty the list: labels from the previous pass must
        // not linger.
        world.RunGui();
        Assert.Empty(world.Gui.Labels);
    }

    [Fact]
    public void The_overlay_can_be_shown_from_the_start()
    {
        // Built directly, as Scene takes no scene options.
        var world = new World(new WorldOptions { Seed = 1, Log = new Log(LogLevel.Error) });
        AquariumScene.Build(world, new AquariumSceneOptions { ShowFps = true });
        world.Step(1f / 60f);
        Assert.True(AquariumScene.IsFpsOverlayVisible(world));
    }

    [Fact]
    public void Bubbles_rise_from_changing_spots_on_the_sand_in_view()
    {
        var (world, _) = Scene();
        var bubbles = world.Find("bubbles")!;
        // Positions are compared exactly, so this set holds one entry for each different place the
        // emitter has stood.
        var spots = new HashSet<Vector3>();
        float top = float.MinValue;
        // 600 steps of a thirtieth of a second, 20 seconds in all.
        for (int f = 0; f < 30 * 20; f++)
        {
            world.Step(1f / 30f);
            var p = bubbles.Transform.Position;
            spots.Add(p);
            // Only the emitter is held to the floor, to three decimals; the bubbles themselves
            // must climb past 0.5.
            Assert.Equal(AquariumScene.FloorY, p.Y, 3);
            Assert.InRange(p.X, AquariumScene.BubbleArea.XMin, AquariumScene.BubbleArea.XMax);
            foreach (var b in bubbles.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!.Particles) top = MathF.Max(top, b.Position.Y);
        }
        Assert.True(spots.Count >= 4, $"{spots.Count} spots");
        Assert.True(top > 0.5f, $"highest bubble at {top}");
    }

    [Fact]
    public void A_touch_shows_the_marker_at_the_fish_depth_and_lifting_hides_it()
    {
        var (world, _) = Scene();
        world.Step(1f / 60f);
        var marker = world.Objects.Single(o => o.Name == "TouchMarker");
        // Feed takes the touches now down, here id 1 at pixel (400, 300). The empty list further
        // on means the finger has lifted. Each takes effect in the step after it.
        world.Pointer.Feed([(1, new Vector2(400, 300))]);
        world.Step(1f / 60f);
        Assert.True(marker.Active);
        var body = world.Find("fish")!.Transform.Find(Bettascape.Content.Fish.BettaTemplate.BodyPath)!;
        Assert.True(MathF.Abs(marker.Transform.Position.Z - body.Position.Z) < 0.6f, $"marker z {marker.Transform.Position.Z}, fish z {body.Position.Z}");
        world.Pointer.Feed([]);
        world.Step(1f / 60f);
        Assert.False(marker.Active);
    }

    [Fact]
    public void A_fish_refresh_makes_a_working_fish_from_the_template()
    {
        var (world, log) = Scene();
        for (int i = 0; i < 30; i++) world.Step(1f / 30f);
        var old = world.Find("fish")!;
        // Taken before the refresh, because the old fish is destroyed by it.
        var at = old.Transform.Position;
        // The manager is reached through a static, so it is the one belonging to the scene built
        // above.
        Bettascape.Wallpaper.scene.Manager.ins!.CreateAndUpdateFishData();
        for (int i = 0; i < 60; i++) world.Step(1f / 30f);
        var fresh = world.Find("fish")!;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        // The new fish has swum for two seconds by now, so it need only be within 3 units of where
        // the old one was.
        Assert.True(Vector3.Distance(at, fresh.Transform.Position) < 3f);
        Assert.NotNull(fresh.GetComponent<Bettascape.Content.Fish.BettaSwim>());
        var particles = world.Find("fishParticle")!.GetComponent<Bettascape.Engine.Particles.ParticleSystem>()!;
        // The particles must follow the new body; still holding the old drawer would tie them to a
        // destroyed fish.
        Assert.Same(fresh.Transform.Find(Bettascape.Content.Fish.BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>(), particles.Shape.SkinnedMeshDrawer);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_sinking_leaves_turn()
    {
        var (world, _) = Scene();
        var leaf = world.Find("BOX")!.Transform.Find("Drifting leaves")!.GetChild(0);
        world.Step(1f / 60f);
        var before = leaf.Rotation;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.NotNull(leaf.SceneObject.GetComponent<Bettascape.Wallpaper.behaviours.RotateXYZ>());
        // A quaternion and its negative are the same rotation, hence the absolute value, which is
        // 1 for no turn. Below 0.99999 means more than about half a degree in the second that
        // passed.
        Assert.True(MathF.Abs(Quaternion.Dot(before, leaf.Rotation)) < 0.99999f);
    }

    // Wide, 16:9, 4:3 and portrait screens, each at every fish distance.
    [Fact]
    public void Under_the_stones_the_drawn_sand_keeps_within_the_margin_of_its_height()
    {
        // Their triangles are left out where they lie that far below the sand's height; were the
        // drawn sand lower than that between its vertices, holes would open at their feet.
        var (world, _) = Scene();
        var sand = new List<MeshDrawer>();
        world.Find("Sand")!.GetComponentsInChildren(sand);
        var footprints = new List<MeshDrawer>();
        world.Find("Stones")!.GetComponentsInChildren(footprints);
        // Taken as world boxes around each stone. Only their X and Z extent is used, as footprints
        // on the sand.
        var boxes = footprints.Select(r => r.Bounds).ToList();
        Assert.NotEmpty(boxes);
        int sampled = 0;
        float worst = 0f;
        foreach (var piece in sand)
        {
            var m = piece.Mesh!;
            var toWorld = piece.Transform.LocalToWorld;
            // Three indices make one triangle.
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = Vector3.Transform(m.Vertices[m.Indices[t]], toWorld);
                var b = Vector3.Transform(m.Vertices[m.Indices[t + 1]], toWorld);
                var c = Vector3.Transform(m.Vertices[m.Indices[t + 2]], toWorld);
                // Points across the triangle, where the straight rows stray most.
                foreach (var (u, v) in new[] { (1f / 3f, 1f / 3f), (0.5f, 0f), (0f, 0.5f), (0.5f, 0.5f), (0.25f, 0.25f), (0.6f, 0.2f), (0.2f, 0.6f) })
                {
                    // Mixes the corners by share: (0.6, 0.2) gives 0.2 of a, 0.6 of b and 0.2 of
                    // c. The pairs listed add up to 1 at most, which keeps the point inside the
                    // triangle.
                    var p = a + (b - a) * u + (c - a) * v;
                    if (!boxes.Any(x => p.X >= x.Min.X && p.X <= x.Max.X && p.Z >= x.Min.Z && p.Z <= x.Max.Z)) continue;
                    sampled++;
                    // Positive where the drawn sand lies below the height function. Starting from
                    // 0 ignores sand that lies above it. The seed has to be the one the bed was
                    // built with, or two different surfaces would be compared.
                    worst = MathF.Max(worst, AquariumScene.FloorY + Bettascape.Content.Tank.Shapes.SandHeight(p.X, p.Z, AquariumScene.SandSeed) - p.Y);
                }
            }
        }
        // Without enough points under the stones the worst value would stay 0 and the next check
        // would pass for nothing.
        Assert.True(sampled > 100, $"{sampled} points of sand under them");
        Assert.True(worst < AquariumScene.BuriedMargin, $"the drawn sand lies {worst} below its height");
    }

    [Theory]
    [InlineData(1800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_haze_closes_before_any_edge_of_the_sand_comes_into_view(int width, int height)
    {
        var (world, _) = Scene(width, height);
        world.Step(1f / 60f);
        // The bed and the plain sand either side of it, as one floor.
        var renderers = new List<MeshDrawer>();
        foreach (var name in new[] { "Sand", "Sand skirt" }) world.Find(name)!.GetComponentsInChildren(renderers);
        // In world space and worked out once, since only the camera moves in the loop below.
        var points = renderers.SelectMany(r => r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld))).ToList();
        // The outline: the back row and the two straight sides.
        float back = points.Max(p => p.Z), side = points.Max(p => MathF.Abs(p.X));
        // Picks vertices within a thousandth of the furthest Z or the furthest X to either side.
        // The front edge is not among them.
        var outline = points.Where(p => p.Z > back - 1e-3f || MathF.Abs(p.X) > side - 1e-3f).ToList();
        for (int distance = 0; distance <= 3; distance++)
        {
            Bettascape.Wallpaper.scene.Manager.ins!.SetFishDistance(distance);
            // Half a second for the camera to move to the new distance before it is measured.
            for (int f = 0; f < 30; f++) world.Step(1f / 60f);
            var cam = world.MainCamera!;
            var t = cam.Transform;
            // FieldOfView is the full vertical angle in degrees, so multiplying by pi / 360 gives
            // half of it in radians. At 60 degrees tanY is 0.577, and on a 16:9 screen tanX is
            // 1.026.
            float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * cam.Aspect;
            // Each point is split along the camera's own axes. It is in view if it lies beyond the
            // near plane and no further up or sideways than its depth times the matching tangent.
            var seen = outline.Select(p => p - t.Position)
                .Select(d => (Depth: Vector3.Dot(d, t.Forward), Up: Vector3.Dot(d, t.Up), Right: Vector3.Dot(d, t.Right), Haze: Camera.HazeDepth(d, t.Forward)))
                .Where(c => c.Depth > cam.NearClip && MathF.Abs(c.Up) <= c.Depth * tanY && MathF.Abs(c.Right) <= c.Depth * tanX)
                .ToList();
            // No edge in view is the best outcome, and Min would throw on an empty list.
            if (seen.Count == 0) continue;
            float nearest = seen.Min(c => c.Haze);
            // The haze eases into its end with no slope, so the sand fades into the background
            // colour with no line so long as the haze has closed by the edge (a little short of
            // it, for the framing's drift); the water starts from that colour there.
            Assert.True(nearest >= 1.015f * cam.FogEnd, $"{width}x{height}, distance {distance}: an edge of the sand shows at depth {nearest:F2}, the haze closes at {cam.FogEnd:F2}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_software_renderer_the_small_pebbles_and_the_plants_draw_coarser_meshes_and_a_gpu_keeps_the_full_ones(bool software)
    {
        // The one test that builds the scene with headless off. The flag is then set before the
        // first step, so the steps below all run with it.
        var (world, _) = Scene(1280, 720, headless: false);
        world.DrawsCoarserMeshes = software;
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        var cam = world.MainCamera!;
        int Height() => world.Display.Resolution.Height;
        float Size(MeshDrawer r) => DetailLevel.ScreenSize(r.Mesh!.Bounds, r.Transform.LocalToWorld, cam, cam.Transform.Position, cam.Transform.Forward, Height());
        // Only drawers that have coarser meshes to choose from; the others have nothing to check
        // here.
        var withLevels = world.Renderers.OfType<MeshDrawer>().Where(r => r.Coarser.Length > 0).ToList();
        // Makes sure each of the three groups is represented, or the loop below could pass without
        // looking at it.
        foreach (var root in new[] { "Pebbles", "Plants", "Stones" })
            Assert.Contains(withLevels, r => r.Transform.Parent?.SceneObject.Name == root);
        foreach (var r in withLevels)
        {
            // Levels are finest first, each for smaller sizes and with fewer triangles.
            for (int l = 0; l < r.Coarser.Length; l++)
            {
                // Level 0 is compared with the full mesh and each later one with the level before
                // it. Choosing by size relies on this order.
                Assert.True(r.Coarser[l].Mesh.Indices.Length < (l == 0 ? r.Mesh!.Indices.Length : r.Coarser[l - 1].Mesh.Indices.Length), $"{r.SceneObject.Name}: level {l} is no coarser");
                if (l > 0) Assert.True(r.Coarser[l].MaxPixels < r.Coarser[l - 1].MaxPixels);
            }
            if (!software)
            {
                // -1 stands for the full mesh, so coarser levels exist here but are not used.
                Assert.Equal(-1, r.DrawnLevel);
                Assert.Same(r.Mesh, r.DrawnMesh);
                continue;
            }
            // The coarsest level meant for the size on screen, none if it is larger than all.
            int expected = DetailLevel.Choose(r.Coarser, -1, Size(r));
            Assert.Equal(expected, r.DrawnLevel);
        }
        // Both outcomes must occur: a rule that chose the full mesh everywhere, or a coarse one
        // everywhere, would satisfy the loop above.
        if (software)
        {
            Assert.Contains(withLevels, r => r.Transform.Parent!.SceneObject.Name == "Pebbles" && r.DrawnLevel >= 0);
            Assert.Contains(withLevels, r => r.Transform.Parent!.SceneObject.Name == "Plants" && r.DrawnLevel >= 0);
            // The near, large stones keep their full meshes.
            Assert.Contains(withLevels, r => r.Transform.Parent!.SceneObject.Name == "Stones" && r.DrawnLevel < 0);
        }
    }

    [Fact]
    public void Every_clump_of_eelgrass_is_marked_thin_with_the_width_of_its_narrowest_blade_tip()
    {
        var (world, _) = Scene();
        // The name is matched in any case, and objects without a mesh of their own are passed
        // over, so a parent that merely groups the clumps is not counted.
        var clumps = world.Objects.Where(o => o.Name.Contains("eelgrass", StringComparison.OrdinalIgnoreCase) && o.GetComponent<MeshDrawer>() is not null).ToList();
        Assert.Equal(8, clumps.Count);
        foreach (var clump in clumps)
        {
            var thin = clump.GetComponent<ThinParts>();
            Assert.NotNull(thin);
            // Blades are 0.06 to 0.1 wide at the foot and keep a quarter of it at the tip.
            Assert.InRange(thin.Width, 0.06f * Bettascape.Content.Tank.Shapes.BladeTipShare, 0.1f * Bettascape.Content.Tank.Shapes.BladeTipShare);
        }
    }
}
