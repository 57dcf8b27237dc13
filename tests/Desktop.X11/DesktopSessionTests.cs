using System.Numerics;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class DesktopSessionTests
{
    [Theory]
    [InlineData(0, 0, 0, 720)]          // top left of the monitor is the top of the render target
    [InlineData(1920, 1080, 1280, 0)]
    [InlineData(960, 540, 640, 360)]
    public void Pointer_maps_to_render_pixels_with_the_origin_at_the_bottom(float x, float y, float rx, float ry)
    {
        Assert.Equal(new Vector2(rx, ry), DesktopSession.ToRenderPixels(new Vector2(x, y), (1920, 1080), (1280, 720)));
    }
}
