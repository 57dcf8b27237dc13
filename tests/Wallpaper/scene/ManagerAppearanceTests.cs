/*
 * Checks how the manager's setters change what is drawn: fish materials and colours, background,
 * light, target paths, markers, particles and bubbles. A test builds its own scene through
 * NewScene, calls setters on scene.Manager and reads the result back from renderers, materials and
 * scene objects. FishParts gathers the three fish renderers, since body and eyes have to change
 * together. The tests also pin the order of work inside a setter by looking at what has already
 * changed when it throws.
 */
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

/// <summary>
/// Classes that share this collection name are not run in parallel with one another by xUnit, which
/// matters because some wallpaper values are static and outlive a single scene.
/// </summary>
[Collection("Wallpaper statics")]
public class ManagerAppearanceTests
{
    private static readonly Color Teal = new(0f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Creation is flushed before the default settings go in. Init is not called here, so a test
    /// sees the effect of the setter it calls rather than a full layout of settings.
    /// </summary>
    private static TestScene NewScene()
    {
        var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        scene.SetDefaultSettings();
        return scene;
    }

    /// <summary>
    /// Reads the manager's fields anew on each call, so the array holds the renderers the manager
    /// refers to at that moment. A null field would pass through here and fail later, at the first
    /// use of that element.
    /// </summary>
    private static Renderer[] FishParts(TestScene s) => [s.Manager.fish!, s.Manager.okoL!, s.Manager.okoR!];

    [Fact]
    public void SetMaterialType_logs_the_number_and_assigns_the_material_to_body_and_eyes()
    {
        using var scene = NewScene();
        var storedColor = scene.Prefs.fishColor;
        // Drops whatever was logged while the scene was built, so that the exact list comparison
        // below sees only the messages of this one call.
        scene.LogSink.Clear();

        scene.Manager.SetMaterialType(3, false);

        Assert.Equal(["SET MATERIAL NR:3"], scene.LogSink.Messages(LogLevel.Info));
        // Compares by reference: the renderers must hold the theme material itself, not a copy
        // with equal colours.
        Assert.All(FishParts(scene), r => Assert.Same(scene.Materials[3], r.SharedMaterial));
        Assert.Equal(storedColor, scene.Prefs.fishColor);
    }

    /// <summary>
    /// The two indexes just outside the valid range 0 to MaterialCount - 1, one past each end.
    /// </summary>
    public static TheoryData<int> BadMaterials => new() { TestScene.MaterialCount, -1 };

    [Theory]
    [MemberData(nameof(BadMaterials))]
    public void SetMaterialType_with_a_bad_index_logs_then_fails_and_changes_nothing(int m)
    {
        using var scene = NewScene();
        scene.LogSink.Clear();
        Assert.Throws<IndexOutOfRangeException>(() => scene.Manager.SetMaterialType(m, false));
        // The message is present although the call threw, so the number is logged before the index
        // is used. All three parts still share material 0, so none was assigned before the
        // failure.
        Assert.Equal([$"SET MATERIAL NR:{m}"], scene.LogSink.Messages(LogLevel.Info));
        Assert.All(FishParts(scene), r => Assert.Same(scene.Materials[0], r.SharedMaterial));
    }

    [Fact]
    public void Fish_colours_go_to_own_copies_and_leave_the_theme_materials_as_authored()
    {
        using var scene = NewScene();
        var authored = TestScene.MaterialColors(0);

        // The first colour change gives a renderer its own copy of the material. From then on
        // SharedMaterial returns that copy, which is why the loop reads the new colours there
        // while scene.Materials[0] keeps the authored ones.
        scene.Manager.SetFishColor(Teal);
        scene.Manager.SetFishSpecularColor(Color.White);
        scene.Manager.SetFishDetailColor(new Color(0.5f, 0.25f, 0f, 1f));

        foreach (var r in FishParts(scene))
        {
            Assert.True(r.HasOwnMaterial);
            Assert.Equal(Teal, r.SharedMaterial!.GetColor(Material.ColorProperty));
            Assert.Equal(Color.White, r.SharedMaterial.GetColor(Material.SpecColorProperty));
            // The detail colour reaches the emission property multiplied by 4 in all four
            // channels: 0.5 becomes 2, 0.25 becomes 1, 0 stays 0 and alpha 1 becomes 4.
            Assert.Equal(new Color(2f, 1f, 0f, 4f), r.SharedMaterial.GetColor(Material.EmissionColorProperty));
        }
        Assert.Equal(authored.Color, scene.Materials[0].GetColor(Material.ColorProperty));
        Assert.Equal(authored.Specular, scene.Materials[0].GetColor(Material.SpecColorProperty));
        Assert.Equal(authored.Emission, scene.Materials[0].GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void Assigning_a_material_again_shows_its_own_colours_until_the_next_colour_change()
    {
        using var scene = NewScene();
        scene.Manager.SetFishColor(Teal);
        // Assigning index 0 again drops the private copy, so the teal disappears although the
        // index is the same as before. A caller that wants custom colours must therefore set them
        // after the material, as the second SetFishColor does.
        scene.Manager.SetMaterialType(0, false);
        Assert.All(FishParts(scene), r =>
        {
            Assert.False(r.HasOwnMaterial);
            Assert.Equal(TestScene.MaterialColors(0).Color, r.SharedMaterial!.GetColor(Material.ColorProperty));
        });
        scene.Manager.SetFishColor(Teal);
        Assert.All(FishParts(scene), r => Assert.Equal(Teal, r.SharedMaterial!.GetColor(Material.ColorProperty)));
    }

    [Fact]
    public void Background_and_light_take_their_colours()
    {
        using var scene = NewScene();
        scene.Manager.SetBackgroundColor(Teal);
        scene.Manager.SetLightColor(new Color(1f, 0.5f, 0f, 1f));
        Assert.Equal(Teal, scene.Camera.BackgroundColor);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), scene.Light.Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SetTargetPath_shows_only_that_path_and_puts_the_target_on_its_spline(int p)
    {
        using var scene = NewScene();
        scene.Manager.SetTargetPath(p);
        for (int i = 0; i < TestScene.PathCount; i++) Assert.Equal(i == p, scene.Paths[i].Active);
        Assert.Same(scene.Paths[p].GetComponent<Bettascape.Packages.Splines.BezierSpline>(), scene.TargetWalker.Spline);
    }

    /// <summary>
    /// The indexes lie just outside the three paths 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void SetTargetPath_with_a_bad_index_hides_every_path_and_keeps_the_spline(int p)
    {
        using var scene = NewScene();
        // Starts from a valid path, so that one path is visible and the walker holds a known
        // spline. The bad call then hides all paths before it fails on the index, and the spline
        // of path 1 stays in place.
        scene.Manager.SetTargetPath(1);
        var spline = scene.TargetWalker.Spline;
        Assert.Throws<IndexOutOfRangeException>(() => scene.Manager.SetTargetPath(p));
        Assert.All(scene.Paths, path => Assert.False(path.Active));
        Assert.Same(spline, scene.TargetWalker.Spline);
    }

    [Fact]
    public void Touch_circle_and_target_switch_only_their_drawing()
    {
        using var scene = NewScene();
        scene.Manager.SetTouchCircle(false);
        scene.Manager.SetFishTargetON(false);
        // Only the renderers are switched off. The objects and the walker stay active, because the
        // fish target has to keep moving along its path while it is invisible.
        Assert.False(scene.TouchCircleRenderer.Enabled);
        Assert.False(scene.TargetRenderer.Enabled);
        Assert.True(scene.TouchCircle.Active);
        Assert.True(scene.Target.Active);
        Assert.True(scene.TargetWalker.Enabled);
        scene.Manager.SetTargetPath(1);
        // Taken after the path switch, so the difference measured below comes from the ten steps
        // and not from the switch itself.
        var before = scene.Target.Transform.Position;
        scene.Step(10);
        Assert.NotEqual(before, scene.Target.Transform.Position);

        scene.Manager.SetTouchCircle(true);
        scene.Manager.SetFishTargetON(true);
        Assert.True(scene.TouchCircleRenderer.Enabled);
        Assert.True(scene.TargetRenderer.Enabled);
    }

    [Fact]
    public void Particles_and_bubbles_switch_their_objects()
    {
        using var scene = NewScene();
        // Unlike the markers, these two are switched through the whole object's Active flag, not
        // just through a renderer.
        scene.Manager.SetFishParticle(false);
        scene.Manager.SetBubbles(false);
        Assert.False(scene.FishParticle.Active);
        Assert.False(scene.Bubbles.Active);
        scene.Manager.SetFishParticle(true);
        scene.Manager.SetBubbles(true);
        Assert.True(scene.FishParticle.Active);
        Assert.True(scene.Bubbles.Active);
    }

    [Fact]
    public void Marker_colours_go_to_the_markers_own_material_copies()
    {
        using var scene = NewScene();
        scene.Manager.SetFishTargetColor(Teal);
        scene.Manager.SetTouchFishCircleColor(Color.White);
        Assert.Equal(Teal, scene.TargetRenderer.SharedMaterial!.Color);
        Assert.Equal(Color.White, scene.TouchCircleRenderer.SharedMaterial!.Color);
        // The source materials keep their magenta and green, so the new colours went only to the
        // copies held by the renderers.
        Assert.Equal(new Color(1f, 0f, 1f, 1f), scene.TargetMaterial.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), scene.TouchCircleMaterial.Color);
    }

    [Fact]
    public void Missing_references_fail_with_the_field_named()
    {
        using var scene = NewScene();
        scene.Manager.camera = null;
        // Only the right eye is missing while body and left eye are present. The body has no
        // material of its own after the failure, so the references are checked before any colour
        // is applied and the fish is not left half coloured.
        scene.Manager.okoR = null;
        var ex = Assert.Throws<InvalidOperationException>(() => scene.Manager.SetBackgroundColor(Teal));
        Assert.Contains("camera", ex.Message);
        ex = Assert.Throws<InvalidOperationException>(() => scene.Manager.SetFishColor(Teal));
        Assert.Contains("okoR", ex.Message);
        Assert.False(scene.Manager.fish!.HasOwnMaterial);
    }
}
