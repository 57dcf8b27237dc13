using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>Thin parts get their outlines drawn only where the picture is smaller than the window.</summary>
[Collection(RenderWindowCollection.Name)]
public class ThinPartsOutlineTests(RenderWindowFixture fixture)
{
    // Draw calls of one one-chunk blade: its fill, and its outline when it has thin parts at a reduced size.
    [WindowTheory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    public void Outlines_are_drawn_for_thin_parts_below_the_window_size_only(bool thin, bool half, int drawCalls)
    {
        var world = Create();
        var blade = AddMesh(world, Primitives.Box(new Vector3(0.1f, 1.2f, 0.1f)), new Material("Blade", ShaderKind.Unlit) { Color = new Color(0.2f, 0.8f, 0.3f) }, Vector3.Zero, "Blade");
        if (thin) blade.SceneObject.AddComponent<ThinParts>();
        if (half) world.Display.SetResolution(RenderWindowFixture.Width / 2, RenderWindowFixture.Height / 2, false);
        fixture.Render(world);
        Assert.Equal(drawCalls, fixture.Run((_, renderer) => renderer.LastDrawCalls));
    }
}
