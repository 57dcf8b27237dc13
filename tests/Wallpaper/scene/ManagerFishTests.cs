/*
 * Checks how the manager replaces the fish while the scene is running, through CreateFish alone
 * and through CreateAndUpdateFishData, which also puts the stored material and colours on the new
 * fish. NewScene fills the settings, runs one step and calls Init, so a working fish is in place
 * before a test replaces it. Tests that look for removed objects run another step first and then
 * inspect the world.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public class ManagerFishTests
{
    private static TestScene NewScene()
    {
        var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        // The settings must be in place before Init, which reads them and lays them onto the
        // scene.
        scene.SetDefaultSettings();
        scene.Step();
        scene.Manager.Init();
        return scene;
    }

    [Fact]
    public void CreateFish_replaces_the_fish_in_place_and_rewires_particles_and_touch_follow()
    {
        using var scene = NewScene();
        // Both references are kept before the call, because CreateFish overwrites the manager's
        // fields and the old objects could not be checked afterwards.
        var oldFish = scene.InitialFish;
        var oldBody = scene.Manager.fish;

        scene.Manager.CreateFish();
        scene.Step();

        Assert.False(EngineObject.IsAlive(oldFish));
        Assert.False(EngineObject.IsAlive(oldBody));
        var fresh = Assert.IsType<SceneObject>(scene.CurrentFish);
        Assert.NotSame(oldFish, fresh);
        Assert.True(Vector3.Distance(TestScene.FishStartPosition, fresh.Transform.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored. A value above 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(TestScene.FishStartRotation, fresh.Transform.Rotation)) > 0.99999f);
        Assert.Same(fresh.Transform.Find(Manager.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>(), scene.Manager.fish);
        Assert.Same(fresh.Transform.Find(Manager.LeftEyePath)!.SceneObject.GetComponent<MeshDrawer>(), scene.Manager.okoL);
        Assert.Same(fresh.Transform.Find(Manager.RightEyePath)!.SceneObject.GetComponent<MeshDrawer>(), scene.Manager.okoR);
        // The particle shape and the touch follower hold their own references to the body. If
        // CreateFish renewed only the manager's fields, these two would still point at the
        // destroyed fish.
        Assert.Same(scene.Manager.fish, scene.FishParticles.Shape.SkinnedMeshDrawer);
        Assert.Same(scene.Manager.fish!.SceneObject, scene.AutoMove.fish);
        Assert.Single(scene.World.Objects, o => o.Name == Manager.FishName);
    }

    [Fact]
    public void Without_a_fish_in_the_scene_the_new_one_starts_at_the_origin()
    {
        using var scene = NewScene();
        // The step after Destroy makes sure the old fish is gone when CreateFish runs, so there is
        // no position or rotation to take over and the new fish gets zero and identity.
        scene.World.Destroy(scene.InitialFish);
        scene.Step();
        scene.Manager.CreateFish();
        var fresh = scene.CurrentFish!;
        Assert.Equal(Vector3.Zero, fresh.Transform.Position);
        Assert.Equal(Quaternion.Identity, fresh.Transform.Rotation);
    }

    [Fact]
    public void A_template_without_its_parts_fails_and_the_old_fish_stays()
    {
        using var scene = NewScene();
        var body = scene.Manager.fish;
        // This template builds a single bare object, so the lookup of the body path finds nothing
        // and the error names that path.
        scene.Manager.fishTemplate = new SceneTemplate("broken", w => w.CreateObject("broken"));
        var ex = Assert.Throws<InvalidOperationException>(() => scene.Manager.CreateFish());
        Assert.Contains(Manager.BodyPath, ex.Message);
        scene.Step();
        Assert.Same(scene.InitialFish, scene.CurrentFish);
        Assert.Same(body, scene.Manager.fish);
        // The pattern counts both names together. A single match means that the old fish is still
        // there and that the half-built object was removed again after the failure.
        Assert.Single(scene.World.Objects, o => o.Name is Manager.FishName or "broken");
    }

    [Fact]
    public void A_refresh_keeps_the_material_and_the_custom_colours()
    {
        using var scene = NewScene();
        // The values go into Prefs only and no setter is called, so the refresh itself has to read
        // them and apply them to the new fish.
        scene.Prefs.materialsFish = 5;
        scene.Prefs.customFishColors = true;
        scene.Prefs.fishColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        scene.Prefs.fishSpecularColor = new Color(1f, 1f, 1f, 1f);
        scene.Prefs.fishDetailsColor = new Color(0.25f, 0.5f, 0f, 1f);

        scene.Manager.CreateAndUpdateFishData();

        foreach (var r in new Renderer[] { scene.Manager.fish!, scene.Manager.okoL!, scene.Manager.okoR! })
        {
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), r.SharedMaterial!.Color);
            Assert.Equal(new Color(1f, 1f, 1f, 1f), r.SharedMaterial.GetColor(Material.SpecColorProperty));
            // Detail colour times 4 per channel: 0.25 gives 1, 0.5 gives 2, 0 stays 0 and alpha 1
            // gives 4.
            Assert.Equal(new Color(1f, 2f, 0f, 4f), r.SharedMaterial.GetColor(Material.EmissionColorProperty));
        }
        Assert.Equal(TestScene.MaterialColors(5).Color, scene.Materials[5].Color);

        scene.Prefs.customFishColors = false;
        scene.Manager.CreateAndUpdateFishData();
        // With custom colours off, the new fish shares theme material 5 itself, with no private
        // copy left over from the previous refresh.
        Assert.Same(scene.Materials[5], scene.Manager.fish!.SharedMaterial);
        Assert.False(scene.Manager.fish.HasOwnMaterial);
    }

    [Fact]
    public void A_refresh_leaves_gradient_markers_bubbles_and_light_alone()
    {
        using var scene = NewScene();
        var gradient = scene.FishParticles.ColorOverLifetime.Color;
        scene.Manager.SetTouchCircle(false);
        scene.Manager.SetBubbles(false);
        // Written straight to the light and not to Prefs, so a refresh that laid the stored light
        // colour on again would show up as a change. The gradient is compared by reference for the
        // same purpose: even an equal but newly built one would fail.
        scene.Light.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        scene.Manager.CreateAndUpdateFishData();
        Assert.Same(gradient, scene.FishParticles.ColorOverLifetime.Color);
        Assert.False(scene.TouchCircleRenderer.Enabled);
        Assert.False(scene.Bubbles.Active);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), scene.Light.Color);
    }
}
