/*
 * Pins down the text SizeArgument.TryParse accepts as a size: two whole numbers joined by an x of
 * either case, 16384 still allowed and 16385 or 0 refused, with blanks around the pair ignored.
 */
using Bettascape.App.Commands;
using Xunit;

namespace Bettascape.Tests.App;

public class SizeArgumentTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("640X480", 640, 480)]
    [InlineData(" 1x1 ", 1, 1)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Reads_width_by_height(string text, int w, int h)
    {
        Assert.True(SizeArgument.TryParse(text, out var size, out _));
        Assert.Equal((w, h), size);
    }

    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("0x720")]
    [InlineData("-5x10")]
    [InlineData("1280x720x3")]
    [InlineData("16385x10")]
    [InlineData("12.5x10")]
    [InlineData("")]
    public void Refuses_anything_else_with_a_clear_message(string text)
    {
        Assert.False(SizeArgument.TryParse(text, out _, out var error));
        Assert.Contains("x", error);
        // More than 20 characters are asked for, so a bare "x" or a one-word error fails.
        Assert.True(error.Length > 20);
    }
}
