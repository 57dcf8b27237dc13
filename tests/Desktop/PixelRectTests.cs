/*
 * Pins down the edge rules of PixelRect: right and bottom edges are exclusive, and empty
 * rectangles neither intersect nor count as contained.
 */
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class PixelRectTests
{
    /// <summary>
    /// In the second row one rectangle ends at x 10 where the other begins, which is no overlap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, true, 5, 5, 5, 5)]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, false, 0, 0, 0, 0)]
    [InlineData(-5, -5, 10, 10, 0, 0, 10, 10, true, 0, 0, 5, 5)]
    [InlineData(0, 0, 0, 10, 0, 0, 10, 10, false, 0, 0, 0, 0)]
    public void Intersection(int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh, bool touches,
        int ix, int iy, int iw, int ih)
    {
        var a = new PixelRect(ax, ay, aw, ah);
        var b = new PixelRect(bx, by, bw, bh);
        Assert.Equal(touches, a.Intersects(b));
        Assert.Equal(touches, b.Intersects(a));
        // For rows that do not touch, the last four numbers are not checked.
        if (touches) Assert.Equal(new PixelRect(ix, iy, iw, ih), a.Intersect(b));
    }

    [Fact]
    public void Contains_needs_the_whole_rectangle()
    {
        var screen = new PixelRect(0, 0, 100, 100);
        Assert.True(screen.Contains(new PixelRect(0, 0, 100, 100)));
        // Same size but shifted by one, so it ends at 101, past the screen's 100.
        Assert.False(screen.Contains(new PixelRect(1, 0, 100, 100)));
        Assert.False(screen.Contains(new PixelRect(0, 0, 0, 0)));
        // With a width of 100 the last pixel is 99.
        Assert.True(screen.Contains(99, 99));
        Assert.False(screen.Contains(100, 0));
    }
}
