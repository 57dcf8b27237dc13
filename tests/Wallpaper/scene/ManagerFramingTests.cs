/*
 * Checks where the manager places the camera rig and how large it makes the orthographic view.
 * SetFishDistance moves the rig, while SetCameraInit resets it and picks a size from the screen
 * and the measured aquarium, which GetMaxBounds covers on its own. The remaining tests follow the
 * speed levels to the gyro and sway values and check the failure without a rig. NewScene loads no
 * settings and does not call Init, so the tests set the screen, box and rig values they depend on.
 */
using System.Numerics;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public class ManagerFramingTests
{
    private static TestScene NewScene()
    {
        var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        return scene;
    }

    /// <summary>
    /// Levels 1, 2 and 3 give -3, -5 and -8. Anything else, from 0 and 4 down to int.MinValue,
    /// falls back to 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -3f)]
    [InlineData(2, -5f)]
    [InlineData(3, -8f)]
    [InlineData(4, 0f)]
    [InlineData(-1, 0f)]
    [InlineData(int.MinValue, 0f)]
    public void Fish_distance_puts_the_rig_back_on_its_local_z_axis(int level, float z)
    {
        using var scene = NewScene();
        // All three axes start off target, so the result also shows that x and y are cleared:
        // level 2 turns (2, -1, 7) into (0, 0, -5).
        scene.Cam.Transform.LocalPosition = new Vector3(2f, -1f, 7f);
        var result = scene.Manager.SetFishDistance(level);
        Assert.Equal(new Vector3(0f, 0f, z), result);
        Assert.Equal(new Vector3(0f, 0f, z), scene.Cam.Transform.LocalPosition);
    }

    /// <summary>
    /// Portrait gives 2.55 for both box shapes. In landscape, boxes of 6 by 3 and 3 by 5 also give
    /// 2.55, while 4 by 4 and 4.9 by 3 leave the choice to the screen ratio: 1920/1080 is about
    /// 1.78 and gives 1.43, 1900/1000 is 1.9 and gives 1.22. A square screen is treated as
    /// landscape and gives 1.43.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 4f, 4f, 2.55f)]
    [InlineData(1080, 2340, 6f, 3f, 2.55f)]
    [InlineData(1920, 1080, 4f, 4f, 1.43f)]
    [InlineData(2340, 1080, 4f, 4f, 1.22f)]
    [InlineData(1950, 1000, 4f, 4f, 1.22f)]
    [InlineData(1900, 1000, 4f, 4f, 1.22f)]
    [InlineData(1000, 1000, 4f, 4f, 1.43f)]
    [InlineData(1920, 1080, 6f, 3f, 2.55f)]
    [InlineData(1920, 1080, 4.9f, 3f, 1.43f)]
    [InlineData(2340, 1080, 3f, 5f, 2.55f)]
    public void Orthographic_size_follows_the_screen_and_the_aquarium(int width, int height, float boxWidth, float boxHeight, float expected)
    {
        using var scene = NewScene();
        scene.SetScreen(width, height);
        scene.SetAquariumSize(new Vector3(boxWidth, boxHeight, 2f));
        scene.Cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        scene.Manager.SetCameraInit();

        Assert.Equal(expected, scene.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, scene.Cam.Transform.LocalPosition);
    }

    [Fact]
    public void Without_an_aquarium_landscape_keeps_the_size_and_portrait_still_sets_it()
    {
        using var scene = NewScene();
        // An inactive box is not found, so there is nothing to measure. Landscape then leaves the
        // size at 3 but still resets the rig, while portrait needs no aquarium and sets 2.55.
        scene.Box.Active = false;
        scene.SetScreen(1920, 1080);
        scene.Cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        scene.Manager.SetCameraInit();
        Assert.Equal(3f, scene.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, scene.Cam.Transform.LocalPosition);

        scene.SetScreen(1080, 1920);
        scene.Manager.SetCameraInit();
        Assert.Equal(2.55f, scene.Camera.OrthographicSize);
    }

    [Fact]
    public void An_object_named_SCENE_serves_when_there_is_no_BOX()
    {
        using var scene = NewScene();
        // The rename leaves no object called BOX. The size 2.55 proves that the 6 by 3 object was
        // measured, because without an aquarium a landscape screen would leave the size at 3.
        scene.Box.Name = "SCENE";
        scene.SetAquariumSize(new Vector3(6f, 3f, 1f));
        scene.SetScreen(1920, 1080);
        scene.Manager.SetCameraInit();
        Assert.Equal(2.55f, scene.Camera.OrthographicSize);
    }

    [Fact]
    public void An_aquarium_without_active_renderers_measures_as_a_point()
    {
        using var scene = NewScene();
        // Hides the regular box so that the search by name finds the new, empty one.
        scene.Box.Active = false;
        var empty = scene.World.CreateObject("BOX");
        empty.Transform.Position = new Vector3(1f, 2f, 3f);
        scene.SetScreen(2340, 1080);

        var box = scene.Manager.GetMaxBounds(empty);
        Assert.Equal(new Vector3(1f, 2f, 3f), box.Center);
        Assert.Equal(Vector3.Zero, box.Extents);

        // A point has equal width and height, so it acts like the 4 by 4 box: the screen ratio of
        // about 2.17 decides and gives 1.22.
        scene.Manager.SetCameraInit();
        Assert.Equal(1.22f, scene.Camera.OrthographicSize);
    }

    [Fact]
    public void Bounds_hold_the_object_position_and_every_active_renderer_below_it()
    {
        using var scene = NewScene();
        var root = scene.World.CreateObject("root");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var part = scene.World.CreateObject("part", root.Transform);
        // Position is in world space, so the part sits at the world origin although its parent is
        // at x = 10.
        part.Transform.Position = new Vector3(0f, 0f, 0f);
        var r = part.AddComponent<Bettascape.Engine.Rendering.MeshDrawer>();
        r.Mesh = scene.TargetRenderer.Mesh;
        // A disabled renderer still counts towards the bounds; only an inactive object is skipped.
        // The hidden part at y = 50 would otherwise push the upper edge far above 0.5.
        r.Enabled = false;
        var hidden = scene.World.CreateObject("hidden", root.Transform);
        hidden.Transform.Position = new Vector3(0f, 50f, 0f);
        hidden.AddComponent<Bettascape.Engine.Rendering.MeshDrawer>().Mesh = scene.TargetRenderer.Mesh;
        hidden.Active = false;

        var box = scene.Manager.GetMaxBounds(root);

        // From the renderer's left face (-0.5) to the root itself (10); the inactive part is left out.
        Assert.Equal(-0.5f, box.Min.X, 5);
        Assert.Equal(10f, box.Max.X, 5);
        Assert.Equal(0.5f, box.Max.Y, 5);
    }

    [Fact]
    public void Speed_forwarders_reach_the_motion_camera_and_the_sway()
    {
        using var scene = NewScene();
        scene.Manager.SetSpeedGyro(4);
        Assert.Equal(10f, scene.Gyro!.speedGyro);
        // Level 7 leaves the value of level 4 in place, and below, level -1 does the same with the
        // value of level 0.
        scene.Manager.SetSpeedGyro(7);
        Assert.Equal(10f, scene.Gyro.speedGyro);

        scene.Manager.SetSpeedCamera(0);
        Assert.Equal(3f, RotateSinCos.multiply);
        scene.Manager.SetSpeedCamera(-1);
        Assert.Equal(3f, RotateSinCos.multiply);
        // The multiplier is static and outlives this scene, so the test ends on level 2 instead of
        // leaving the value of its last odd input to later tests.
        scene.Manager.SetSpeedCamera(2);
    }

    [Fact]
    public void A_missing_rig_is_an_error()
    {
        using var scene = NewScene();
        scene.Manager.CAM = null;
        Assert.Throws<InvalidOperationException>(() => scene.Manager.SetFishDistance(1));
        Assert.Throws<InvalidOperationException>(() => scene.Manager.SetCameraInit());
    }
}
