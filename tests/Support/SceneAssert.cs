/*
 * Compares a test scene, or the settings object behind one, with the defaults expected at
 * start-up. One check reads the live objects, such as renderers, lights, paths and particles; the
 * other reads the fields of the preferences, and neither calls the other. Both only read, and the
 * first mismatch throws, so later lines go unchecked. The expected values are mostly literals, so
 * a changed default may need editing in both methods, as with the black background.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Packages.Splines;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.scene;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Support;

/// <summary>Checks on what a <see cref="TestScene"/> shows.</summary>
public static class SceneAssert
{
    /// <summary>Reads the scene back and checks that it shows the default of every setting.</summary>
    public static void ShowsDefaults(TestScene scene)
    {
        var m = scene.Manager;
        Assert.Equal(Vector3.Zero, scene.Cam.Transform.LocalPosition);
        Assert.Equal(8f, scene.Gyro!.speedGyro);
        // A static value, shared by every scene in the process, so a test that changed it earlier
        // can make this fail.
        Assert.Equal(5f, RotateSinCos.multiply);
        foreach (var r in new Renderer[] { m.fish!, m.okoL!, m.okoR! })
        {
            // Identity, not equal looks: an identical copy of the first material would fail here.
            Assert.Same(scene.Materials[0], r.SharedMaterial);
            Assert.False(r.HasOwnMaterial);
        }
        Assert.Equal(new Color(0f, 0f, 0f, 1f), scene.Camera.BackgroundColor);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), scene.Light.Color);
        Assert.True(scene.Paths[0].Active);
        Assert.False(scene.Paths[1].Active);
        Assert.False(scene.Paths[2].Active);
        // An active path alone is not enough; the walker must also follow the spline of that same
        // path.
        Assert.Same(scene.Paths[0].GetComponent<BezierSpline>(), scene.TargetWalker.Spline);
        Assert.True(scene.TouchCircleRenderer.Enabled);
        var gradient = scene.FishParticles.ColorOverLifetime.Color.Gradient!;
        Assert.Equal(ParticleColorMode.Gradient, scene.FishParticles.ColorOverLifetime.Color.Mode);
        // Index 0 agrees with the default of colorGradient checked below; keys must match in order
        // as well as value.
        Assert.Equal(GradientPresets.CreateColorKeys(0), gradient.ColorKeys);
        Assert.Equal(GradientPresets.CreateAlphaKeys(0), gradient.AlphaKeys);
        Assert.True(scene.FishParticle.Active);
        Assert.True(scene.Bubbles.Active);
        Assert.True(scene.TargetRenderer.Enabled);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), scene.TargetRenderer.SharedMaterial!.Color);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), scene.TouchCircleRenderer.SharedMaterial!.Color);
        // Exact equality, so this holds only while the clock still shows the time at which the
        // timer was set.
        Assert.Equal(scene.Clock.Now, m.startReloadTimer);
        // Start-up does not frame the camera.
        Assert.Equal(3f, scene.Camera.OrthographicSize);
    }

    /// <summary>Checks that every value field holds the default of its setting.</summary>
    public static void SettingsAreDefaults(AndroidPreferences p)
    {
        Assert.Equal(60, p.FPS);
        Assert.Equal(86400, p.randomTimer);
        Assert.False(p.randomFish);
        Assert.True(p.cameraGyroMove);
        Assert.False(p.cameraMove);
        Assert.False(p.cameraGyroMoveAuto);
        // With this off, the fish colours below are stored but not shown: ShowsDefaults expects
        // the fish to keep the shared material.
        Assert.False(p.customFishColors);
        Assert.True(p.touchFishCircle);
        Assert.True(p.bubbles);
        Assert.True(p.fishParticle);
        Assert.True(p.fishTarget);
        Assert.Equal(2, p.gyroPower);
        Assert.Equal(2, p.cameraPower);
        Assert.Equal((Color)new ByteColor(0, 0, 0, 255), p.backgoundColor);
        Assert.Equal((Color)new ByteColor(255, 255, 255, 255), p.lightColor);
        Assert.Equal((Color)new ByteColor(0, 181, 255, 255), p.fishColor);
        Assert.Equal((Color)new ByteColor(0, 23, 53, 255), p.fishSpecularColor);
        Assert.Equal((Color)new ByteColor(191, 56, 0, 255), p.fishDetailsColor);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), p.fishTargetColor);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), p.touchFishCircleColor);
        Assert.Equal(0, p.colorGradient);
        Assert.Equal(0, p.materialsFish);
        Assert.Equal(0, p.fishDistance);
        Assert.Equal(0, p.targetPaths);
        // The entries are texts and their order counts; a null list fails too.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"], p.randomFishList!);
        Assert.True(p.isVisible);
    }
}
