/*
 * Steps a headless aquarium world six frames and checks that the view does not jump on its first
 * step. Look reads position, forward direction and field of view from the camera after each step,
 * and the test compares neighbouring readings. VESK is static state shared with other tests, so it
 * is reset both before and after each case.
 */
using System.Numerics;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

[Collection("Wallpaper statics")]
public sealed class StartFramingTests : IDisposable
{
    public StartFramingTests() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    public void Dispose() => Bettascape.Wallpaper.bridge.VESK.ResetForTests();

    private static (Vector3 Position, Vector3 Forward, float Fov) Look(Camera cam) =>
        (cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(360, 640)]
    [InlineData(2560, 1080)]
    public void The_camera_does_not_jump_between_the_first_frames(int width, int height)
    {
        var world = new World(new WorldOptions { Seed = 3, Display = new DisplaySettings(width, height), Headless = true });
        AquariumScene.Build(world);
        var looks = new List<(Vector3 Position, Vector3 Forward, float Fov)>();
        for (int f = 0; f < 6; f++)
        {
            world.Step(1f / 60f);
            looks.Add(Look(world.MainCamera!));
        }
        // The idle sway moves the view a little each frame; the first frame may move it no more than the later ones.
        float Moved(int i) => Vector3.Distance(looks[i].Position, looks[i - 1].Position) + Vector3.Distance(looks[i].Forward, looks[i - 1].Forward) * 6f
            + MathF.Abs(looks[i].Fov - looks[i - 1].Fov) * 0.1f;
        // Range(2, 4) gives steps 2 to 5, which is why six looks are gathered. The largest of them
        // sets the limit for step 1, with half as much again allowed.
        float later = Enumerable.Range(2, 4).Max(Moved);
        Assert.True(Moved(1) <= later * 1.5f + 1e-4f, $"first step moved the view {Moved(1):F5}, later steps at most {later:F5}; views {string.Join(" | ", looks.Take(3))}");
    }
}
