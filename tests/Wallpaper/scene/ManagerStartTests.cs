/*
 * Checks how Init lays the stored settings onto a scene, and how SetRandom stamps the start of a
 * theme period. NewScene loads the default settings but leaves Init to the test, which can first
 * change Prefs and then compare the scene with them. Time comes from the scene's clock, so
 * startTimer can be compared exactly. One test calls SetRandom from a second thread while the test
 * thread reads the stamp.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Packages.Splines;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public class ManagerStartTests
{
    private static TestScene NewScene()
    {
        var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        scene.SetDefaultSettings();
        return scene;
    }

    [Fact]
    public void Init_with_default_settings_lays_every_default_onto_the_scene()
    {
        using var scene = NewScene();
        scene.Manager.Init();
        SceneAssert.ShowsDefaults(scene);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Init_applies_stored_custom_colours_only_when_they_are_on_and_leaves_them_stored()
    {
        using var scene = NewScene();
        var custom = new Color(0.2f, 0.4f, 0.6f, 1f);
        // The colours are stored while the switch is still off, so the first Init must ignore them
        // and show the colour of material 0. The second Init, on the same scene, then applies
        // them.
        scene.Prefs.fishColor = custom;
        scene.Prefs.fishDetailsColor = new Color(0.25f, 0f, 0f, 1f);

        scene.Manager.Init();
        Assert.Equal(TestScene.MaterialColors(0).Color, scene.Manager.fish!.SharedMaterial!.Color);

        scene.Prefs.customFishColors = true;
        scene.Manager.Init();
        foreach (var r in new Renderer[] { scene.Manager.fish, scene.Manager.okoL!, scene.Manager.okoR! })
        {
            Assert.Equal(custom, r.SharedMaterial!.Color);
            // The specular colour was not changed by the test, so this is the stored default,
            // applied together with the two custom colours.
            Assert.Equal(new Color(0f, 23f / 255f, 53f / 255f, 1f), r.SharedMaterial.GetColor(Material.SpecColorProperty));
            // The detail colour is multiplied by 4 per channel: 0.25 gives 1 and alpha 1 gives 4.
            Assert.Equal(new Color(1f, 0f, 0f, 4f), r.SharedMaterial.GetColor(Material.EmissionColorProperty));
        }
        Assert.Equal(custom, scene.Prefs.fishColor);
        Assert.Equal(TestScene.MaterialColors(0).Color, scene.Materials[0].Color);
    }

    [Fact]
    public void Init_applies_each_stored_value()
    {
        using var scene = NewScene();
        var p = scene.Prefs;
        // The numeric settings are levels, not final values: distance 2 becomes z = -5, gyro level
        // 0 becomes speed 6 and camera level 4 becomes a multiplier of 9.
        p.fishDistance = 2;
        p.gyroPower = 0;
        p.cameraPower = 4;
        p.materialsFish = 7;
        p.backgoundColor = new Color(0f, 0f, 1f, 1f);
        p.lightColor = new Color(1f, 0f, 0f, 1f);
        p.targetPaths = 2;
        p.touchFishCircle = false;
        p.colorGradient = 13;
        p.fishParticle = false;
        p.bubbles = false;
        p.fishTarget = false;
        p.fishTargetColor = new Color(0f, 1f, 0f, 1f);
        p.touchFishCircleColor = new Color(1f, 1f, 0f, 1f);
        // Needed for the last assertion, because the start time is written only while the random
        // theme change is on.
        p.randomFish = true;

        scene.Manager.Init();

        Assert.Equal(new Vector3(0f, 0f, -5f), scene.Cam.Transform.LocalPosition);
        Assert.Equal(6f, scene.Gyro!.speedGyro);
        Assert.Equal(9f, RotateSinCos.multiply);
        Assert.Same(scene.Materials[7], scene.Manager.fish!.SharedMaterial);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), scene.Camera.BackgroundColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.Light.Color);
        Assert.True(scene.Paths[2].Active);
        Assert.False(scene.Paths[0].Active);
        Assert.False(scene.TouchCircleRenderer.Enabled);
        Assert.Equal(8, scene.FishParticles.ColorOverLifetime.Color.Gradient!.ColorKeys.Length);
        Assert.False(scene.FishParticle.Active);
        Assert.False(scene.Bubbles.Active);
        Assert.False(scene.TargetRenderer.Enabled);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), scene.TargetRenderer.SharedMaterial!.Color);
        Assert.Equal(new Color(1f, 1f, 0f, 1f), scene.TouchCircleRenderer.SharedMaterial!.Color);
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
    }

    [Fact]
    public void Init_stops_at_a_bad_path_index_and_the_next_frame_runs_normally()
    {
        using var scene = NewScene();
        scene.Prefs.targetPaths = 9;
        // Serves as a probe: had Init got as far as the touch circle, its renderer would now be
        // off. The exception reaches the caller and is not undone, yet the following step records
        // no error.
        scene.Prefs.touchFishCircle = false;
        Assert.Throws<IndexOutOfRangeException>(() => scene.Manager.Init());
        // Steps after the path were not reached.
        Assert.True(scene.TouchCircleRenderer.Enabled);
        scene.Step();
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void SetRandom_starts_a_theme_period_only_while_the_theme_change_is_on()
    {
        using var scene = NewScene();
        // With the default settings the theme change is off, so the call leaves the start time
        // null.
        scene.Manager.SetRandom();
        Assert.Null(scene.Manager.startTimer);
        scene.Prefs.randomFish = true;
        // Moves the clock on, so that the stamp must come from the time of this call and not from
        // when the scene was built.
        scene.Clock.Advance(TimeSpan.FromMinutes(5));
        scene.Manager.SetRandom();
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
    }

    [Fact]
    public void SetRandom_from_another_thread_writes_the_whole_time()
    {
        using var scene = NewScene();
        scene.Prefs.randomFish = true;
        // Two hundred distinct times, 7919 seconds apart. A read that mixed parts of two writes
        // would give a time outside this set. ToHashSet evaluates the query at once; left lazy, it
        // would read the clock again while the writer is moving it.
        var stamps = Enumerable.Range(0, 200).Select(i => scene.Clock.Now.AddSeconds(i * 7919)).ToHashSet();
        var writer = new Thread(() =>
        {
            foreach (var t in stamps)
            {
                // The clock has to be set first, because SetRandom stamps whatever time it shows.
                scene.Clock.Set(t);
                scene.Manager.SetRandom();
            }
        });
        writer.Start();
        while (writer.IsAlive)
        {
            // The field is read once into a local, so the null check and the comparison use the
            // same value even if the writer stores a new one in between. Null is allowed, since
            // the loop may run before the first write.
            var seen = scene.Manager.startTimer;
            if (seen is not null) Assert.Contains(seen.Value, stamps.Append(scene.Clock.Now));
        }
        writer.Join();
        // After Join the writer can change nothing more, so the stamp must equal the last time it
        // put on the clock.
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
    }
}
