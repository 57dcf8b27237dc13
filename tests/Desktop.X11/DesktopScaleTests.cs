using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

public sealed class DesktopScaleTests
{
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("", 1f)]
    [InlineData("Xcursor.size:\t24\n", 1f)]
    [InlineData("Xft.dpi:\t96\n", 1f)]
    [InlineData("Xcursor.theme:\tAdwaita\nXft.dpi:\t144\nXft.antialias:\t1\n", 1.5f)]
    [InlineData("Xft.dpi: 192", 2f)]
    [InlineData("Xft.dpi:\t120\n", 1.25f)]
    [InlineData("Xft.dpi:\t72\n", 1f)]
    [InlineData("Xft.dpi:\t9600\n", 4f)]
    [InlineData("Xft.dpi:\tlarge\n", 1f)]
    [InlineData("Xft.dpix:\t192\n", 1f)]
    public void The_scale_follows_xft_dpi_in_quarter_steps(string? resources, float scale)
    {
        Assert.Equal(scale, DesktopScale.FromResources(resources));
    }
}
