using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Packages.Splines;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.scene;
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
        Assert.Equal(5f, RotateSinCos.multiply);
        foreach (var r in new Renderer[] { m.fish!, m.okoL!, m.okoR! })
        {
            Assert.Same(scene.Materials[0], r.SharedMaterial);
            Assert.False(r.HasOwnMaterial);
        }
        Assert.Equal(new Color(0f, 0f, 0f, 1f), scene.Camera.BackgroundColor);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), scene.Light.Color);
        Assert.True(scene.Paths[0].ActiveSelf);
        Assert.False(scene.Paths[1].ActiveSelf);
        Assert.False(scene.Paths[2].ActiveSelf);
        Assert.Same(scene.Paths[0].GetComponent<BezierSpline>(), scene.TargetWalker.Spline);
        Assert.True(scene.TouchCircleRenderer.Enabled);
        var gradient = scene.FishParticles.ColorOverLifetime.Color.Gradient!;
        Assert.Equal(GradientMode.Gradient, scene.FishParticles.ColorOverLifetime.Color.Mode);
        Assert.Equal(GradientPresets.CreateColorKeys(0), gradient.ColorKeys);
        Assert.Equal(GradientPresets.CreateAlphaKeys(0), gradient.AlphaKeys);
        Assert.True(scene.FishParticle.ActiveSelf);
        Assert.True(scene.Bubbles.ActiveSelf);
        Assert.True(scene.TargetRenderer.Enabled);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), scene.TargetRenderer.SharedMaterial!.Color);
        Assert.Equal((Color)new ByteColor(184, 255, 253, 255), scene.TouchCircleRenderer.SharedMaterial!.Color);
        Assert.Null(m.startTimer);
        Assert.Equal(scene.Clock.Now, m.startReloadTimer);
        // Start-up does not frame the camera.
        Assert.Equal(3f, scene.Camera.OrthographicSize);
    }
}
