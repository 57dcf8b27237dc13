/*
 * Follows the renderer's offscreen target through three renders: half resolution needs it, direct
 * drawing at full size releases it, and half resolution brings it back. The renderer belongs to
 * the fixture and keeps its state between calls, so the order of the renders is what is being
 * tested.
 */
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

[Collection(RenderWindowCollection.Name)]
public class OffscreenTargetTests(RenderWindowFixture fixture)
{
    [WindowFact]
    public void The_offscreen_target_is_freed_once_frames_go_straight_into_the_window_and_made_again_when_needed()
    {
        var half = WithSphere(Lit(new Color(0.8f, 0.3f, 0.2f)));
        half.Display.SetResolution(RenderWindowFixture.Width / 2, RenderWindowFixture.Height / 2, false);
        fixture.Render(half);
        Assert.True(fixture.Run((_, r) => r.HoldsOffscreenTarget));

        var full = WithSphere(Lit(new Color(0.8f, 0.3f, 0.2f)));
        // Direct applies to this render only; the fixture puts Drawing back to Auto afterwards, so
        // the last render runs under the same setting as the first.
        var image = fixture.Render(full, drawing: WindowDrawing.Direct);
        Assert.False(fixture.Run((_, r) => r.HoldsOffscreenTarget));
        Assert.True(IsBackground(image, 0, 0), $"corner is {Pixel(image, 0, 0)}");
        Assert.False(IsBackground(image, RenderWindowFixture.Width / 2, RenderWindowFixture.Height / 2));

        var again = fixture.Render(half);
        Assert.True(fixture.Run((_, r) => r.HoldsOffscreenTarget));
        Assert.False(IsBackground(again, RenderWindowFixture.Width / 2, RenderWindowFixture.Height / 2));
    }

    private static World WithSphere(Material m)
    {
        var world = Create();
        AddSphere(world, m);
        return world;
    }
}
