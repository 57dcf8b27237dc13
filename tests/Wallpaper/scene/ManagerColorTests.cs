/*
 * Checks Manager's static colour and number conversions, which need no scene. The packed forms
 * differ in byte order: ColorToInt and ToColor keep red above green and blue, while UIntToColor
 * has red in the lowest byte.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

public class ManagerColorTests
{
    [Fact]
    public void ToHexString_writes_alpha_first_in_upper_case() =>
        Assert.Equal("78123456", Manager.ToHexString(new ByteColor(0x12, 0x34, 0x56, 0x78)));

    /// <summary>
    /// Channels are clamped to 0..1 and scaled to 0..255: 0.5 gives 127.5, which rounds to the even
    /// 128, so (0, 0.5, 1, 1) packs to FF0080FF, or -16744193.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, -65536)]
    [InlineData(0f, 0.5f, 1f, 1f, -16744193)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(1f, 1f, 1f, 1f, -1)]
    [InlineData(2f, -1f, 0f, 0.5f, unchecked((int)0x80FF0000))]
    public void ColorToInt_rounds_halves_to_even_and_clamps(float r, float g, float b, float a, int expected) =>
        Assert.Equal(expected, Manager.ColorToInt(new Color(r, g, b, a)));

    /// <summary>
    /// Alpha fills the top byte, so 128 or more sets the sign bit.
    /// </summary>
    [Fact]
    public void ColorToInt_of_a_colour_with_alpha_128_or_more_is_negative() =>
        Assert.True(Manager.ColorToInt(new Color(0f, 0f, 0f, 128f / 255f)) < 0);

    /// <summary>
    /// The top byte is ignored: 0x7F in the last case still gives alpha 255.
    /// </summary>
    [Theory]
    [InlineData(0x123456, 0x12, 0x34, 0x56)]
    [InlineData(-1, 255, 255, 255)]
    [InlineData(0x7F123456, 0x12, 0x34, 0x56)]
    public void ToColor_reads_red_green_blue_and_is_opaque(int value, byte r, byte g, byte b) =>
        Assert.Equal(new ByteColor(r, g, b, 255), Manager.ToColor(value));

    [Fact]
    public void UIntToColor_has_red_in_the_low_byte() =>
        Assert.Equal(new ByteColor(0x12, 0x34, 0x56, 0x78), Manager.UIntToColor(0x78563412u));

    [Theory]
    [InlineData(65535u, 1f)]
    [InlineData(0u, 0f)]
    public void ToFloat_divides_by_65535(uint value, float expected) => Assert.Equal(expected, Manager.ToFloat(value));

    /// <summary>
    /// Eight digits fill all 32 bits, so FFFFFFFF becomes -1; six digits leave the top byte zero.
    /// Surrounding spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", -1)]
    [InlineData("ff0000", 16711680)]
    [InlineData(" 1A ", 26)]
    public void HexToInt_reads_hexadecimal_without_adding_alpha(string text, int expected) =>
        Assert.Equal(expected, Manager.HexToInt(text));

    [Theory]
    [InlineData("")]
    [InlineData("0x10")]
    [InlineData("-1")]
    public void HexToInt_rejects_what_is_not_hexadecimal(string text) =>
        Assert.Throws<FormatException>(() => Manager.HexToInt(text));

    /// <summary>
    /// Nine digits here need 33 bits, which is reported as overflow, not as bad format.
    /// </summary>
    [Fact]
    public void HexToInt_of_more_than_32_bits_overflows() =>
        Assert.Throws<OverflowException>(() => Manager.HexToInt("1FFFFFFFF"));
}
